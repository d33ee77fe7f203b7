using Hearthvale.Engine;

namespace Hearthvale;

/// A merchant in the world with its own stock (the Inventory beside it): it sells that stock to the colony
/// and buys the colony's goods, one unit a deal, paid in its currency out of the colony stock.
public class Trader : Component, ITrader
{
    public string title = "";
    public ItemData? currency;
    /// When set, the trader buys only goods of this group.
    public GroupData? sell_group;
    public float buy_factor = 1f;
    public float sell_factor = 0.5f;
    public AudioClip? buy_sell_audio;

    [Runtime] public Selectable? selectable;
    [Runtime] public Inventory? inventory;
    [Runtime] public Construction? building;

    protected override void OnCreate()
    {
        selectable = GetComponent<Selectable>();
        inventory = GetComponent<Inventory>();
        building = GetComponent<Construction>();
    }

    /// A trading post trades once it stands: not while it is a ghost being placed or a site.
    public bool IsOpen() => building == null || building.IsDestroyed || building.IsCompleted();

    public static List<Trader> GetAll() => GameSession.Current.Registry<Trader>();

    protected override void OnEnable() => GameSession.Of(World).Registry<Trader>().Add(this);
    protected override void OnDisable() => GameSession.Of(World).Registry<Trader>().Remove(this);

    /// Pauses the game for the trade and opens the shop.
    public void OpenTrade(Character? customer)
    {
        if (!IsOpen()) return;
        TheGame.Get()?.PauseScript();
        ShopPanel.Get()?.ShowShop(customer, this);
    }

    /// The story and the info panel open the shop without a customer in hand: the settler nearest to the
    /// trader does the deal, and the shop opens even when there is none.
    public void OpenTradeWithNearest()
    {
        var pos = Transform.Position;
        var customer = Colonist.GetAll().Where(c => !c.IsDestroyed)
            .OrderBy(c => System.Numerics.Vector3.DistanceSquared(c.Transform.Position, pos)).FirstOrDefault();
        OpenTrade(customer?.GetComponent<Character>());
    }

    public void CloseTrade()
    {
        TheGame.Get()?.UnpauseScript();
        var shop = ShopPanel.Get();
        if (shop != null && shop.trader == this && shop.IsVisible()) shop.Hide();
    }

    public int GetBuyCost(ItemData? item) => item == null ? 0 : (int)Math.Round(buy_factor * item.trade_cost, MidpointRounding.ToEven);
    public int GetSellCost(ItemData? item) => item == null ? 0 : (int)Math.Round(sell_factor * item.trade_cost, MidpointRounding.ToEven);

    public bool CanSell(ItemData? item) => item != null && (sell_group == null || item.HasGroup(sell_group));

    /// The trader's goods for sale: its stock less the currency, in the record's order.
    public List<ItemSet> GetGoods(GroupData? filter = null)
    {
        var list = new List<ItemSet>();
        if (inventory == null) return list;
        foreach (var set in inventory.GetItems())
            if (set.item != null && set.item != currency && set.quantity > 0 && (filter == null || set.item.HasGroup(filter))) list.Add(set);
        return list;
    }

    public bool CanBuy(ItemData? item)
    {
        var colony = Inventory.GetGlobal();
        return item != null && colony != null && inventory != null && inventory.HasItem(item)
            && colony.CountItem(currency) >= GetBuyCost(item);
    }

    public bool CanBeSold(ItemData? item)
    {
        var colony = Inventory.GetGlobal();
        return item != null && item != currency && colony != null && CanSell(item) && GetSellCost(item) > 0 && colony.HasItem(item);
    }

    /// One unit from the trader's stock into the colony's, for its price; false and nothing moved when it cannot.
    public bool Buy(ItemData? item)
    {
        if (!CanBuy(item)) return false;
        var colony = Inventory.GetGlobal()!;
        colony.AddItem(currency, -GetBuyCost(item));
        colony.AddItem(item, 1);
        inventory!.AddItem(item, -1);
        return true;
    }

    /// One unit of the colony's goods to the trader, for its price in currency.
    public bool Sell(ItemData? item)
    {
        if (!CanBeSold(item)) return false;
        var colony = Inventory.GetGlobal()!;
        colony.AddItem(currency, GetSellCost(item));
        colony.AddItem(item, -1);
        inventory?.AddItem(item, 1);
        return true;
    }
}
