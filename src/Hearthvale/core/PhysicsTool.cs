using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Ray queries for ground, floor and obstacles with the same conventions everywhere: a direction's
/// length is the ray's length, trigger volumes are ignored unless asked for, and failed queries
/// leave a zero point.
public static class PhysicsTool
{
    /// Standing ground under a character: the downward ray must hit something that is not the
    /// character itself (its own colliders are skipped, whatever lies under them still counts).
    public static bool DetectGround(Transform? root, Vector3 center, float hdist, int ground_layer)
    {
        // Every walker asks this every frame: one kept list instead of a new one per call.
        var hits = groundHits ??= new List<RaycastHit>();
        Physics.RaycastAll(center, Vector3.UnitY * -1, hits, hdist, ground_layer);
        bool found = false;
        foreach (var hit in hits)
            if (!IsSelfOrChild(hit.collider?.Transform, root)) { found = true; break; }
        hits.Clear();
        return found;
    }

    [ThreadStatic] private static List<RaycastHit>? groundHits;

    private static bool IsSelfOrChild(Transform? t, Transform? root)
    {
        if (root == null) return false;
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// The ray's hit on the floor layer; without one, where the endless ray meets the plane y = 0;
    /// the zero vector when it never does.
    public static Vector3 RaycastFloorPos(Vector3 pos, Vector3 dir, int floor)
    {
        if (Physics.Raycast(pos, dir, out var hit, dir.Length(), floor)) return hit.point;
        if (MathF.Abs(dir.Y) < 1e-9f) return Vector3.Zero;
        float t = -pos.Y / dir.Y;
        if (t < 0 || !float.IsFinite(t)) return Vector3.Zero;
        return new Vector3(pos.X + dir.X * t, 0, pos.Z + dir.Z * t);
    }

    public static bool RaycastFloorPos(Vector3 pos, Vector3 dir, int floor, ref Vector3 fpos)
    {
        fpos = pos;
        if (!Physics.Raycast(pos, dir, out var hit, dir.Length(), floor)) return false;
        fpos = hit.point;
        return true;
    }

    /// Ground below (or above) a point: the ray starts max_y above it and runs 2 × max_y down.
    public static bool FindGroundPosition(Vector3 pos, int ground_layer, ref Vector3 ground_pos, float max_y = 999)
    {
        bool found = Physics.Raycast(pos + new Vector3(0, max_y, 0), -Vector3.UnitY, out var hit, max_y * 2, ground_layer);
        ground_pos = found ? hit.point : Vector3.Zero;
        return found;
    }

    /// Free ground: the same vertical ray against everything; true only when the first thing it meets is ground.
    public static bool FindGroundPositionObstacle(Vector3 pos, int ground_layer, ref Vector3 ground_pos, bool ignore_trigger = true, float max_y = 999)
    {
        bool found = Physics.Raycast(pos + new Vector3(0, max_y, 0), -Vector3.UnitY, out var hit, max_y * 2,
            Physics.AllLayers, includeTriggers: !ignore_trigger);
        ground_pos = found ? hit.point : Vector3.Zero;
        return found && hit.collider != null && IsLayerInLayerMask(hit.collider.Layer, ground_layer);
    }

    public static bool RaycastCollisionLayer(Vector3 pos, Vector3 dir, int layer, ref RaycastHit hit)
    {
        bool found = Physics.Raycast(pos, dir, out var h, dir.Length(), layer);
        hit = h;
        return found;
    }

    public static bool RaycastCollision(Vector3 pos, Vector3 dir, ref RaycastHit hit)
    {
        bool found = Physics.Raycast(pos, dir, out var h, dir.Length(), Physics.AllLayers);
        hit = h;
        return found;
    }

    public static bool IsLayerInLayerMask(int layer, int mask) => (mask & LayerToLayerMask(layer)) != 0;

    /// The mask of one layer; layers wrap around modulo 32.
    public static int LayerToLayerMask(int layer) => 1 << (layer & 31);
}
