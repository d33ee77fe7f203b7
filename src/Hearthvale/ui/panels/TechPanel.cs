using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A cell of the research tree: the technology's icon and title, half opacity while it is locked, a shade that
/// empties as its research advances, and a mark once it is done.
public class TechSlot : UISlot, ICraftSource
{
    public TechData? tech;
    public CraftData? Craft => tech;

    public void SetTech(TechData t)
    {
        tech = t;
        icon = IconNames.For(t);
        title = t.title;
        tooltip_title = t.title;
        tooltip = t.desc;
    }

    /// The look for the technology's state now.
    public void Refresh(TechManager? m)
    {
        if (tech == null || m == null) return;
        bool started = m.IsTechStarted(tech);
        completed = m.IsTechCompleted(tech);
        dim = !tech.HasRequirements() && !started;
        progress = m.IsTechResearch(tech) ? 1 - Math.Clamp(m.GetTechProgress(tech) / MathF.Max(tech.craft_duration, 0.01f), 0, 1) : -1;
    }
}

/// Lines from each technology to the ones it opens, drawn under the cells.
public class UITreeLines : UIElement
{
    public readonly List<(UIElement from, UIElement to)> links = new();

    public override void Draw(UIDrawList list, float alpha, float scale, ITextMeasure measure)
    {
        foreach (var (a, b) in links)
        {
            if (!a.visible || !b.visible) continue;
            list.Line(new Vector2(a.Rect.Center.X, a.Rect.Bottom), new Vector2(b.Rect.Center.X, b.Rect.y), MathF.Max(1, 2 * scale), UITheme.PanelBorder.WithAlpha(alpha * 0.8f));
        }
    }
}

/// The research tree: technologies in rows by how many discoveries they need before them, lines to what they
/// open; a chosen one shows its description and cost, and its research button while its research has not started.
public class TechPanel : UIPanel
{
    public const float Cell = 76, CellHeight = 76;
    public readonly List<TechSlot> tech_slots = new();
    public TechData? tech_selected;
    public UIStack desc_group = null!;
    public UILabel title = null!, desc = null!, progress_txt = null!, completed_txt = null!, reason = null!;
    public UIStack cost_rows = null!;
    public UIButton research_btn = null!;

    public static TechPanel? Get() => UIInstances.Get<TechPanel>();

