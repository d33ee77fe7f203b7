using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// The colony's stock: one row per kind of goods it holds, in catalogue order; kinds it has none of are left out.
public class EconomyPanel : UIPanel
{
    /// Wide and low, so the list stays clear of the clock at the largest interface scale.
    public const int Columns = 8, FewestRows = 3;
    public readonly List<UIIconCell> lines = new();
    private UILabel empty = null!;
    public float timer;

    public static EconomyPanel? Get() => UIInstances.Get<EconomyPanel>();

    protected override UIElement Build()
    {
        var box = UIBuild.PanelColumn("economy", UIAnchor.BottomLeft, UIAnchor.BottomLeft, new Vector2(12, -74), Columns * 66 + (Columns - 1) * 6 + 28, 14, 6);
        var head = box.Add(new UIElement { stretch_x = true, size = new Vector2(100, 30) });
        head.Add(new UILabel { text = "Colony stock", stretch_x = true, size = new Vector2(100, 30), font_size = UITheme.TitleSize, color = UITheme.Accent });
        head.Add(new UIButton { icon = "close", anchor = UIAnchor.TopRight, pivot = UIAnchor.TopRight, size = new Vector2(30, 30), tooltip_title = "Close", onPressed = () => Hide() });
        empty = box.Add(UIBuild.Label("The storehouses are empty.", color: UITheme.TextDim));
        // a cell for every kind of goods there is, so none is ever left out of the list
        int rows = Math.Max(FewestRows, (ItemData.GetAll().Count + Columns - 1) / Columns);
        for (int r = 0; r < rows; r++)
        {
            var row = box.Add(UIBuild.Row(74, 6));
            for (int c = 0; c < Columns; c++)
                lines.Add(row.Add(new UIIconCell { name = "line" + lines.Count, size = new Vector2(66, 74), visible = false }));
        }
        return box;
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        Refresh();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!visible) return;
        timer += Time.DeltaTime;
        if (timer >= 1) { timer = 0; Refresh(); }
    }

    /// The goods with stock above zero, in catalogue order, with their counts.
    public static List<(ItemData item, int amount)> Stock()
    {
        var list = new List<(ItemData, int)>();
        var inv = Inventory.GetGlobalData();
        if (inv == null) return list;
        foreach (var item in ItemData.GetAll())
        {
            int n = inv.GetQuantity(item.id);
            if (n > 0) list.Add((item, n));
        }
        return list;
    }

    public void Refresh()
    {
        foreach (var l in lines) l.visible = false;
        var stock = Stock();
        empty.visible = stock.Count == 0;
        for (int i = 0; i < stock.Count && i < lines.Count; i++)
        {
            var (item, amount) = stock[i];
            var cell = lines[i];
            cell.visible = true;
            cell.icon = IconNames.For(item);
            cell.title = item.title;
            cell.quantity = amount.ToString(CultureInfo.InvariantCulture);
            cell.tooltip_title = item.title + " · " + cell.quantity;
            var manager = ColonistManager.Get();
            int workers = manager == null ? 0 : manager.CountGathering(item) + manager.CountProducing(item);
            cell.tooltip = (item.desc.Length > 0 ? item.desc + "\n" : "") + "Settlers on it: " + workers.ToString(CultureInfo.InvariantCulture) + " / " + Colonist.GetAll().Count.ToString(CultureInfo.InvariantCulture);
        }
        // rows with nothing in them take no room
        foreach (var row in lines.Select(l => l.Parent!).Distinct()) row.visible = row.Children.Any(c => c.visible);
    }
}
