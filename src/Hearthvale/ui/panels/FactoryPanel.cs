/*
 * Lets the player run the selected workshop: set its workers, pick or clear a recipe, and read its
 * progress and what holds it up. ShowSelectable fills in what is fixed for the selection; while
 * the panel is visible, OnUpdate calls Refresh each frame for the rest and Warning about twice a
 * second. Input goes straight to the Factory or its Workable, and Refresh reads the result back
 * from there, so the workshop's state decides what is shown. IntSelector keeps the two directions
 * apart: its buttons notify onChange, while Show only displays.
 */
using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A number with minus and plus buttons, kept between its minimum and maximum.
public sealed class IntSelector
{
    /// <summary>
    /// Only the buttons hold value to this range; SetValue and Show store whatever they are given.
    /// </summary>
    public int value, value_min, value_max = 99;
    public Action<int>? onChange;
    public readonly UIElement row;
    private readonly UILabel valueText;

    public IntSelector(string title)
    {
        row = new UIElement { name = "selector " + title, stretch_x = true, size = new Vector2(100, 32) };
        row.Add(new UILabel { text = title, size = new Vector2(150, 32) });
        row.Add(new UIButton { name = "minus", text = "−", anchor = UIAnchor.TopRight, pivot = UIAnchor.TopRight, offset = new Vector2(-76, 0), size = new Vector2(32, 32), onPressed = OnClickLeft });
        valueText = row.Add(new UILabel { anchor = UIAnchor.TopRight, pivot = UIAnchor.TopRight, offset = new Vector2(-38, 0), size = new Vector2(36, 32), align = UIAlign.Middle });
        row.Add(new UIButton { name = "plus", text = "+", anchor = UIAnchor.TopRight, pivot = UIAnchor.TopRight, size = new Vector2(32, 32), onPressed = OnClickRight });
        Refresh();
    }

    public void OnClickLeft() => Change(-1);
    public void OnClickRight() => Change(1);

    private void Change(int d)
    {
        // Math.Clamp throws when the maximum is below the minimum, so the upper bound is raised to
        // value_min first. A stored value out of range is pulled back by the next click: 7 in a
        // range of 0 to 3 becomes 3 on either button.
        value = Math.Clamp(value + d, value_min, Math.Max(value_min, value_max));
        // Called on each click, even at a limit where the value stays the same, and before the
        // label is written, so a value the listener passes to Show is the one displayed.
        onChange?.Invoke(value);
        Refresh();
    }

    /// Stores the value as given (no clamping), tells the listener and shows it.
    public void SetValue(int v)
    {
        value = v;
        onChange?.Invoke(value);
        Refresh();
    }

    /// Shows a value read from elsewhere without telling the listener.
    public void Show(int v)
    {
        value = v;
        Refresh();
    }

    private void Refresh() => valueText.text = value.ToString(CultureInfo.InvariantCulture);
}

/// A workshop: its workers, its recipes (a click picks one or clears it), the progress of the one picked and why
/// it is not being made, checked twice a second.
public class FactoryPanel : SideSelectPanel
{
    public const int Columns = 4, RowsOfCells = 2;
    public Factory? factory;
    public IntSelector workers = null!;
    public readonly List<CraftSlot> recipe_cells = new();
    public UIProgressBar progress = null!;
    public UILabel warning = null!, quantity = null!, population = null!;
    public float timer;

    public static FactoryPanel? Get() => UIInstances.Get<FactoryPanel>();

    protected override UIElement Build()
    {
        var box = Frame(Columns * 62 + (Columns - 1) * 6 + 28);
        population = box.Add(UIBuild.Label("", UITheme.SmallSize, color: UITheme.TextDim, name: "population"));
        workers = new IntSelector("Workers");
        box.Add(workers.row);
        // The factory field is read at the click, so this one listener serves whichever workshop
        // is selected at the time.
        workers.onChange = v => factory?.Workable?.SetWorkerAmount(v);
        box.Add(UIBuild.Label("Makes", UITheme.SmallSize, color: UITheme.TextDim));
        CellRows.Add(box, Columns, RowsOfCells, recipe_cells, OnClickRecipe);
        quantity = box.Add(UIBuild.Label("", UITheme.SmallSize, color: UITheme.TextDim, name: "quantity"));
        progress = box.Add(new UIProgressBar { name = "progress", stretch_x = true, size = new Vector2(100, 14) });
        warning = box.Add(UIBuild.Label("", UITheme.BodySize, color: UITheme.TextBad, name: "warning"));
        return box;
    }

