using Hearthvale.Engine;

namespace Hearthvale;

/// Which open panels cover each other, as laid out now. Only panels a player can have open at the same time
/// are compared: one selection panel shows at a time, the main bar opens one of its lists at a time, and the
/// windows that open over everything on purpose (menus, dialogs with their dimmer, the research tree, the
/// tooltip, the fade) are left out.
public static class PanelOverlaps
{
    public readonly record struct Overlap(UIPanel A, UIPanel B, UIRect RectA, UIRect RectB);

    /// Panels of one group are never open together.
    public static string? GroupOf(UIPanel p) => p switch
    {
        // the building's info takes the selection's place at the top right while it is open
        SelectPanel or BuildInfoPanel => "selection",
        BuildPanel or WorkPanel or EconomyPanel => "main bar list",
        _ => null,
    };

    /// A window that is meant to open over the rest.
    public static bool IsWindow(UIPanel p) =>
        p is TechPanel or ShopPanel or TooltipBox || (p.Root.stretch_x && p.Root.stretch_y);

    /// The panels at the edges of the screen that are open now, with a place on it; with fading, also those
    /// still fading out.
    public static List<UIPanel> Open(World world, bool fading = false) =>
        UIPanel.AllOf(world)
            .Where(p => !p.IsDestroyed && (fading || p.IsVisible()) && p.Root.VisibleInTree && !IsWindow(p) && p.Root.Rect.w > 0 && p.Root.Rect.h > 0)
            .ToList();

    public static List<Overlap> Find(World world)
    {
        var open = Open(world);
        var found = new List<Overlap>();
        for (int i = 0; i < open.Count; i++)
            for (int j = i + 1; j < open.Count; j++)
            {
                var (a, b) = (open[i], open[j]);
                if (GroupOf(a) is { } g && g == GroupOf(b)) continue;
                if (Intersects(a.Root.Rect, b.Root.Rect)) found.Add(new Overlap(a, b, a.Root.Rect, b.Root.Rect));
            }
        return found;
    }

    /// Whether an open panel, window or menu dialog lies over the screen rectangle (the tooltip aside): text
    /// drawn under the interface there would show through a panel, so it is better left out.
    public static bool Covers(World world, UIRect rect)
    {
        if (MenuDialog.AnyOpen(world)) return true;
        foreach (var p in UIPanel.AllOf(world))
            if (!p.IsDestroyed && p.IsVisible() && p is not TooltipBox && p.Root.VisibleInTree && Intersects(p.Root.Rect, rect)) return true;
        return false;
    }

    // touching edges is not covering
    public static bool Intersects(UIRect a, UIRect b) =>
        a.x < b.Right - 0.5f && b.x < a.Right - 0.5f && a.y < b.Bottom - 0.5f && b.y < a.Bottom - 0.5f;
}
