/*
 * Shows details of the one selected object in a column at the top right, with a panel each for
 * building sites, storehouses, houses and wild resources. SideSelectPanel supplies the shared
 * frame and heading, and each subclass adds its rows in Build. IsShowable tests the selected
 * object for the component a panel needs, and GetPriority ranks panels that accept the same
 * object. ShowSelectable then stores the component where later updates need it and fills the
 * heading, after which OnUpdate keeps the figures current while the panel is visible.
 */
using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// The common frame of the panels about one selected building or settler: top right, icon and title, then rows.
public abstract class SideSelectPanel : SelectPanel
{
    public UILabel title = null!, subtitle = null!;
    public UIImage icon = null!;
    protected UIStack body = null!;

    /// <summary>
    /// Call this first in Build: it creates icon, title and subtitle, which Head and ShowSelectable
    /// write to, and returns the column that the subclass adds its rows to.
    /// </summary>
    protected UIStack Frame(float width = 300)
    {
        body = UIBuild.PanelColumn(GetType().Name, UIAnchor.TopRight, UIAnchor.TopRight, new Vector2(-12, 12), width, 14, 8);
        var head = body.Add(new UIElement { stretch_x = true, size = new Vector2(100, 52) });
        icon = head.Add(new UIImage { size = new Vector2(48, 48), offset = new Vector2(0, 2) });
        // The title starts at 58, right of the icon, and ends 28 short of the panel width: at 300
        // it is 214 wide and ends at 272.
        title = head.Add(new UILabel { name = "title", offset = new Vector2(58, 2), size = new Vector2(width - 86, 28), font_size = UITheme.TitleSize, color = UITheme.Accent });
        subtitle = head.Add(new UILabel { name = "subtitle", offset = new Vector2(58, 30), size = new Vector2(width - 86, 20), font_size = UITheme.SmallSize, color = UITheme.TextDim });
        return body;
    }

    protected void Head(CSData? data, string name)
    {
        icon.icon = IconNames.For(data);
        title.text = name;
    }

    /// <summary>
    /// Rounds to a whole number, with halves going to the even neighbour: 2.5 gives "2" and 3.5
    /// gives "4".
    /// </summary>
    protected static string N(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);
}

/// A building site: how far the work has come and whether the colony has the materials.
public class ConstructingPanel : SideSelectPanel
{
    public UIProgressBar progress = null!;
    public UILabel progress_text = null!, warning = null!;
    public Construction? construct;

    public static ConstructingPanel? Get() => UIInstances.Get<ConstructingPanel>();

    protected override UIElement Build()
    {
        var box = Frame();
        progress_text = box.Add(UIBuild.Label("", UITheme.SmallSize, color: UITheme.TextDim, name: "progress_text"));
        progress = box.Add(new UIProgressBar { name = "progress", stretch_x = true, size = new Vector2(100, 16) });
        warning = box.Add(UIBuild.Label("", UITheme.BodySize, color: UITheme.TextBad, name: "warning"));
        var cancel = box.Add(UIBuild.Button("Cancel building", () => OnClickDestroy(), 272, 34, "close"));
        cancel.stretch_x = true;
        return box;
    }

    /// <summary>
    /// Higher than the 5 of StoragePanel and the 2 of HousePanel. Those test only for a component,
    /// so one object can pass their test and this one.
    /// </summary>
    public override int GetPriority() => 50;
    public override bool IsShowable(Selectable s) => s.GetComponent<Construction>() is { } c && c.IsConstructing();

    public override void ShowSelectable(Selectable s)
    {
        // Stored before the Refresh at the end, which returns without doing anything when
        // construct is null.
        construct = s.GetComponent<Construction>();
        Head(construct?.data, construct?.data?.title ?? "");
        subtitle.text = "Building site";
        base.ShowSelectable(s);
        Refresh();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!visible) return;
        // A finished or destroyed site closes the panel before Refresh could read from it.
        if (construct == null || construct.IsDestroyed || construct.IsCompleted()) { Hide(); return; }
        Refresh();
    }

    private void Refresh()
    {
        if (construct == null) return;
        // The floor of 0.01 keeps the division below from dividing by zero.
        float duration = MathF.Max(construct.GetProgressDuration(), 0.01f);
        progress.value = construct.GetProgress();
        progress.value_max = duration;
        // The share is clamped, so the text stays between 0% and 100%: progress 3 of 12 reads
        // "Built 25%", and 13 of 12 still reads "Built 100%".
        progress_text.text = "Built " + N(100 * Math.Clamp(construct.GetProgress() / duration, 0, 1)) + "%";
        // the builders bring what the site lacks from the colony stock
        warning.text = construct.LacksMaterials() ? "Missing Resources" : "";
        warning.visible = warning.text.Length > 0;
    }
}

/// A storehouse: what it holds.
public class StoragePanel : SideSelectPanel
{
    public const int Columns = 4, RowsOfCells = 3;
    public readonly List<UIIconCell> cells = new();
    private UILabel empty = null!;
    private Storage? storage;

    protected override UIElement Build()
    {
        // 4 cells of 62, 3 gaps of 6 and 28 more make a width of 294.
        var box = Frame(Columns * 62 + (Columns - 1) * 6 + 28);
        empty = box.Add(UIBuild.Label("Empty.", color: UITheme.TextDim));
        for (int r = 0; r < RowsOfCells; r++)
        {
            var row = box.Add(UIBuild.Row(70, 6));
            // Cells start hidden and are reused; Refresh only turns them on and off and never adds
            // any.
            for (int c = 0; c < Columns; c++) cells.Add(row.Add(new UIIconCell { size = new Vector2(62, 70), visible = false }));
        }
        return box;
    }

