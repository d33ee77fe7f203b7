using System.Numerics;

namespace Hearthvale.Engine;

/// The widgets of a world that are enabled and active, in the order they were enabled, and where each
/// lands on the screen. The desktop draws from it; a test reads it.
public sealed class WidgetScene : IFrameService
{
    private readonly List<Widget> widgets = new();

    public IReadOnlyList<Widget> Widgets => widgets;

    public static WidgetScene? Of(World? world) => world?.GetService<WidgetScene>();

    internal void Add(Widget w) { if (!widgets.Contains(w)) widgets.Add(w); }
    internal void Remove(Widget w) => widgets.Remove(w);

    void IFrameService.OnSceneUnload(World world) => widgets.Clear();

    /// Pixels per world unit at a distance in front of the camera.
    public static float PixelsPerUnit(Camera camera, float depth, float screenHeight)
    {
        float t = MathF.Tan(camera.field_of_view * MathUtil.Deg2Rad / 2);
        return depth <= 0 || t <= 0 ? 0 : screenHeight / (2 * t * depth);
    }

    /// Screen rectangle (pixels, origin top left) of a rectangle given relative to a world anchor;
    /// false when the anchor is behind the camera or nearer than its near plane.
    public static bool ToScreen(Camera camera, Vector3 anchor, Vector2 min, Vector2 max, Vector2 screen,
        out Vector2 topLeft, out Vector2 bottomRight, out float depth)
    {
        var p = camera.WorldToScreenPoint(anchor, screen);
        depth = p.Z;
        topLeft = bottomRight = default;
        if (depth < camera.near_clip) return false;
        float k = PixelsPerUnit(camera, depth, screen.Y);
        topLeft = new Vector2(p.X + min.X * k, p.Y - max.Y * k);
        bottomRight = new Vector2(p.X + max.X * k, p.Y - min.Y * k);
        return true;
    }

    /// Widgets far from the camera first, so nearer ones are drawn over them; equal depths keep enable order.
    public List<(Widget widget, float depth)> BackToFront(Camera camera, Vector2 screen)
    {
        var list = new List<(Widget, float)>(widgets.Count);
        foreach (var w in widgets)
        {
            if (w.IsDestroyed || !w.IsActiveAndEnabled) continue;
            var p = camera.WorldToScreenPoint(w.Anchor, screen);
            if (p.Z < camera.near_clip) continue;
            list.Add((w, p.Z));
        }
        return list.OrderByDescending(e => e.Item2).ToList();
    }
}
