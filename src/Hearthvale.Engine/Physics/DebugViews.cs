using System.Numerics;

namespace Hearthvale.Engine;

/// Debug lines of physics and navigation: collider outlines, the edges of the walkable ground and
/// blocked cells near the focus point, and the paths walkers keep. Only runs while the view is on.
public static class DebugViews
{
    /// Where to look (the camera's target); the centre of the walkable grid when unset.
    public static Vector3? Focus { get => DebugDraw.View.Focus; set => DebugDraw.View.Focus = value; }
    /// Radius around the focus that gets lines.
    public static float Radius { get; set; } = 40;
    public static int MaxColliders { get; set; } = 1500;

    public static readonly Color SolidColor = new(0.3f, 0.9f, 1f);
    public static readonly Color ObstacleColor = new(1f, 0.45f, 0.2f);
    public static readonly Color TriggerColor = new(1f, 0.95f, 0.3f);
    public static readonly Color WalkableEdgeColor = new(0.3f, 1f, 0.4f);
    public static readonly Color BlockedColor = new(1f, 0.2f, 0.2f);

    // Subscribed once for the program; Produce draws from whichever world is current.
    static DebugViews() => DebugDraw.Collect += Produce;

    /// Makes sure the producer is subscribed (the type's first use does it).
    public static void Register() { }

    /// Adds this frame's lines for the current world.
    public static void Produce()
    {
        var world = World.Current;
        if (world == null || !DebugDraw.Enabled) return;
        var nav = world.GetService<NavigationWorld>();
        var grid = nav.Grid;
        var physics = world.FindService<PhysicsWorld>();
        var focus = Focus ?? CameraFocus(physics) ??
            (grid != null ? grid.Origin + new Vector3(grid.Width, 0, grid.Depth) * grid.CellSize * 0.5f : Vector3.Zero);
        if (physics != null) DrawColliders(physics, focus);
        if (grid != null) DrawGrid(grid, focus);
        NavDebug.DrawKept();
    }

    // Where the main camera looks at the ground, or what lies below it.
    private static Vector3? CameraFocus(PhysicsWorld? physics)
    {
        var camera = Camera.Main;
        if (camera == null) return null;
        var t = camera.Transform;
        if (physics != null && physics.Raycast(t.Position, t.Forward, out var hit, 400)) return hit.point;
        return t.Position + t.Forward * 30;
    }

    private static void DrawColliders(PhysicsWorld physics, Vector3 focus)
    {
        physics.Sync();
        int drawn = 0;
        float r2 = Radius * Radius * 4;
        foreach (var c in physics.Colliders)
        {
            if (c is TerrainCollider) continue;
            var b = c.Bounds;
            var d = b.Center - focus;
            if (d.X * d.X + d.Z * d.Z > r2) continue;
            if (++drawn > MaxColliders) break;
            var color = c.is_trigger ? TriggerColor : c.nav_obstacle ? ObstacleColor : SolidColor;
            switch (c)
            {
                case BoxCollider box:
                    var wb = box.WorldBox;
                    DebugDraw.Box(wb.Center, wb.HalfExtents, wb.Rotation, color);
                    break;
                case SphereCollider s:
                    Ring(s.WorldCenter, s.WorldRadius, Vector3.UnitX, Vector3.UnitZ, color);
                    Ring(s.WorldCenter, s.WorldRadius, Vector3.UnitX, Vector3.UnitY, color);
                    Ring(s.WorldCenter, s.WorldRadius, Vector3.UnitZ, Vector3.UnitY, color);
                    break;
                case CapsuleCollider cap:
                    var axis = cap.PointB - cap.PointA;
                    var u = Vector3.Normalize(MathF.Abs(axis.Y) > 0.9f * axis.Length() ? Vector3.Cross(axis, Vector3.UnitX) : Vector3.Cross(axis, Vector3.UnitY));
                    if (axis.LengthSquared() < 1e-8f) u = Vector3.UnitX;
                    var v = axis.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(Vector3.Cross(axis, u));
                    Ring(cap.PointA, cap.WorldRadius, u, v, color);
                    Ring(cap.PointB, cap.WorldRadius, u, v, color);
                    foreach (var side in new[] { u, -u, v, -v })
                        DebugDraw.Line(cap.PointA + side * cap.WorldRadius, cap.PointB + side * cap.WorldRadius, color);
                    break;
            }
        }
    }

    private static void Ring(Vector3 centre, float radius, Vector3 u, Vector3 v, Color color, int segments = 16)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            DebugDraw.Line(centre + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius,
                           centre + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius, color);
        }
    }

    // Outlines walkable ground where it meets unwalkable ground and crosses out blocked cells.
    private static void DrawGrid(NavGrid grid, Vector3 focus)
    {
        int ci = grid.CellX(focus.X), cj = grid.CellZ(focus.Z);
        int reach = (int)MathF.Ceiling(Radius / grid.CellSize);
        float cs = grid.CellSize;
        var lift = new Vector3(0, 0.08f, 0);
        for (int j = Math.Max(0, cj - reach); j <= Math.Min(grid.Depth - 1, cj + reach); j++)
            for (int i = Math.Max(0, ci - reach); i <= Math.Min(grid.Width - 1, ci + reach); i++)
            {
                bool walk = grid.IsWalkable(i, j, NavigationWorld.AllAreas);
                var c = grid.CellCentre(i, j) + lift;
                if (!walk)
                {
                    if (grid.IsSurface(i, j) && grid.IsBlocked(i, j))
                    {
                        float h = cs * 0.35f;
                        DebugDraw.Line(c + new Vector3(-h, 0, -h), c + new Vector3(h, 0, h), BlockedColor);
                        DebugDraw.Line(c + new Vector3(-h, 0, h), c + new Vector3(h, 0, -h), BlockedColor);
                    }
                    continue;
                }
                float x0 = grid.Origin.X + i * cs, z0 = grid.Origin.Z + j * cs;
                float y = c.Y;
                if (!grid.IsWalkable(i - 1, j, NavigationWorld.AllAreas)) DebugDraw.Line(new(x0, y, z0), new(x0, y, z0 + cs), WalkableEdgeColor);
                if (!grid.IsWalkable(i + 1, j, NavigationWorld.AllAreas)) DebugDraw.Line(new(x0 + cs, y, z0), new(x0 + cs, y, z0 + cs), WalkableEdgeColor);
                if (!grid.IsWalkable(i, j - 1, NavigationWorld.AllAreas)) DebugDraw.Line(new(x0, y, z0), new(x0 + cs, y, z0), WalkableEdgeColor);
                if (!grid.IsWalkable(i, j + 1, NavigationWorld.AllAreas)) DebugDraw.Line(new(x0, y, z0 + cs), new(x0 + cs, y, z0 + cs), WalkableEdgeColor);
                // A sparse dot pattern shows open ground without a line per cell.
                if (((i + j) & 3) == 0 && (j & 1) == 0) DebugDraw.Line(c, c + new Vector3(0, 0.25f, 0), WalkableEdgeColor.WithAlpha(0.5f));
            }
    }
}
