using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// The one tooltip of the interface: once the pointer has rested on an element with a tooltip, a box by the
/// pointer gives its title, description, hotkey and, for a definition, its cost with what is missing in red.
/// It opens towards the inside of the screen.
public class TooltipBox : UIPanel
{
    public const float Delay = 0.5f;
    public const float Width = 280;

    public UIStack box = null!;
    public UILabel title = null!, desc = null!, hotkey = null!;
    public UIStack cost_group = null!;
    public UIElement? current_ui;
    public CraftData? current_craft;
    private UIElement? resting;
    private float timer;

    public static TooltipBox? Get() => UIInstances.Get<TooltipBox>();

    protected override UIElement Build()
    {
        display_speed = 8;
        var root = new UIElement { stretch_x = true, stretch_y = true, order = 90 };
        box = root.Add(new UIStack
        {
            name = "tooltip", size = new Vector2(Width, 40), fit = true, padding = 10, spacing = 4,
            background = new Color(0.09f, 0.08f, 0.07f, 0.96f), border = 1,
        });
        title = box.Add(new UILabel { name = "title", stretch_x = true, size = new Vector2(100, 24), color = UITheme.Accent, font_size = UITheme.BodySize + 1 });
        desc = box.Add(UIBuild.Paragraph("", UITheme.SmallSize + 1, "desc"));
        cost_group = box.Add(new UIStack { name = "cost", fit = true, spacing = 2, stretch_x = true });
        hotkey = box.Add(new UILabel { name = "hotkey", stretch_x = true, size = new Vector2(100, 20), font_size = UITheme.SmallSize, color = UITheme.TextDim });
        return root;
    }

    /// Follows what the pointer rests on; runs even while hidden, from the interface root's frame. Over the
    /// interface that is the element with a tooltip; over the world, the object under a pointer that has stopped.
    public void Follow(UICanvas canvas, float dt)
    {
        var pointer = Input.PointerPosition;
        var source = FindSource(canvas.Hovered);
        if (source == null && canvas.Hovered == null && !canvas.IsOverInterface(pointer)) source = WorldSource(pointer, dt);
        else worldTimer = 0;
        if (source != resting) { resting = source; timer = 0; }
        else timer += dt;

        if (current_ui != null && current_ui != source) HideTooltip();
        if (source != null && current_ui != source && (timer >= Delay || source == world)) ShowFor(source);
        if (current_ui != null) Place(canvas, pointer);
    }

    private readonly UIElement world = new() { name = "world object" };
    private Vector2 lastPointer = new(-1, -1);
    private float worldTimer;
    private Selectable? worldPick;

    // the object under a pointer that has rested for the delay; it moves and the tooltip goes
    private UIElement? WorldSource(Vector2 pointer, float dt)
    {
        // while a building is placed the box would cover the very spot being chosen (and name the ghost itself)
        if (TheControls.Get()?.GetSelectMode() == SelectMode.Build) { worldTimer = 0; worldPick = null; return null; }
        if (Vector2.Distance(pointer, lastPointer) > 3) { lastPointer = pointer; worldTimer = 0; worldPick = null; return null; }
        worldTimer += dt;
        if (worldTimer < Delay) return null;
        if (worldPick == null && worldTimer - dt < Delay)
        {
            worldPick = TheControls.Get()?.GetClickedSelect();
            if (worldPick != null) DescribeWorld(worldPick);
            describedAt = worldTimer;
        }
        else if (worldPick != null && !worldPick.IsGone() && worldTimer - describedAt >= RedescribePeriod)
            Redescribe(worldPick);
        // the selection's own panel already says what a selected object is; a body that died under the
        // pointer is no longer there to describe
        return worldPick != null && !worldPick.IsGone() && !worldPick.IsSelected() ? world : null;
    }

    // What an object under a resting pointer says changes under it (a site being built, a settler's work).
    private const float RedescribePeriod = 0.25f;
    private float describedAt;

    private void Redescribe(Selectable s)
    {
        describedAt = worldTimer;
        var (t, d) = (world.tooltip_title, world.tooltip);
        DescribeWorld(s);
        if (current_ui == world && (t != world.tooltip_title || d != world.tooltip)) Fill(world.tooltip_title, world.tooltip, world.hotkey, null);
    }

    private void DescribeWorld(Selectable s)
    {
        world.tooltip_title = InfoPanel.TitleOf(s);
        world.tooltip = "";
        if (s.GetComponent<Construction>() is { } c)
            world.tooltip = c.IsConstructing() ? "Being built: " + MathF.Round(100 * c.GetProgress() / MathF.Max(0.01f, c.GetProgressDuration())) + "%" : c.data?.desc ?? "";
        else if (s.GetComponent<Colonist>() is { } col)
        {
            world.tooltip_title = s.Name;
            world.tooltip = ColonistPanel.Doing(col) + (col.Attributes?.GetStatusText() is { Length: > 0 } st ? " · " + st : "");
        }
        else if (s.GetComponent<Item>() is { } item) world.tooltip = "× " + item.quantity + " on the ground";
        world.hotkey = "";
    }

