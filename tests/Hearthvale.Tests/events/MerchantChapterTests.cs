/*
 * Plays the merchant event through in a headless valley and checks the cart, the shop panel, the
 * coin sums and the saved game. Each test starts with its own host, stepped until the opening
 * message is closed; time then jumps by writing the clock into the save data and stepping so that
 * the events see it. Three tests go through ArriveAndAsk, which leaves the merchant's question
 * open for them to answer. Two tests replace the host halfway to show what survives a reload.
 */
using Hearthvale.Engine;
using Hearthvale.Events;
using Hearthvale.Tests.Persistence;

namespace Hearthvale.Tests.Events;

/// "A merchant's cart": on day 5 at 9:00 a merchant stops by the headquarters for a day; the player trades
/// through the shop or sends the cart away, and a game saved while it waits comes back with it.
public sealed class MerchantChapterTests : IDisposable
{
    private readonly TempSaveFolder saves = new();
    /// <summary>
    /// Not readonly, because the reload tests dispose it and put a second host in its place;
    /// Dispose then releases whichever one is current.
    /// </summary>
    private HeadlessHost host = new(seed: 3);

    public MerchantChapterTests()
    {
        // A step is a tenth of a second, so Step(10) runs about one second.
        host.FrameTime = 0.1f;
        host.LoadScene("valley");
        host.Step(3);
        // the welcome has been read
        EventManager.Get()!.StopEvent();
        host.Step(3);
    }

    public void Dispose()
    {
        // This is static and outlives the host, so it is cleared here to keep one test's speed out
        // of the next.
        TheGame.start_speed_multiplier = null;
        host.Dispose();
        saves.Dispose();
    }

    private static void At(int day, float hour)
    {
        // Sets the clock without living through the hours between, and nothing reacts until the
        // host is stepped.
        var save = SaveData.Get()!;
        save.day = day;
        save.day_time = hour;
    }

    private static int Stock(string id) => Inventory.GetGlobal()!.CountItem(ItemData.Get(id));
    /// <summary>
    /// Null while no merchant is on the map, so callers that need the cart assert on it first.
    /// </summary>
    private static Trader? Cart() => EventHooks.Merchant()?.GetComponent<Trader>();

    private DialoguePanel ArriveAndAsk()
    {
        // Half an hour before nine the cart must still be absent; only the second jump, just past
        // nine, may bring it.
        At(5, 8.5f);
        host.Step(5);
        Assert.Null(EventHooks.Merchant());
        At(5, 9.1f);
        host.Step(3);
        Assert.Equal("merchant", EventManager.Get()!.GetCurrent()?.id);
        Assert.NotNull(Cart());
        var panel = DialoguePanel.Get()!;
        // Compares the visible buttons alone and in order, since the tests press choices[0] to
        // trade and choices[1] to refuse.
        Assert.Equal(new[] { "Let us trade", "Send them away" }, panel.choices.Where(b => b.visible).Select(b => b.text));
        return panel;
    }

