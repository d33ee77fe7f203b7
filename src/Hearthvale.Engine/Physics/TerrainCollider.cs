/*
 * Makes a terrain's height field solid by comparing heights at x and z, without testing triangles.
 * UpdateWorldShape takes the field and its height range from the Terrain on the same object, and
 * the bounds and queries work from those. Slanted rays are marched through the bounds, spheres
 * test the height under their centre, and other shapes go through ReachesGround. With no field,
 * rays and overlaps report nothing.
 */
using System.Numerics;

namespace Hearthvale.Engine;

/// The ground of a Terrain on the same object, as a solid surface: rays hit it from above,
/// overlaps count when a shape reaches below the ground.
public sealed class TerrainCollider : Collider
{
    private HeightField? heights;
    private int usedFieldVersion = -1;
    private HeightField? usedField;
    private float minHeight, maxHeight;

    public HeightField? Field => heights;

    protected override bool ShapeFieldsChanged()
    {
        // An edit inside the same field leaves the reference equal, so Version is compared as
        // well.
        var f = GetComponent<Terrain>()?.Field;
        return f != usedField || (f != null && f.Version != usedFieldVersion);
    }

    protected override void UpdateWorldShape()
    {
        heights = GetComponent<Terrain>()?.Field;
        usedField = heights;
        usedFieldVersion = heights?.Version ?? -1;
        if (heights != null) { minHeight = heights.MinHeight; maxHeight = heights.MaxHeight; }
    }

    protected override Aabb ComputeBounds()
    {
        // With no field, the box shrinks to one point at the far end of the float range, out of
        // reach of ordinary shapes.
        if (heights == null) return new Aabb(new Vector3(float.MaxValue), new Vector3(float.MaxValue));
        var o = heights.Origin;
        return new Aabb(new Vector3(o.X, minHeight, o.Z), new Vector3(o.X + heights.Size, maxHeight, o.Z + heights.Size));
    }

    /// <summary>
    /// Needs a field; callers check heights for null first.
    /// </summary>
    private float Height(float x, float z) => heights!.GetHeight(x, z);

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.UnitY;
        if (heights == null) return false;
        // A vertical ray stays over one x and z, so it is solved directly: from height 10 above
        // ground at 4 with dir.Y -1, t is 6.
        if (MathF.Abs(dir.X) < 1e-6f && MathF.Abs(dir.Z) < 1e-6f)
        {
            if (dir.Y >= 0 || !heights.Contains(origin.X, origin.Z)) return false;
            float h = Height(origin.X, origin.Z);
            float t = (origin.Y - h) / -dir.Y;
            if (t < 0 || t > maxDistance) return false;
            distance = t;
            normal = heights.GetNormal(origin.X, origin.Z);
            return true;
        }
        var box = CachedBounds;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        // The margin gives flat ground, whose lowest and highest heights are equal, a box with
        // some thickness.
        if (!box.Expanded(0.01f).RayRange(origin, inv, out var t0, out var t1)) return false;
        t0 = MathF.Max(t0, 0);
        t1 = MathF.Min(t1, maxDistance);
        if (t0 > t1) return false;
        float step = heights.CellSize * 0.5f;
        float prevT = t0;
        float prevF = Above(origin + dir * t0);
        if (prevF < 0) return false; // starts under the ground
        for (float t = t0 + step; ; t += step)
        {
            // The last sample is pulled back to t1, so the end is tested too: from 0 with step 0.5
            // and t1 1.2, samples fall at 0.5, 1 and 1.2.
            bool last = t >= t1;
            if (last) t = t1;
            float f = Above(origin + dir * t);
            if (f < 0)
            {
                // The ground is crossed between these two samples; twenty halvings narrow a gap of
                // 0.5 to under a millionth. hi stays on the buried side.
                float lo = prevT, hi = t;
                for (int i = 0; i < 20; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Above(origin + dir * mid) < 0) hi = mid; else lo = mid;
                }
                distance = hi;
                var p = origin + dir * hi;
                normal = heights.GetNormal(p.X, p.Z);
                return true;
            }
            prevT = t;
            if (last) return false;
        }
    }

    private float Above(Vector3 p) => p.Y - Height(p.X, p.Z);

    internal override Vector3 ClosestPointShape(Vector3 p)
    {
        if (heights == null) return p;
        var o = heights.Origin;
        float x = Math.Clamp(p.X, o.X, o.X + heights.Size), z = Math.Clamp(p.Z, o.Z, o.Z + heights.Size);
        float h = Height(x, z);
        // A buried point within the field is kept; others move to the ground height at their
        // clamped x and z, which on a slope need not be the nearest surface point.
        return p.Y < h && x == p.X && z == p.Z ? p : new Vector3(x, h, z);
    }

    // A shape touches the ground when its lowest point is under the highest ground below its footprint.
    private bool ReachesGround(in Aabb b)
    {
        if (heights == null || !b.Intersects(CachedBounds)) return false;
        // Five samples stand for the footprint: heights 1, 2, 2, 3 and 5 give 5.
        float top = MathF.Max(MathF.Max(Height(b.Min.X, b.Min.Z), Height(b.Max.X, b.Min.Z)),
                     MathF.Max(MathF.Max(Height(b.Min.X, b.Max.Z), Height(b.Max.X, b.Max.Z)), Height(b.Center.X, b.Center.Z)));
        return b.Min.Y <= top;
    }

    internal override bool OverlapsSphereShape(Vector3 c, float r) =>
        heights != null && heights.Contains(c.X, c.Z) && c.Y - r <= Height(c.X, c.Z);

    internal override bool OverlapsBoxShape(in OrientedBox box) => ReachesGround(box.Bounds);

    internal override bool OverlapsSegmentShape(Vector3 a, Vector3 b, float r)
    {
        var bb = new Aabb(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        return ReachesGround(bb);
    }

    /// <summary>
    /// Spheres are matched before the fallback, so the ground under their centre decides, not their
    /// bounding box.
    /// </summary>
    internal override bool OverlapsShape(Collider other) => other switch
    {
        TerrainCollider => false,
        SphereCollider s => OverlapsSphereShape(s.WorldCenter, s.WorldRadius),
        _ => ReachesGround(other.CachedBounds),
    };
}
