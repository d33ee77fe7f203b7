using System.Numerics;

namespace Hearthvale.Engine;

/// Lines that tools and the debug view want drawn this frame (collider outlines, walkable ground, paths).
/// Cleared after each rendered frame; the desktop draws them over the scene while Enabled.
public static class DebugDraw
{
    private static readonly List<(Vector3 a, Vector3 b, Color color)> lines = new();

    /// Toggled by the debug key; producers should skip their work while it is off.
    public static bool Enabled { get; set; }
    public static IReadOnlyList<(Vector3 a, Vector3 b, Color color)> Lines => lines;
    /// Producers of debug lines, called once per rendered frame while Enabled.
    public static event Action? Collect;

    public static void Line(Vector3 a, Vector3 b, Color color)
    {
        if (Enabled) lines.Add((a, b, color));
    }

    public static void Box(Vector3 centre, Vector3 halfExtents, Quaternion rotation, Color color)
    {
        if (!Enabled) return;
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
        if (!Enabled) return;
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

    public static void Clear() => lines.Clear();
}