    [Fact]
    public void Trading_buys_and_sells_one_unit_a_deal_for_coin_while_the_game_waits_and_closing_lets_it_go_on()
    {
        ArriveAndAsk().choices[0].Press();
        host.Step(3);
        var shop = ShopPanel.Get()!;
        var cart = Cart()!;
        Assert.True(shop.IsVisible());
        Assert.Same(cart, shop.trader);
        Assert.True(TheGame.Get()!.IsPaused());
        // Read once the shop is open: two seconds of steps must leave the hour exactly equal, not
        // merely close.
        float clock = SaveData.Get()!.day_time;
        host.Step(20);
        Assert.Equal(clock, SaveData.Get()!.day_time);

        // the cart's goods are listed without its coin, the colony's below
        Assert.Contains(shop.buy_slots, s => s.visible && s.item?.id == "stone_axe" && s.quantity == "2");
        Assert.DoesNotContain(shop.buy_slots, s => s.visible && s.item?.id == "coin");
        Assert.Contains(shop.sell_slots, s => s.visible && s.item?.id == "wood" && s.dim);

        // Adding the difference leaves exactly 10 coins whatever the colony began with; from 3, it
        // adds 7.
        Inventory.GetGlobal()!.AddItem(ItemData.Get("coin"), 10 - Stock("coin"));
        int axes = Stock("stone_axe");
        var axeCell = shop.buy_slots.First(s => s.item?.id == "stone_axe");
        shop.OnClickSlot(axeCell);
        Assert.Equal("BUY", shop.action_button.text);
        Assert.True(shop.action_button.interactable);
        shop.action_button.Press();
        // One axe at six coins: 10 - 6 = 4, and the cart's two axes become one.
        Assert.Equal((4, axes + 1), (Stock("coin"), Stock("stone_axe")));
        Assert.Equal(1, cart.inventory!.CountItem(ItemData.Get("stone_axe")));
        // six coins an axe: four are not enough, and nothing moves
        Assert.False(shop.action_button.interactable);
        // Calls the handler directly, past the disabled button, so the deal itself has to refuse
        // too.
        shop.OnClickBuy();
        Assert.Equal((4, axes + 1), (Stock("coin"), Stock("stone_axe")));

        // wood is worth half a coin, which rounds to nothing: the cart does not take it
        int wood = Stock("wood");
        shop.OnClickSlot(shop.sell_slots.First(s => s.item?.id == "wood"));
        Assert.Equal("SELL", shop.action_button.text);
        Assert.False(shop.action_button.interactable);
        shop.OnClickBuy();
        Assert.Equal((4, wood), (Stock("coin"), Stock("wood")));
        // The bars arrive while the shop is open, so Refresh must run before their slot is looked
        // up. One of the two then sells for 3 coins: 4 + 3 = 7, with one bar left.
        Inventory.GetGlobal()!.AddItem(ItemData.Get("iron_bar"), 2);
        shop.Refresh();
        shop.OnClickSlot(shop.sell_slots.First(s => s.item?.id == "iron_bar"));
        shop.OnClickBuy();
        Assert.Equal((7, 1), (Stock("coin"), Stock("iron_bar")));

        shop.Root.Find<UIButton>("close")!.Press();
        host.Step(10);
        Assert.False(shop.IsVisible());
        Assert.False(TheGame.Get()!.IsPaused());
        Assert.True(SaveData.Get()!.day_time > clock);
        // Closing the shop ends the trade, not the visit.
        Assert.NotNull(EventHooks.Merchant());
    }

