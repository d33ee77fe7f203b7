using System.Numerics;

namespace Hearthvale.Engine;

/// One world's debug view: whether it is on and the lines wanted this frame.
public sealed class DebugLines
{
    public bool Enabled { get; set; }
    /// The developer keys work even while the view is off (the game was started for debugging).
    public bool KeysUnlocked { get; set; }
    /// Where the physics and navigation lines are drawn around; unset follows the camera.
    public Vector3? Focus { get; set; }
    internal readonly List<(Vector3 a, Vector3 b, Color color)> lines = new();
}

/// Lines that tools and the debug view want drawn this frame (collider outlines, walkable ground, paths),
/// kept by the current world. Cleared after each rendered frame; the desktop draws them over the scene while Enabled.
public static class DebugDraw
{
    [ThreadStatic] private static DebugLines? noWorld;

    internal static DebugLines View => World.Current?.GetService<DebugLines>() ?? (noWorld ??= new DebugLines());

    /// Toggled by the debug key; producers should skip their work while it is off.
    public static bool Enabled { get => View.Enabled; set => View.Enabled = value; }
    /// Set by starting the game for debugging: the developer keys then work with the view off too.
    public static bool KeysUnlocked { get => View.KeysUnlocked; set => View.KeysUnlocked = value; }
    /// Whether developer keys (send walkers, hurt the selection) may act: never for a plain player.
    public static bool DebugKeysOn => View.Enabled || View.KeysUnlocked;
    public static IReadOnlyList<(Vector3 a, Vector3 b, Color color)> Lines => View.lines;
    /// Producers of debug lines, called once per rendered frame while Enabled. They are plain functions
    /// that draw from the current world, subscribed once for the whole program.
    public static event Action? Collect;

    public static void Line(Vector3 a, Vector3 b, Color color)
    {
        var view = View;
        if (view.Enabled) view.lines.Add((a, b, color));
    }

    public static void Box(Vector3 centre, Vector3 halfExtents, Quaternion rotation, Color color)
    {
        var view = View;
        if (!view.Enabled) return;
        var lines = view.lines;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * halfExtents;
            c[i] = centre + Vector3.Transform(local, rotation);
        }
        ReadOnlySpan<(int, int)> edges = [(0, 1), (2, 3), (4, 5), (6, 7), (0, 2), (1, 3), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7)];
        foreach (var (a, b) in edges) lines.Add((c[a], c[b], color));
    }

    public static void Circle(Vector3 centre, float radius, Color color, int segments = 24)
    {
        var view = View;
        if (!view.Enabled) return;
        var lines = view.lines;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            lines.Add((centre + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius,
                       centre + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius, color));
        }
    }

    /// Asks every producer for its lines; the renderer calls this before drawing them.
    public static void CollectFrame()
    {
        if (Enabled) Collect?.Invoke();
    }

    public static void Clear() => View.lines.Clear();
}