    protected override UIElement Build()
    {
        var techs = TechData.GetAll();
        var tiers = Tiers(techs);
        int columns = Math.Max(1, tiers.Values.GroupBy(v => v).Select(g => g.Count()).DefaultIfEmpty(1).Max());
        int rows = tiers.Count == 0 ? 1 : tiers.Values.Max() + 1;
        float treeW = columns * Cell + (columns - 1) * 8, treeH = rows * CellHeight + (rows - 1) * 18;

        var box = new UIStack
        {
            name = "research", horizontal = true, anchor = UIAnchor.Center, pivot = UIAnchor.Center, offset = new Vector2(0, -30),
            // opened by the player, it covers a story message left waiting rather than sitting under it
            order = Events.DialoguePanel.WindowOrder,
            size = new Vector2(100, treeH + 28 + 40), fit = true, padding = 14, spacing = 16, background = UITheme.Window, border = 1.5f, blocks_pointer = true,
        };
        var left = box.Add(new UIElement { name = "tree side", size = new Vector2(treeW, treeH + 40) });
        left.Add(new UILabel { text = "Research", size = new Vector2(200, 30), font_size = UITheme.TitleSize, color = UITheme.Accent });
        var tree = left.Add(new UIElement { name = "tree", offset = new Vector2(0, 40), size = new Vector2(treeW, treeH) });
        var lines = tree.Add(new UITreeLines { stretch_x = true, stretch_y = true });
        var byTech = new Dictionary<TechData, TechSlot>();
        foreach (var (tier, row) in Rows(techs, tiers))
        {
            int i = 0;
            foreach (var t in row)
            {
                var slot = tree.Add(new TechSlot { name = "tech " + t.id, size = new Vector2(Cell, CellHeight), offset = new Vector2(i * (Cell + 8), tier * (CellHeight + 18)), font_size = UITheme.SmallSize - 2 });
                slot.SetTech(t);
                slot.onClick = s => Choose(((TechSlot)s).tech);
                slot.Register();
                tech_slots.Add(slot);
                byTech[t] = slot;
                i++;
            }
        }
        foreach (var t in techs)
            foreach (var req in t.craft_requirements.OfType<TechData>())
                if (byTech.TryGetValue(req, out var from)) lines.links.Add((from, byTech[t]));

        var right = box.Add(new UIElement { name = "detail side", size = new Vector2(250, treeH + 40) });
        right.Add(new UIButton { icon = "close", anchor = UIAnchor.TopRight, pivot = UIAnchor.TopRight, size = new Vector2(30, 30), tooltip_title = "Close", onPressed = () => Hide() });
        desc_group = right.Add(new UIStack { name = "details", offset = new Vector2(0, 40), size = new Vector2(250, 100), fit = true, spacing = 6 });
        title = desc_group.Add(UIBuild.Label("", UITheme.TitleSize - 2, color: UITheme.Accent, name: "title"));
        desc = desc_group.Add(UIBuild.Paragraph("", UITheme.SmallSize + 1, "desc"));
        desc_group.Add(UIBuild.Label("Costs", UITheme.SmallSize, color: UITheme.TextDim));
        cost_rows = desc_group.Add(new UIStack { name = "cost", fit = true, spacing = 3, stretch_x = true });
        progress_txt = desc_group.Add(UIBuild.Label("", UITheme.BodySize, color: UITheme.TextGood, name: "progress"));
        completed_txt = desc_group.Add(UIBuild.Label("Discovered", UITheme.BodySize, color: UITheme.TextGood, name: "completed"));
        // a greyed-out button alone does not say what is missing
        reason = desc_group.Add(UIBuild.Paragraph("", UITheme.SmallSize + 1, "reason"));
        reason.color = UITheme.TextBad;
        research_btn = desc_group.Add(UIBuild.Button("Research", OnClickResearch, 250, 40, "book", "research_btn"));
        research_btn.stretch_x = true;
        var hint = right.Add(UIBuild.Paragraph("Choose a discovery to see what it costs.", UITheme.SmallSize + 1, "hint"));
        hint.offset = new Vector2(0, 40);
        hint.color = UITheme.TextDim;
        desc_group.visible = false;
        return box;
    }

    /// The technologies row by row, the first in the authored order and each later one under the discoveries
    /// it needs (by the mean place of those in the rows above; ties keep the authored order), so fewer of
    /// the lines between them cross.
    public static List<(int tier, List<TechData> row)> Rows(List<TechData> techs, Dictionary<TechData, int> tiers)
    {
        var column = new Dictionary<TechData, int>();
        var rows = new List<(int, List<TechData>)>();
        foreach (var group in techs.GroupBy(t => tiers[t]).OrderBy(g => g.Key))
        {
            var row = group.Select((t, authored) => (t, authored, under: Under(t, column, authored)))
                .OrderBy(e => e.under).ThenBy(e => e.authored).Select(e => e.t).ToList();
            for (int i = 0; i < row.Count; i++) column[row[i]] = i;
            rows.Add((group.Key, row));
        }
        return rows;
    }

    // The mean column of the placed discoveries a technology needs; one that needs none keeps its authored place.
    private static float Under(TechData t, Dictionary<TechData, int> column, int authored)
    {
        var placed = t.craft_requirements.OfType<TechData>().Where(column.ContainsKey).Select(r => column[r]).ToList();
        return placed.Count == 0 ? authored : (float)placed.Average();
    }

    /// How many discoveries come before each technology: 0 for one that needs none.
    public static Dictionary<TechData, int> Tiers(List<TechData> techs)
    {
        var tiers = new Dictionary<TechData, int>();
        int Depth(TechData t, int guard)
        {
            if (tiers.TryGetValue(t, out var d)) return d;
            // a loop in the requirements would never end: cut it where it closes
            if (guard > techs.Count) return 0;
            int depth = 0;
            foreach (var req in t.craft_requirements.OfType<TechData>()) depth = Math.Max(depth, Depth(req, guard + 1) + 1);
            tiers[t] = depth;
            return depth;
        }
        foreach (var t in techs) Depth(t, 0);
        return tiers;
    }

