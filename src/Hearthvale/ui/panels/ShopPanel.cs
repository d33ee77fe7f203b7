using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A cell of the shop: one kind of goods, its price and how many there are; a sell cell the trader does not
/// buy is dimmed.
public class ShopSlot : UISlot
{
    public ItemData? item;
    public bool sell;

    public void SetSlot(ItemData it, int cost, int count, bool isSell, bool isActive)
    {
        item = it;
        sell = isSell;
        visible = true;
        active = true;
        dim = !isActive;
        icon = IconNames.For(it);
        title = it.title;
        quantity = count.ToString(CultureInfo.InvariantCulture);
        tooltip_title = it.title + " · " + cost.ToString(CultureInfo.InvariantCulture) + " coin";
        tooltip = it.desc;
    }

    public void Clear()
    {
        item = null;
        visible = false;
        highlight = false;
    }

    public bool IsSell() => sell;
}

/// The trade window: the trader's goods above, the colony's below, and the chosen one's price with the deal
/// button beside them. The game stays paused while it is open; closing it ends the trade.
public class ShopPanel : UIPanel
{
    public const int Columns = 5, BuyRows = 2, SellRows = 2;
    public const float Cell = 66, CellHeight = 74;
    public readonly List<ShopSlot> buy_slots = new(), sell_slots = new();
    public UILabel shop_title = null!, gold_value = null!, item_title = null!, item_desc = null!, item_price = null!, hint = null!;
    public UIButton action_button = null!;
    [Runtime] public Character? character;
    [Runtime] public Trader? trader;
    [Runtime] public ItemData? selected_item;
    [Runtime] public bool selected_sell;
    private float timer;

    public static ShopPanel? Get() => UIInstances.Get<ShopPanel>();
    public static bool IsAnyVisible() => Get()?.IsVisible() ?? false;

    protected override UIElement Build()
    {
        float gridW = Columns * Cell + (Columns - 1) * 6;
        float labelH = UITheme.SmallSize * 1.35f;
        // the window fits its sides as they are sized here, so each side is given its full height
        float sideH = 30 + 2 * labelH + (BuyRows + SellRows) * CellHeight + (2 + BuyRows + SellRows) * 6;
        var box = new UIStack
        {
            name = "shop", horizontal = true, anchor = UIAnchor.Center, pivot = UIAnchor.Center, offset = new Vector2(0, -30),
            // opened by the player, it covers a story message left waiting rather than sitting under it
            order = Events.DialoguePanel.WindowOrder,
            size = new Vector2(100, sideH + 28), fit = true, padding = 14, spacing = 16, background = UITheme.Window, border = 1.5f, blocks_pointer = true,
        };
        var left = box.Add(new UIStack { name = "goods side", size = new Vector2(gridW, sideH), spacing = 6 });
        shop_title = left.Add(new UILabel { name = "shop_title", size = new Vector2(gridW, 30), font_size = UITheme.TitleSize, color = UITheme.Accent });
        left.Add(UIBuild.Label("For sale", UITheme.SmallSize, color: UITheme.TextDim));
        AddGrid(left, buy_slots, BuyRows, "buy");
        left.Add(UIBuild.Label("The colony's goods", UITheme.SmallSize, color: UITheme.TextDim));
        AddGrid(left, sell_slots, SellRows, "sell");

        var right = box.Add(new UIElement { name = "deal side", size = new Vector2(240, sideH) });
        right.Add(new UIButton { name = "close", icon = "close", anchor = UIAnchor.TopRight, pivot = UIAnchor.TopRight, size = new Vector2(30, 30), tooltip_title = "Close", onPressed = HideShop });
        gold_value = right.Add(new UILabel { name = "gold_value", offset = new Vector2(0, 4), size = new Vector2(190, 24), color = UITheme.TextGood });
        var details = right.Add(new UIStack { name = "details", offset = new Vector2(0, 50), size = new Vector2(240, 100), fit = true, spacing = 6 });
        item_title = details.Add(UIBuild.Label("", UITheme.TitleSize - 2, color: UITheme.Accent, name: "item_title"));
        item_desc = details.Add(UIBuild.Paragraph("", UITheme.SmallSize + 1, "item_desc"));
        item_price = details.Add(UIBuild.Label("", UITheme.BodySize, name: "item_price"));
        // the deal button stays put at the foot of the window whatever the description's length, so a second
        // deal is a second click on the same spot
        action_button = right.Add(UIBuild.Button("BUY", OnClickBuy, 240, 40, "crate", "action_button"));
        action_button.anchor = UIAnchor.BottomLeft;
        action_button.pivot = UIAnchor.BottomLeft;
        hint = right.Add(UIBuild.Paragraph("Choose goods to buy or sell.", UITheme.SmallSize + 1, "hint"));
        hint.offset = new Vector2(0, 50);
        hint.color = UITheme.TextDim;
        return box;
    }