    // the element itself or the nearest parent that has something to say
    private static UIElement? FindSource(UIElement? e)
    {
        for (; e != null; e = e.Parent)
            if (e.tooltip_title.Length > 0 || e.tooltip.Length > 0) return e;
        return null;
    }

    public void ShowFor(UIElement source, CraftData? craft = null)
    {
        current_ui = source;
        current_craft = craft ?? (source as ICraftSource)?.Craft;
        Fill(source.tooltip_title, source.tooltip, source.hotkey, current_craft);
        if (!Object.ActiveSelf) Object.SetActive(true);
        Show();
    }

    // the box sits by the pointer: were it to catch the pointer, it would take the hover from what it describes
    public override void Show(bool instant = false)
    {
        base.Show(instant);
        Root.input_enabled = false;
    }

    public void HideTooltip()
    {
        current_ui = null;
        current_craft = null;
        Hide();
    }

    public void Fill(string t, string d, string key, CraftData? craft)
    {
        title.text = t;
        title.visible = t.Length > 0;
        desc.text = d;
        desc.visible = d.Length > 0;
        hotkey.text = key.Length > 0 ? "Key: " + key : "";
        hotkey.visible = key.Length > 0;
        FillCost(craft);
    }

    /// One row per cost item, group and requirement; a quantity the colony does not have is red.
    public void FillCost(CraftData? craft)
    {
        cost_group.ClearChildren();
        cost_group.visible = craft != null && CostLines(craft).Count > 0;
        if (craft == null) return;
        foreach (var line in CostLines(craft))
        {
            var row = cost_group.Add(new UIElement { stretch_x = true, size = new Vector2(100, 22) });
            row.Add(new UIImage { icon = line.icon, size = new Vector2(20, 20), offset = new Vector2(0, 1) });
            row.Add(new UILabel { offset = new Vector2(26, 0), size = new Vector2(Width - 26 - 20 - 50, 22), text = line.text, font_size = UITheme.SmallSize + 1 });
            row.Add(new UILabel { name = "quantity", anchor = UIAnchor.TopRight, pivot = UIAnchor.TopRight, size = new Vector2(50, 22), align = UIAlign.End, text = line.quantity, color = line.enough ? UITheme.Text : UITheme.TextBad, font_size = UITheme.SmallSize + 1 });
        }
    }

    public readonly record struct CostLine(string icon, string text, string quantity, bool enough);

    /// What a definition costs, in the order the cost is shown: items, item groups, then requirements.
    public static List<CostLine> CostLines(CraftData craft)
    {
        var list = new List<CostLine>();
        var stock = Inventory.GetGlobalData();
        var cost = craft.GetCraftCost();
        foreach (var (item, n) in cost.items)
            list.Add(new CostLine(IconNames.For(item), item.title, n.ToString(System.Globalization.CultureInfo.InvariantCulture), stock != null && stock.GetQuantity(item.id) >= n));
        foreach (var (group, n) in cost.fillers)
            list.Add(new CostLine("sack", group.title, n.ToString(System.Globalization.CultureInfo.InvariantCulture), Inventory.GetGlobal()?.HasItemGroup(group, n) ?? false));
        foreach (var (req, _) in cost.requirements)
            list.Add(new CostLine(IconNames.For(req), "Needs " + req.title, "", craft.HasRequirements()));
        return list;
    }

    /// Puts the box by the pointer, opening left of it in the right quarter of the screen and upwards in the lowest quarter.
    /// A tooltip that is only a name is as wide as the name, not a wide empty box.
    public void Place(UICanvas canvas, Vector2 pointer)
    {
        bool nameOnly = !desc.visible && !hotkey.visible && !cost_group.visible;
        float nameWidth = canvas.Measure.Measure(title.text, title.font_size).X + 2 * box.padding + 4;
        box.size.X = nameOnly ? Math.Clamp(nameWidth, 60, Width) : Width;
        var size = canvas.Size;
        var p = canvas.ScreenToCanvas(pointer);
        box.pivot = PivotFor(p, size);
        const float gap = 18;
        box.offset = new Vector2(p.X + (box.pivot.X < 0.5f ? gap : -gap), p.Y + (box.pivot.Y < 0.5f ? gap : -gap * 0.5f));
        // keep it on the screen
        box.offset.X = Math.Clamp(box.offset.X, box.pivot.X * box.size.X, size.X - (1 - box.pivot.X) * box.size.X);
        box.offset.Y = Math.Clamp(box.offset.Y, box.pivot.Y * box.size.Y, MathF.Max(box.pivot.Y * box.size.Y, size.Y - (1 - box.pivot.Y) * box.size.Y));
    }

    /// The box's pivot for a pointer at canvas point p: its right edge on the pointer past three quarters of the width,
    /// its bottom edge on the pointer in the lowest quarter; otherwise it hangs right and down.
    public static Vector2 PivotFor(Vector2 p, Vector2 size) =>
        new(p.X - size.X * 0.75f >= 0 ? 1 : 0, p.Y - size.Y * 0.75f > 0 ? 1 : 0);
}

/// An element that stands for a definition, so its tooltip shows the cost.
public interface ICraftSource
{
    CraftData? Craft { get; }
}
