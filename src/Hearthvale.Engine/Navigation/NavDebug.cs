using System.Numerics;

namespace Hearthvale.Engine;

/// Paths for the debug view. Walkers either add their path each frame (AddPath) or keep one
/// registered under themselves (SetPath) until they clear it; kept paths belong to the current world.
public static class NavDebug
{
    private sealed class KeptPaths : Dictionary<object, Vector3[]> { }

    [ThreadStatic] private static KeptPaths? noWorld;
    private static KeptPaths Kept => World.Current?.GetService<KeptPaths>() ?? (noWorld ??= new KeptPaths());
    public static readonly Color PathColor = new(1f, 0.85f, 0.2f);

    /// Draws the corners as a line for this frame (nothing while the debug view is off).
    public static void AddPath(IReadOnlyList<Vector3> corners)
    {
        if (!DebugDraw.Enabled) return;
        var lift = new Vector3(0, 0.15f, 0);
        for (int i = 1; i < corners.Count; i++) DebugDraw.Line(corners[i - 1] + lift, corners[i] + lift, PathColor);
        foreach (var c in corners) DebugDraw.Line(c, c + new Vector3(0, 0.6f, 0), PathColor);
    }

    /// Keeps a path drawn for owner until replaced or cleared with null.
    public static void SetPath(object owner, IReadOnlyList<Vector3>? corners)
    {
        if (corners == null || corners.Count == 0) Kept.Remove(owner);
        else Kept[owner] = corners.ToArray();
    }

    public static int KeptPathCount => Kept.Count;

    public static void ClearPaths() => Kept.Clear();

    internal static void ClearPaths(World world) => world.FindService<KeptPaths>()?.Clear();

    internal static void DrawKept()
    {
        var kept = Kept;
        foreach (var (owner, corners) in kept.ToArray())
        {
            if (owner is Component c && c.IsDestroyed) { kept.Remove(owner); continue; }
            AddPath(corners);
        }
    }
}
