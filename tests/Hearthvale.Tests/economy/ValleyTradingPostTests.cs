/*
 * Takes one trading post through its stages in the valley scene: ghost, building site, finished
 * shop, and the same shop after a save and a reload. The post's UID is what links the two hosts,
 * since objects of the first are not used after it is disposed. The steps build on each other, so
 * the counts taken before the purchase serve again after the reload.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Persistence;

namespace Hearthvale.Tests.Economy;

/// The trading post the trade research opens: a shop once it stands, with goods of its own that are saved with the game.
public sealed class ValleyTradingPostTests : IDisposable
{
    private readonly TempSaveFolder saves = new();
    private HeadlessHost host = new(seed: 3);

    /// <summary>
    /// The speed multiplier is static and outlives the host, so it goes back to null here or the
    /// next test would start with it.
    /// </summary>
    public void Dispose()
    {
        TheGame.start_speed_multiplier = null;
        host.Dispose();
        saves.Dispose();
    }

    private Vector3 Ground(float x, float z)
    {
        var terrain = host.World.FindComponent<Terrain>()!;
        return new Vector3(x, terrain.GetHeight(new Vector3(x, 0, z)), z);
    }

    [Fact]
    public void A_trading_post_trades_only_once_built_and_what_it_sold_stays_sold_after_a_reload()
    {
        host.LoadScene("valley");
        host.Step(2);
        TechManager.Get()!.CompleteTech(TechData.Get("trade"));
        var ghost = Construction.CreateBuildMode(ConstructionData.Get("trading_post"))!;
        host.Step(2);
        string id = ghost.UID;
        var trader = ghost.GetComponent<Trader>();
        Assert.NotNull(trader);
        // a ghost writes nothing, its goods included
        Assert.False(SaveData.Get()!.HasInventory(id));
        ghost.Transform.Position = Ground(-9, 1);
        Assert.True(ghost.buildable!.CheckIfCanBuild());
        ghost.buildable.FinishBuild();
        host.Step(2);

        // a site is no shop: settlers sent onto it do not open the trade, and its panel offers none
        var settler = Colonist.GetAll()[0].Character!;
        var shop = ActionBasic.Get<ActionShop>()!;
        Assert.False(trader.IsOpen());
        Assert.False(shop.CanDoAction(settler, ghost.Interactable));
        trader.OpenTrade(settler);
        Assert.False(ShopPanel.IsAnyVisible());

        ghost.FinishProgress();
        Assert.True(shop.CanDoAction(settler, ghost.Interactable));
        var ore = ItemData.Get("iron_ore")!;
        var coin = ItemData.Get("coin")!;
        var stock = Inventory.GetGlobal()!;
        Assert.Contains(trader.GetGoods(), g => g.item == ore);
        // Taken before the purchase; forSale is compared again after the reload.
        int coins = stock.CountItem(coin), forSale = trader.inventory!.CountItem(ore);
        Assert.True(trader.Buy(ore));
        // One purchase moves three counts at once. The stock must hold exactly 1 ore afterwards,
        // so it has to start with none.
        Assert.Equal((coins - trader.GetBuyCost(ore), 1, forSale - 1), (stock.CountItem(coin), stock.CountItem(ore), trader.inventory.CountItem(ore)));
        TheGame.Get()!.Pause();
        Assert.True(TheGame.Get()!.Save("post"));

        host.Dispose();
        // Drops the save data held in memory, so that the second host does not simply go on with
        // the first one's.
        SaveData.Unload();
        host = new HeadlessHost(seed: 11);
        TheGame.start_speed_multiplier = 0f;
        host.LoadScene("valley");
        host.Step(3);
        var restored = Construction.GetAll().Single(c => c.UID == id).GetComponent<Trader>()!;
        Assert.True(restored.IsOpen());
        Assert.Equal(forSale - 1, restored.inventory!.CountItem(ore));
    }
}
