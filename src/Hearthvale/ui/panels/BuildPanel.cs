/*
 * Lists the buildings players can construct and leads from a choice in that list to placing it in
 * the world. BuildPanel fills a fixed grid from ConstructionData, narrowed by the chosen tab, and
 * a click on a cell hands the building to BuildInfoPanel. That panel re-checks cost and
 * requirements on each update while visible, and its button closes both panels before
 * Construction.CreateBuildMode takes over. Hiding the list also hides the info panel, so a
 * description does not outlast the list it came from.
 */
using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// The buildings that can be built, filtered by tabs; buildings whose requirements are not met are shown at
/// half opacity, ones that cannot be built by players are never listed. Choosing one opens its info panel.
public class BuildPanel : UISlotPanel
{
    /// <summary>
    /// 7 by 3 gives 21 cells; RefreshPanel stops there, so a longer list shows only its first 21
    /// buildings.
    /// </summary>
    public const int Columns = 7, RowsOfCells = 3;
    public string tab_group = "build";
    public GroupData? filter;
    private readonly List<TabFilter> tabs = new();

    /// The groups of the tabs after "All", as authored.
    public GroupData[] tab_groups = Array.Empty<GroupData>();

    public static BuildPanel? Get() => UIInstances.Get<BuildPanel>();

    protected override UIElement Build()
    {
        refresh_rate = 0.5f;
        // The width follows the cells: 7 of 72, 6 gaps of 6 and 28 more make 568. Change the cell
        // size in the row loop and this sum together.
        var box = UIBuild.PanelColumn("build", UIAnchor.BottomLeft, UIAnchor.BottomLeft, new Vector2(12, -74), Columns * 72 + (Columns - 1) * 6 + 28, 14, 8);
        var head = box.Add(new UIElement { stretch_x = true, size = new Vector2(100, 30) });
        head.Add(new UILabel { text = "Build", size = new Vector2(120, 30), font_size = UITheme.TitleSize, color = UITheme.Accent });
        head.Add(new UIButton { name = "close", icon = "close", anchor = UIAnchor.TopRight, pivot = UIAnchor.TopRight, size = new Vector2(30, 30), tooltip_title = "Close", onPressed = () => MainBar.Get()?.HidePanels() });
        var tabRow = box.Add(UIBuild.Row(30, 6));
        // The leading null stands for "All": it gives the tab no group, and Listed treats a null
        // group as no filter.
        foreach (var group in new GroupData?[] { null }.Concat(tab_groups))
        {
            var title = group?.title ?? "All";
            var button = tabRow.Add(new UIButton { name = "tab " + title, text = title, size = new Vector2(title.Length > 7 ? 104 : 84, 30), font_size = UITheme.SmallSize + 1 });
            var tab = new TabFilter(button, tab_group, group, group == null);
            // Only the filter is set here; RefreshPanel then marks the matching tab and refills
            // the grid.
            tab.onClick = t => { filter = t.filter_group; RefreshPanel(); };
            tabs.Add(tab);
        }
        var cells = new List<UISlot>();
        for (int r = 0; r < RowsOfCells; r++)
        {
            var row = box.Add(UIBuild.Row(80, 6));
            for (int c = 0; c < Columns; c++)
                cells.Add(row.Add(new CraftSlot { name = "cell" + cells.Count, size = new Vector2(72, 80), font_size = UITheme.SmallSize - 1 }));
        }
        // RefreshPanel, OnClickCell and the row check all work on this array, in row order, left
        // to right.
        slots = cells.ToArray();
        onClickSlot = OnClickCell;
        return box;
    }

    protected override void OnStart()
    {
        if (TheControls.Get() is { } controls) controls.onRClick += _ => { if (visible) Hide(); };
    }

    protected override void OnDestroy()
    {
        // TabFilter.Select is static and is given only the group name, so this panel's tabs have
        // to be taken out when the panel goes.
        foreach (var t in tabs) t.Forget();
        base.OnDestroy();
    }

    public override void Show(bool instant = false)
    {
        // Each opening starts on "All"; the filter is cleared before RefreshPanel reads it.
        filter = null;
        base.Show(instant);
        RefreshPanel();
    }