    protected override void OnDestroy()
    {
        foreach (var s in tech_slots) s.Unregister();
        base.OnDestroy();
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        tech_selected = null;
        desc_group.visible = false;
        Root.Find("hint")!.visible = true;
        foreach (var s in tech_slots) s.highlight = false;
    }

    public void Choose(TechData? tech)
    {
        if (tech == null) return;
        tech_selected = tech;
        foreach (var s in tech_slots) s.highlight = s.tech == tech;
        desc_group.visible = true;
        Root.Find("hint")!.visible = false;
        title.text = tech.title;
        desc.text = tech.desc;
        costKey = null;
        Refresh();
    }

    private string? costKey;

    /// The cost rows, what the colony lacks in red as on the building's panel; redone only when that changes,
    /// so a delivery to the store turns a line white while the tree is open.
    private void RefreshCost(TechData tech)
    {
        var lines = TooltipBox.CostLines(tech);
        var key = string.Join("|", lines);
        if (key == costKey) return;
        costKey = key;
        cost_rows.ClearChildren();
        foreach (var line in lines)
        {
            var row = cost_rows.Add(new UIElement { stretch_x = true, size = new Vector2(100, 24) });
            var color = line.enough ? UITheme.Text : UITheme.TextBad;
            row.Add(new UIImage { icon = line.icon, size = new Vector2(22, 22), offset = new Vector2(0, 1) });
            row.Add(new UILabel { offset = new Vector2(30, 0), size = new Vector2(160, 24), text = line.text, color = line.quantity.Length == 0 ? color : UITheme.Text });
            row.Add(new UILabel { name = "quantity", anchor = UIAnchor.TopRight, pivot = UIAnchor.TopRight, size = new Vector2(50, 24), align = UIAlign.End, text = line.quantity, color = color });
        }
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (visible) Refresh();
    }

    private void Refresh()
    {
        var m = TechManager.Get();
        foreach (var s in tech_slots) s.Refresh(m);
        var t = tech_selected;
        if (t == null || m == null) return;
        RefreshCost(t);
        research_btn.visible = !m.IsTechStarted(t);
        research_btn.interactable = m.CanBeResearched(t);
        progress_txt.visible = m.IsTechResearch(t);
        progress_txt.text = "Researching: " + MathF.Round(m.GetTechProgressPercent(t) * 100).ToString(CultureInfo.InvariantCulture) + "%";
        completed_txt.visible = m.IsTechCompleted(t);
        reason.text = m.IsTechStarted(t) ? "" : WhyNot(t, m);
        reason.visible = reason.text.Length > 0;
    }

    /// Why the research cannot start now: the discoveries or buildings it needs first, else the goods the
    /// colony lacks; "" when it can.
    public static string WhyNot(TechData tech, TechManager m)
    {
        var cost = tech.GetCraftCost();
        if (!m.HasTechRequirements(tech))
        {
            var missing = new List<string>();
            foreach (var (req, count) in cost.requirements)
            {
                if (req is TechData need && !m.IsTechCompleted(need)) missing.Add(need.title);
                else if (req is ConstructionData building && Construction.CountConstructions(building) < count) missing.Add(building.title);
            }
            return missing.Count == 0 ? "" : "Needs " + string.Join(" and ", missing) + " first.";
        }
        if (m.HasTechCost(tech)) return "";
        var stock = Inventory.GetGlobalData();
        var lacking = new List<string>();
        foreach (var (item, n) in cost.items)
        {
            int short_by = n - (stock?.GetQuantity(item.id) ?? 0);
            if (short_by > 0) lacking.Add(short_by.ToString(CultureInfo.InvariantCulture) + " " + item.title.ToLowerInvariant());
        }
        foreach (var (group, n) in cost.fillers)
            if (!(Inventory.GetGlobal()?.HasItemGroup(group, n) ?? false)) lacking.Add(group.title.ToLowerInvariant());
        return lacking.Count == 0 ? "" : "The colony lacks " + string.Join(", ", lacking) + ".";
    }

    public void OnClickResearch()
    {
        var m = TechManager.Get();
        if (tech_selected == null || m == null || !m.CanBeResearched(tech_selected)) return;
        m.PayTechCost(tech_selected);
        m.StartTechResearch(tech_selected);
        Refresh();
    }
}
