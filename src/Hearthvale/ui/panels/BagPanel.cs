using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// One settler's goods beside the colony stock: what it carries, what it wears, and what the stock holds. A click
/// on a stack uses or puts on the item (from the stock, the thing worn in its place goes back there), a right click
/// drops the stack at the settler's feet, and a click on something worn takes it off into the stock.
public class BagPanel : UIPanel
{
    public const int Columns = 7, BagRows = 1, EquippedRows = 1, GlobalRows = 2;
    public const float RefreshSeconds = 1f;
    public UILabel cargo = null!, title = null!, no_bag = null!, no_gear = null!;
    public readonly List<CraftSlot> bag_slots = new(), global_slots = new(), equipped_slots = new();
    public Colonist? colonist;
    public float timer;

    public static BagPanel? Get() => UIInstances.Get<BagPanel>();

    protected override UIElement Build()
    {
        float width = Columns * 62 + (Columns - 1) * 6 + 28;
        // where the stock list opens, bottom left: the top middle is the story's and the top right the settler's own panel
        var box = UIBuild.PanelColumn("bag", UIAnchor.BottomLeft, UIAnchor.BottomLeft, new Vector2(12, -78), width, 14, 6);
        var head = box.Add(new UIElement { stretch_x = true, size = new Vector2(100, 30) });
        title = head.Add(new UILabel { name = "title", size = new Vector2(width - 70, 28), font_size = UITheme.TitleSize, color = UITheme.Accent });
        var close = head.Add(UIBuild.IconButton("close", () => Hide(), "Close", size: 28, name: "close"));
        close.anchor = close.pivot = UIAnchor.TopRight;
        cargo = box.Add(UIBuild.Label("", UITheme.SmallSize, color: UITheme.TextDim, name: "cargo"));
        cargo.stretch_x = true;
        no_bag = box.Add(UIBuild.Label("Carries nothing.", UITheme.BodySize, name: "no_bag"));
        Cells(box, bag_slots, BagRows, OnClickBagSlot, OnClickRightBagSlot);
        box.Add(UIBuild.Label("Worn · click to take off", UITheme.SmallSize, color: UITheme.TextDim, name: "worn"));
        no_gear = box.Add(UIBuild.Label("Wears nothing: put on gear from the stock.", UITheme.BodySize, name: "no_gear"));
        Cells(box, equipped_slots, EquippedRows, OnClickEquipped, OnClickRightEquipped);
        box.Add(UIBuild.Label("Colony stock · click to use or put on", UITheme.SmallSize, color: UITheme.TextDim, name: "stock"));
        Cells(box, global_slots, GlobalRows, OnClickGlobalSlot, OnClickRightGlobalSlot);
        return box;
    }

    private static void Cells(UIStack box, List<CraftSlot> cells, int rows, Action<CraftSlot> click, Action<CraftSlot> rightClick)
    {
        // a second click soon after the first is a second use: the cells close up after a use, so it may even be another stack
        CellRows.Add(box, Columns, rows, cells, click, rightClick, repeatOnDoubleClick: true);
        foreach (var cell in cells) cell.Hide();
    }

    protected override void OnDestroy()
    {
        foreach (var cells in new[] { bag_slots, global_slots, equipped_slots }) CellRows.Unregister(cells);
        base.OnDestroy();
    }

    public Colonist? GetColonist() => colonist;