    public override void RefreshPanel()
    {
        TabFilter.Select(tab_group, filter);
        int n = 0;
        foreach (var data in Listed(filter))
        {
            if (n >= slots.Length) break;
            var cell = (CraftSlot)slots[n++];
            // Read before SetSlot puts the new building in. The highlight survives a refresh only
            // if the same building stays in the same cell; if a tab moves it from the sixth cell
            // to the second, the mark is gone.
            bool wasHighlighted = cell.item == data && cell.highlight;
            cell.SetSlot(data);
            // Unmet requirements only dim the cell. It can still be clicked, and the info panel
            // then gives the reason.
            cell.SetValid(data.HasRequirements());
            cell.SetHighlight(wasHighlighted);
        }
        // n carries on from the filling loop, so exactly the cells left over are hidden.
        for (; n < slots.Length; n++) slots[n].Hide();
        // Must come after the cells are filled and hidden. With 9 buildings the first two rows
        // stay and the third is hidden, so it leaves no blank band.
        foreach (var row in slots.Select(s => s.Parent!).Distinct()) row.visible = row.Children.Any(c => ((UISlot)c).active);
    }

    /// The buildings players can build, in catalogue order, in the group when one is given.
    public static IEnumerable<ConstructionData> Listed(GroupData? group) =>
        ConstructionData.GetAll().Where(d => d.craftable && (group == null || d.HasGroup(group)));

    private void OnClickCell(UISlot slot)
    {
        if (slot is not CraftSlot cell || cell.item is not ConstructionData building) return;
        // Clearing every cell first keeps the highlight on one cell at most.
        foreach (var s in slots) s.highlight = false;
        cell.highlight = true;
        UIInstances.Get<BuildInfoPanel>()?.ShowBuilding(building);
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        UIInstances.Get<BuildInfoPanel>()?.Hide(instant);
    }
}

/// A building's description and cost, the part the colony lacks in red, and the button that starts placing it.
public class BuildInfoPanel : UIPanel
{
    public ConstructionData? building;
    public UIImage icon = null!;
    public UILabel title = null!, description = null!, reason = null!;
    public UIStack cost_rows = null!;
    public UIButton build_button = null!;

    public static BuildInfoPanel? Get() => UIInstances.Get<BuildInfoPanel>();

    protected override UIElement Build()
    {
        var box = UIBuild.PanelColumn("building info", UIAnchor.TopRight, UIAnchor.TopRight, new Vector2(-12, 12), 300, 14, 8);
        var head = box.Add(new UIElement { stretch_x = true, size = new Vector2(100, 52) });
        icon = head.Add(new UIImage { size = new Vector2(50, 50) });
        title = head.Add(new UILabel { name = "title", offset = new Vector2(60, 10), size = new Vector2(212, 30), font_size = UITheme.TitleSize, color = UITheme.Accent });
        description = box.Add(UIBuild.Paragraph("", UITheme.BodySize, "description"));
        box.Add(UIBuild.Label("Costs", UITheme.SmallSize, color: UITheme.TextDim));
        cost_rows = box.Add(new UIStack { name = "cost", fit = true, spacing = 3, stretch_x = true });
        reason = box.Add(UIBuild.Paragraph("", UITheme.SmallSize, "reason"));
        reason.color = UITheme.TextBad;
        build_button = box.Add(UIBuild.Button("Build", OnClickBuild, 272, 40, "hammer", "build_button"));
        build_button.stretch_x = true;
        build_button.tooltip_title = "Place the building";
        // The same keys as the starting value of tipKeys. OnUpdate rewrites the tip only when the
        // controls' keys differ from tipKeys, so the two defaults must agree.
        build_button.tooltip = PlaceTip(Key.Z, Key.C);
        return box;
    }

    protected override void OnStart()
    {
        if (TheControls.Get() is { } controls) controls.onRClick += _ => { if (visible) Hide(); };
    }

    public void ShowBuilding(ConstructionData b)
    {
        building = b;
        icon.icon = IconNames.For(b);
        title.text = b.title;
        description.text = b.desc;
        // Costs, reason and button are brought up to date before the panel appears, not at the
        // next update.
        RefreshCost();
        Show();
        // it takes the selection's place at the top right
        SelectPanel.HideAll();
    }