    public override int GetPriority() => 5;
    public override bool IsShowable(Selectable s) => s.GetComponent<Storage>() != null;

    public override void ShowSelectable(Selectable s)
    {
        storage = s.GetComponent<Storage>();
        var data = s.GetComponent<CSObject>()?.GetData();
        Head(data, InfoPanel.TitleOf(s));
        // A storage whose inventory is the global one shows the stock of the whole colony, not
        // goods of its own, and the subtitle says so.
        subtitle.text = storage?.Inventory is { } inv && inv.global ? "Holds the colony's stock" : "Storehouse";
        base.ShowSelectable(s);
        Refresh();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (visible) Refresh();
    }

    private void Refresh()
    {
        // A missing storage or inventory counts as an empty list, so the panel shows "Empty."
        // instead of failing.
        var items = storage?.Inventory?.GetItems() ?? new List<ItemSet>();
        int n = 0;
        foreach (var set in items)
        {
            // Stacks without an item or quantity take up no cell, so the shown ones stay close
            // together. Once all 12 cells are filled, the remaining stacks are passed over.
            if (set.item == null || set.quantity <= 0 || n >= cells.Count) continue;
            var cell = cells[n++];
            cell.visible = true;
            cell.icon = IconNames.For(set.item);
            cell.title = set.item.title;
            cell.quantity = set.quantity.ToString(CultureInfo.InvariantCulture);
            cell.tooltip_title = set.item.title;
            cell.tooltip = set.item.desc;
        }
        // Turns off cells still showing a stack from the last refresh or from another storehouse.
        for (int i = n; i < cells.Count; i++) cells[i].visible = false;
        empty.visible = n == 0;
        // Comes after the cells are settled: 5 stacks fill one row and start a second, and the
        // third row is hidden.
        foreach (var row in cells.Select(c => c.Parent!).Distinct()) row.visible = row.Children.Any(c => c.visible);
    }
}

/// A house: how many live in the colony against the room the houses give.
public class HousePanel : SideSelectPanel
{
    public UILabel population = null!;

    protected override UIElement Build()
    {
        var box = Frame();
        population = box.Add(UIBuild.Label("", name: "population"));
        return box;
    }

    public override int GetPriority() => 2;
    public override bool IsShowable(Selectable s) => s.GetComponent<House>() != null;

    public override void ShowSelectable(Selectable s)
    {
        Head(s.GetComponent<CSObject>()?.GetData(), InfoPanel.TitleOf(s));
        subtitle.text = "Home";
        base.ShowSelectable(s);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // Both numbers are for the whole colony, not for the selected house. The label is filled
        // only here, so ShowSelectable leaves it to the next update.
        if (visible) population.text = "Settlers " + Colonist.CountPopulation().ToString(CultureInfo.InvariantCulture) + " / " + House.CountMaxPopulation().ToString(CultureInfo.InvariantCulture);
    }
}

/// A resource out in the wild (a tree, a rock, a bush, a spring): what it gives, how much is left, and how many
/// settlers the player wants on it.
public class GatherPanel : SideSelectPanel
{
    public UILabel quantity = null!;
    public IntSelector workers = null!;
    public Gatherable? gatherable;

    public static GatherPanel? Get() => UIInstances.Get<GatherPanel>();

    protected override UIElement Build()
    {
        var box = Frame();
        quantity = box.Add(UIBuild.Label("", name: "quantity"));
        workers = new IntSelector("Workers");
        box.Add(workers.row);
        // The handler looks up the gatherable field when it runs, so this one handler serves
        // whichever resource is selected at that moment.
        workers.onChange = v => gatherable?.Workable?.SetWorkerAmount(v);
        return box;
    }

    public override int GetPriority() => 2;
    /// <summary>
    /// A resource that gives no item is refused, as the heading is made from that item.
    /// </summary>
    public override bool IsShowable(Selectable s) => s.GetComponent<Gatherable>() is { } g && g.GetItem() != null;

    public override void ShowSelectable(Selectable s)
    {
        gatherable = s.GetComponent<Gatherable>();
        var item = gatherable?.GetItem();
        Head(item, item?.title ?? "");
        subtitle.text = InfoPanel.TitleOf(s);
        // No Workable, or one that takes no workers, hides the selector altogether.
        workers.row.visible = (gatherable?.Workable?.workers_max ?? 0) > 0;
        // The upper limit is set before Refresh shows the amount, so the new amount is not paired
        // with the limit of the resource selected before.
        if (gatherable?.Workable is { } w) workers.value_max = w.workers_max;
        base.ShowSelectable(s);
        Refresh();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!visible) return;
        // A resource that is used up or gone closes the panel.
        if (gatherable == null || gatherable.IsDestroyed || !gatherable.IsAlive()) { Hide(); return; }
        Refresh();
    }

    private void Refresh()
    {
        var g = gatherable;
        if (g == null) return;
        quantity.text = "Left " + N(g.GetValue()) + " / " + N(g.GetMaxValue());
        // Reads the amount back from the resource on every update, so the selector also follows
        // changes made elsewhere.
        if (g.Workable is { } w) workers.Show(w.GetWorkerAmount());
    }
}