    [Fact]
    public void A_game_saved_while_the_cart_waits_comes_back_with_it_and_its_stock_its_panel_opens_the_shop_and_it_leaves_a_day_later()
    {
        ArriveAndAsk().choices[0].Press();
        host.Step(3);
        Inventory.GetGlobal()!.AddItem(ItemData.Get("coin"), 10 - Stock("coin"));
        var shop = ShopPanel.Get()!;
        shop.OnClickSlot(shop.buy_slots.First(s => s.item?.id == "pickaxe"));
        shop.OnClickBuy();
        shop.HideShop();
        host.Step(5);
        // Kept as a string, since the merchant object belongs to the host that is about to be
        // disposed.
        string uid = EventHooks.Merchant()!.UID;
        TheGame.Get()!.Pause();
        Assert.True(TheGame.Get()!.Save("cart"));

        // The old host goes first, then the static save data, so the new run cannot lean on what
        // was in memory. The different seed keeps a match from coming out of the same random
        // sequence.
        host.Dispose();
        SaveData.Unload();
        host = new HeadlessHost(seed: 11) { FrameTime = 0.1f };
        host.LoadScene("valley");
        host.Step(5);
        var merchant = EventHooks.Merchant();
        Assert.NotNull(merchant);
        Assert.Equal(uid, merchant!.UID);
        Assert.Equal(1, Cart()!.inventory!.CountItem(ItemData.Get("pickaxe")));
        Assert.Equal(4, Stock("coin"));
        // the arrival does not come again, nor a second cart
        Assert.NotEqual("merchant", EventManager.Get()!.GetCurrent()?.id);
        // Single fails on none as well as on two, so it catches both a lost merchant and a doubled
        // one.
        Assert.Single(NPC.GetAll(), n => n.data?.id == "merchant");
        Assert.False(ShopPanel.Get()!.IsVisible());

        // the shop opens again from the merchant's panel
        merchant.Selectable!.Select();
        host.Step(3);
        var info = InfoPanel.Get()!;
        Assert.True(info.IsVisible());
        Assert.True(info.trade_button.visible);
        info.trade_button.Press();
        host.Step(2);
        Assert.True(ShopPanel.Get()!.IsVisible());
        Assert.True(TheGame.Get()!.IsPaused());
        ShopPanel.Get()!.HideShop();
        TheGame.Get()!.SetGameSpeedMultiplier(1);
        host.Step(3);

        // Arrival was at 9.1 on day 5, so 8.5 on day 6 is 23.4 hours later and still within the
        // stay, while 9.5 is 24.4 hours later and past it.
        At(6, 8.5f);
        host.Step(5);
        Assert.NotNull(EventHooks.Merchant());
        At(6, 9.5f);
        host.Step(5);
        Assert.Equal("merchant_departs", EventManager.Get()!.GetCurrent()?.id);
        host.Step(5);
        Assert.Null(EventHooks.Merchant());
        // The record has to leave the save along with the object, or a later load could bring the
        // merchant back.
        Assert.False(SaveData.Get()!.HasNPC(uid));
    }

    [Fact]
    public void Sending_the_cart_away_takes_the_merchant_off_and_it_does_not_come_back_that_day()
    {
        ArriveAndAsk().choices[1].Press();
        host.Step(5);
        Assert.Equal("merchant_sent_away", EventManager.Get()!.GetCurrent()?.id);
        Assert.Null(EventHooks.Merchant());
        Assert.False(ShopPanel.Get()!.IsVisible());
        EventManager.Get()!.StopEvent();
        // Noon is still past the arrival hour on the same day, so an arrival able to repeat would
        // show up here.
        At(5, 12f);
        host.Step(5);
        Assert.Null(EventHooks.Merchant());
        Assert.NotEqual("merchant", EventManager.Get()!.GetCurrent()?.id);
    }

    [Fact]
    public void A_merchant_and_a_settler_saved_the_moment_they_arrive_stay_where_they_are_after_a_reload()
    {
        var at = new System.Numerics.Vector3(-14, 0, 12);
        var merchant = NPC.Create(NPCData.Get("merchant"), at)!;
        var settler = Colonist.Create(ColonistData.Get("settler"), at + new System.Numerics.Vector3(3, 0, 0))!;
        string m = merchant.UID, c = settler.UID;
        // the game stands still, so nobody's record has been brought up to date
        TheGame.Get()!.SetGameSpeedMultiplier(0);
        host.Step(2);
        var stood = merchant.Transform.Position;
        Assert.True(TheGame.Get()!.Save("arrival"));
        // a settler goes to work after a load, but it first means to be where it was made
        var saved = SaveSystem.LoadFile("arrival")!;
        Assert.True(System.Numerics.Vector3.Distance(settler.Transform.Position, saved.colonists[c].tpos) < 0.6f);

        host.Dispose();
        SaveData.Unload();
        host = new HeadlessHost(seed: 11) { FrameTime = 0.1f };
        host.LoadScene("valley");
        EventManager.Get()!.StopEvent();
        TheGame.Get()!.SetGameSpeedMultiplier(1);
        // Four seconds at normal speed give a merchant with a wrong saved destination time to walk
        // out of the 0.6 tolerance.
        host.Step(40);
        var back = NPC.GetAll().Single(n => n.UID == m);
        Assert.True(System.Numerics.Vector3.Distance(stood, back.Transform.Position) < 0.6f, $"the merchant went from {stood} to {back.Transform.Position}");
    }
}