    public override void Hide(bool instant = false)
    {
        // Taken before the base call, as this can run on a panel that is already hidden, for
        // instance each time BuildPanel hides. Without the check such a call would bring up the
        // selection's panel though no description had been covering it.
        bool was = visible;
        base.Hide(instant);
        // the selection's panel comes back once the building is no longer described
        if (was && Selectable.GetAllSelected() is { Count: 1 } one) SelectPanel.Show(one[0]);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!visible) return;
        RefreshCost();
        // the turning keys are the player's to change in the keys dialog
        if (TheControls.Get() is { } c && (c.build_rotate_left_key, c.build_rotate_right_key) != tipKeys)
        {
            // Remembering the keys keeps the tip from being rebuilt on every update.
            tipKeys = (c.build_rotate_left_key, c.build_rotate_right_key);
            build_button.tooltip = PlaceTip(tipKeys.left, tipKeys.right);
        }
    }

    private (Key left, Key right) tipKeys = (Key.Z, Key.C);

    private static string PlaceTip(Key left, Key right) => $"Click on the ground to place it; {left} and {right} turn it, right click cancels.";

    public bool CanBuild => building != null && Construction.CanStartBuild(building);

    /// <summary>
    /// What the cost rows last showed: the joined cost lines and the number already placed.
    /// RefreshCost compares against it to decide whether to rebuild them.
    /// </summary>
    private string costKey = "";

    /// The cost rows, redone only when what they show changes.
    private void RefreshCost()
    {
        if (building == null) return;
        var lines = TooltipBox.CostLines(building);
        var key = string.Join("|", lines) + Construction.CountPlaced(building);
        // Button and reason are set before the early return below, so they follow the colony on
        // every call even when the cost rows stay as they are.
        build_button.interactable = CanBuild;
        // Requirements are judged before cost. With a build_limit of 2 and 2 placed the text is
        // "Only 2 can stand in the colony."; a limit of 0 means no limit, so unmet requirements
        // then read as missing research. Only when the requirements are met can the text speak of
        // missing materials, and it is empty when those are there too.
        reason.text = !building.HasRequirements()
            ? (building.build_limit > 0 && Construction.CountPlaced(building) >= building.build_limit ? "Only " + building.build_limit.ToString(CultureInfo.InvariantCulture) + " can stand in the colony." : "Not discovered yet: research it first.")
            : !building.HasCraftCost() ? "The colony lacks what is marked in red." : "";
        reason.visible = reason.text.Length > 0;
        if (key == costKey) return;
        costKey = key;
        // The rows are rebuilt from nothing, so the old ones must go first or they would pile up.
        cost_rows.ClearChildren();
        foreach (var line in lines)
        {
            var row = cost_rows.Add(new UIElement { stretch_x = true, size = new Vector2(100, 24) });
            row.Add(new UIImage { icon = line.icon, size = new Vector2(22, 22), offset = new Vector2(0, 1) });
            row.Add(new UILabel { offset = new Vector2(30, 0), size = new Vector2(170, 24), text = line.text });
            var have = line.quantity.Length == 0 ? "" : HaveText(line);
            row.Add(new UILabel { name = "quantity", anchor = UIAnchor.TopRight, pivot = UIAnchor.TopRight, size = new Vector2(70, 24), align = UIAlign.End, text = have, color = line.enough ? UITheme.Text : UITheme.TextBad });
        }
        if (lines.Count == 0) cost_rows.Add(UIBuild.Label("Nothing", color: UITheme.TextDim));
    }

    private static string HaveText(TooltipBox.CostLine line) => line.quantity;

    public void OnClickBuild()
    {
        // Checked again at the click, since the colony may have changed after the button was last
        // refreshed.
        if (building == null || !CanBuild) return;
        var b = building;
        // Hiding the list already hides this panel through BuildPanel.Hide; the call after it
        // covers the case where no list exists. Build mode starts last, with both panels out of
        // the way.
        UIInstances.Get<BuildPanel>()?.Hide();
        Hide();
        Construction.CreateBuildMode(b);
    }
}