    /// Shows the settler's goods; one without a bag or without equipment cannot be shown.
    public void ShowColonist(Colonist? c)
    {
        colonist = c;
        if (c == null || c.IsDestroyed || c.Inventory == null || c.Character?.Equip == null) return;
        title.text = c.Name;
        timer = 0;
        // it opens where the build, stock and work lists do
        MainBar.Get()?.HidePanels();
        RefreshPanel();
        Show(false);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!visible) return;
        if (colonist == null || colonist.IsDestroyed || colonist.IsDead()) { Hide(); return; }
        timer += Time.DeltaTime;
        if (timer > RefreshSeconds)
        {
            timer = 0;
            RefreshPanel();
        }
    }

    public void RefreshPanel()
    {
        var c = colonist;
        var bag = c?.Inventory;
        if (c == null || bag == null) return;
        cargo.text = "Carrying " + N(bag.GetCargo()) + " / " + N(bag.GetCargoMax()) + " · a right click drops a stack";
        Fill(bag_slots, bag.GetItems().Select(s => (s.item as ItemData, s.quantity)));
        Fill(global_slots, StockFirstUsable());
        Fill(equipped_slots, (c.Character?.Equip?.GetEquippedItems() ?? new List<ItemEquipData>()).Select(e => ((ItemData?)e, 1)));
        // an empty row says so in a line instead of a blank band
        no_bag.visible = !bag_slots.Any(x => x.active);
        no_gear.visible = !equipped_slots.Any(x => x.active);
        foreach (var cells in new[] { bag_slots, equipped_slots, global_slots }) CellRows.HideEmptyRows(cells);
    }

    // What a click does something with (gear to put on, food and drink) comes first: a stock of twenty kinds
    // would otherwise push the spear just made past the last cell.
    private static IEnumerable<(ItemData?, int)> StockFirstUsable()
    {
        var stacks = Inventory.GetGlobal()?.GetItems() ?? new List<ItemSet>();
        return stacks.Where(s => s.item is ItemEquipData or ItemUseData)
            .Concat(stacks.Where(s => s.item is not (ItemEquipData or ItemUseData)))
            .Select(s => ((ItemData?)(s.item as ItemData), s.quantity));
    }

    private static void Fill(List<CraftSlot> cells, IEnumerable<(ItemData? item, int quantity)> stacks)
    {
        int n = 0;
        foreach (var (item, quantity) in stacks)
        {
            if (n >= cells.Count) break;
            if (item == null || quantity <= 0) continue;
            cells[n++].SetSlot(item, quantity);
        }
        for (int i = n; i < cells.Count; i++) cells[i].Hide();
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ the cells

    public void OnClickBagSlot(UISlot slot) => UseItem(colonist?.Inventory, ItemOf(slot));
    public void OnClickGlobalSlot(UISlot slot) => UseItem(Inventory.GetGlobal(), ItemOf(slot));
    public void OnClickEquipped(UISlot slot) => UnequipItem(Inventory.GetGlobal(), ItemOf(slot));
    public void OnClickRightBagSlot(UISlot slot) => DropItem(colonist?.Inventory, ItemOf(slot));
    public void OnClickRightGlobalSlot(UISlot slot) => DropItem(Inventory.GetGlobal(), ItemOf(slot));
    public void OnClickRightEquipped(UISlot slot) => UnequipItem(Inventory.GetGlobal(), ItemOf(slot));

    private static ItemData? ItemOf(UISlot slot) => (slot as CraftSlot)?.item as ItemData;

    /// Puts on a piece of equipment the settler does not wear yet, or uses a usable item, one unit from that inventory.
    public void UseItem(Inventory? inventory, ItemData? item)
    {
        var c = colonist;
        var equip = c?.Character?.Equip;
        if (c == null || inventory == null || item == null) return;
        if (item is ItemEquipData gear && equip != null && inventory.HasItem(gear) && !equip.HasEquippedItem(gear))
        {
            equip.EquipItem(inventory, gear);
            RefreshPanel();
        }
        if (item is ItemUseData && inventory.HasItem(item))
        {
            c.UseItem(inventory, item);
            RefreshPanel();
        }
    }

    /// Takes off something worn, into that inventory (the colony stock, from the panel).
    public void UnequipItem(Inventory? inventory, ItemData? item)
    {
        var equip = colonist?.Character?.Equip;
        if (inventory == null || item is not ItemEquipData gear || equip == null || !equip.HasEquippedItem(gear)) return;
        equip.UnequipItem(inventory, gear);
        RefreshPanel();
    }

    /// The whole stack falls at the settler's feet; the next refresh shows it gone.
    public void DropItem(Inventory? inventory, ItemData? item)
    {
        var c = colonist;
        if (c == null || inventory == null || item == null) return;
        inventory.DropItem(item, c.Transform.Position);
    }
}