    private void AddGrid(UIStack parent, List<ShopSlot> cells, int rows, string kind)
    {
        for (int r = 0; r < rows; r++)
        {
            var row = parent.Add(UIBuild.Row(CellHeight, 6));
            for (int c = 0; c < Columns; c++)
            {
                var cell = row.Add(new ShopSlot { name = kind + cells.Count, size = new Vector2(Cell, CellHeight), visible = false });
                cell.onClick = s => OnClickSlot((ShopSlot)s);
                cell.Register();
                cells.Add(cell);
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var s in buy_slots.Concat(sell_slots)) s.Unregister();
        base.OnDestroy();
    }

    /// Opens the shop for a trader; the customer may be missing when the story opens it.
    public void ShowShop(Character? customer, Trader? with)
    {
        if (with == null) return;
        character = customer;
        trader = with;
        shop_title.text = with.title;
        selected_item = null;
        Refresh();
        Show();
    }

    /// The close button: the trade ends with the panel.
    public void HideShop()
    {
        if (trader != null) trader.CloseTrade();
        else Hide();
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        character = null;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!visible) return;
        // the trader left or died while the shop was open
        if (trader == null || trader.IsDestroyed) { TheGame.Get()?.UnpauseScript(); Hide(); return; }
        // the game stays still while the deal is made, whatever else unpauses it
        TheGame.Get()?.PauseScript();
        timer += Time.DeltaTime;
        if (timer >= 0.5f) { timer = 0; Refresh(); }
    }

    public void OnClickSlot(ShopSlot slot)
    {
        if (slot.item == null || (slot.item == selected_item && slot.sell == selected_sell)) selected_item = null;
        else { selected_item = slot.item; selected_sell = slot.sell; }
        Refresh();
    }

    public void OnClickBuy()
    {
        if (trader == null || selected_item == null) return;
        bool done = selected_sell ? trader.Sell(selected_item) : trader.Buy(selected_item);
        if (done) TheAudio.Get()?.PlaySFX("shop", trader.buy_sell_audio, 0.8f);
        Refresh();
    }

    public void Refresh()
    {
        var t = trader;
        var colony = Inventory.GetGlobal();
        if (t == null) return;
        int money = colony?.CountItem(t.currency) ?? 0;
        gold_value.text = money.ToString(CultureInfo.InvariantCulture) + " " + (t.currency?.title.ToLowerInvariant() ?? "coin");

        var goods = t.GetGoods();
        for (int i = 0; i < buy_slots.Count; i++)
        {
            var cell = buy_slots[i];
            if (i < goods.Count) cell.SetSlot(goods[i].item!, t.GetBuyCost(goods[i].item), goods[i].quantity, false, true);
            else cell.Clear();
            cell.highlight = cell.item != null && !selected_sell && cell.item == selected_item;
        }
        // what the cart takes comes first, so it is never pushed out of the cells by goods it refuses
        var own = colony?.GetItems().Where(s => s.item != null && s.item != t.currency && s.quantity > 0)
            .OrderBy(s => t.CanSell(s.item) && t.GetSellCost(s.item) > 0 ? 0 : 1).ToList() ?? new();
        for (int i = 0; i < sell_slots.Count; i++)
        {
            var cell = sell_slots[i];
            if (i < own.Count) cell.SetSlot(own[i].item!, t.GetSellCost(own[i].item), own[i].quantity, true, t.CanSell(own[i].item) && t.GetSellCost(own[i].item) > 0);
            else cell.Clear();
            cell.highlight = cell.item != null && selected_sell && cell.item == selected_item;
        }
        foreach (var row in buy_slots.Concat(sell_slots).Select(c => c.Parent!).Distinct()) row.visible = row.Children.Any(c => c.visible) || row == buy_slots[0].Parent || row == sell_slots[0].Parent;

        var item = selected_item;
        hint.visible = item == null;
        item_title.Parent!.visible = item != null;
        action_button.visible = item != null;
        if (item == null) return;
        item_title.text = item.title;
        item_desc.text = item.desc;
        int price = selected_sell ? t.GetSellCost(item) : t.GetBuyCost(item);
        item_price.text = (selected_sell ? "Sells for " : "Costs ") + price.ToString(CultureInfo.InvariantCulture) + " " + (t.currency?.title.ToLowerInvariant() ?? "coin");
        action_button.text = selected_sell ? "SELL" : "BUY";
        action_button.interactable = selected_sell ? t.CanBeSold(item) : t.CanBuy(item);
    }

    public Character? GetCharacter() => character;
}