    protected override void OnDestroy()
    {
        CellRows.Unregister(recipe_cells);
        base.OnDestroy();
    }

    public override int GetPriority() => 20;
    public override bool IsShowable(Selectable s) => s.GetComponent<Factory>() != null;

    public override void ShowSelectable(Selectable s)
    {
        factory = s.GetComponent<Factory>();
        var data = s.GetComponent<CSObject>()?.GetData();
        Head(data, data is CraftData c ? c.title : "");
        subtitle.text = "Workshop";
        warning.text = "";
        workers.row.visible = (factory?.Workable?.workers_max ?? 0) > 0;
        var house = s.GetComponent<House>();
        population.visible = house != null;
        if (house != null) population.text = "Settlers " + Colonist.CountPopulation() + " / " + House.CountMaxPopulation();
        int n = 0;
        foreach (var item in factory?.GetItems() ?? Array.Empty<CraftData>())
        {
            // Recipes beyond the last cell are not listed: with 4 × 2 cells, a workshop of ten
            // shows its first eight.
            if (n >= recipe_cells.Count) break;
            recipe_cells[n++].SetSlot(item);
        }
        // Cells are reused between workshops, so those this one does not fill must be hidden or
        // they would keep the previous one's recipes.
        for (int i = n; i < recipe_cells.Count; i++) recipe_cells[i].Hide();
        CellRows.HideEmptyRows(recipe_cells);
        // Already past the half-second limit, so the next OnUpdate works out the warning instead
        // of leaving it blank for that long.
        timer = 1;
        base.ShowSelectable(s);
        Refresh();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!visible) return;
        // The workshop can be destroyed while its panel is open; this closes the panel before
        // Refresh and Warning read from it.
        if (factory == null || !factory.IsAlive()) { Hide(); return; }
        Refresh();
        timer += Time.DeltaTime;
        if (timer > 0.5f)
        {
            timer = 0;
            warning.text = Warning(factory);
        }
    }

    private void Refresh()
    {
        var f = factory;
        if (f == null) return;
        // Uses Show, not SetValue: this runs each frame, and notifying the listener would write
        // the worker count back to the workshop every time.
        if (f.Workable is { } w) { workers.value_max = w.workers_max; workers.Show(w.GetWorkerAmount()); }
        var selected = f.GetSelected();
        progress.visible = selected != null;
        progress.value = f.GetProgress();
        progress.value_max = f.GetProgressMax();
        // Given only for a workshop with an inventory of its own; with the global one, the count
        // would be the colony's stock.
        quantity.text = selected is ItemData item && f.Inventory is { } inv && !inv.global
            ? "In the workshop: " + inv.CountItem(item).ToString(CultureInfo.InvariantCulture) : "";
        quantity.visible = quantity.text.Length > 0;
        // The null test keeps an empty cell from matching when no recipe is picked, and the active
        // test leaves out hidden cells.
        foreach (var c in recipe_cells) c.SetHighlight(c.active && c.item != null && c.item == selected);
    }

    /// Why the picked recipe is not being made; each test that holds overwrites the one before.
    public static string Warning(Factory f)
    {
        // The order of the tests is their priority, lowest first. A workshop with no worker and no
        // materials reports "Missing Resources", and the population limit overrides everything
        // else.
        var item = f.GetSelected();
        if (item == null) return "";
        string text = "";
        if (f.HasEnoughInStock()) text = "Enough in stock";
        // A workshop with an auto_work_speed runs without workers, so it is not reported for
        // having none.
        if (Character.CountTargetingTarget(f.Interactable) == 0 && f.auto_work_speed < 0.0001f && !f.HasEnoughInStock()) text = "No Worker Assigned";
        if (!(Inventory.GetGlobal()?.HasCraftCost(item, 1) ?? false)) text = "Missing Resources";
        if (!item.HasRequirements()) text = "Missing Requirements";
        if (f.IsPopCap()) text = "Population limit reached";
        return text;
    }

    private void OnClickRecipe(CraftSlot cell)
    {
        var f = factory;
        if (f == null || cell.item == null) return;
        // Clicking the picked recipe passes null, which clears it. Progress restarts from zero
        // either way, so work done on one recipe does not count towards the next.
        f.SelectItem(f.GetSelected() == cell.item ? null : cell.item);
        f.SetProgress(0);
        timer = 1;
        Refresh();
    }
}
