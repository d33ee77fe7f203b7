/*
 * Box volumes and the distance, overlap and ray arithmetic behind shape queries. OrientedBox
 * answers point and ray questions by turning the input into its own frame, where the box is
 * axis-aligned about zero, then turns the result back to world space; Bounds reduces it to an
 * enclosing Aabb. Geometry works on bare points and segments, and RayShapes builds its sphere and
 * capsule tests on it. Nothing here checks its input: Min must not exceed Max, and rotations and
 * ray directions must have unit length.
 */
using System.Numerics;

namespace Hearthvale.Engine;

/// An axis-aligned box in world space.
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public Vector3 Size => Max - Min;

    /// <summary>
    /// Boxes overlap only if their intervals overlap on all three axes. The comparisons are
    /// inclusive, so 0..1 and 1..2 count as touching.
    /// </summary>
    public bool Intersects(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// A negative amount shrinks the box; past the smallest half extent Min overtakes Max and
    /// Contains fails for every point.
    /// </summary>
    public Aabb Expanded(float by) => new(Min - new Vector3(by), Max + new Vector3(by));

    public static Aabb FromCenter(Vector3 centre, Vector3 extents) => new(centre - extents, centre + extents);

    /// Slab test: the distances along the ray where it enters and leaves the box.
    public bool RayRange(Vector3 origin, Vector3 invDir, out float tEnter, out float tExit)
    {
        // The caller passes invDir as one over each direction component. A zero component gives
        // infinity, so an origin strictly between the two planes yields minus and plus infinity
        // and that axis sets no limit. Min and Max then order the pair, since a negative direction
        // meets the Max plane first.
        float t1 = (Min.X - origin.X) * invDir.X, t2 = (Max.X - origin.X) * invDir.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (Min.Y - origin.Y) * invDir.Y; t2 = (Max.Y - origin.Y) * invDir.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (Min.Z - origin.Z) * invDir.Z; t2 = (Max.Z - origin.Z) * invDir.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        tEnter = tmin;
        tExit = tmax;
        // Entry must come before exit, and exit must not lie behind the origin. From inside, as
        // with entry -1 and exit 3, the result is true with a negative tEnter, unlike
        // OrientedBox.Raycast.
        return tmax >= MathF.Max(tmin, 0);
    }
}

/// A box with a rotation, in world space (overlap queries and box colliders).
public readonly record struct OrientedBox(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation)
{
    public Vector3 AxisX => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 AxisY => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 AxisZ => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 ClosestPoint(Vector3 p)
    {
        var local = Vector3.Transform(p - Center, Quaternion.Conjugate(Rotation));
        // Clamping leaves an inside point where it is, so such a point is its own closest point
        // and its distance is zero.
        local = Vector3.Clamp(local, -HalfExtents, HalfExtents);
        return Center + Vector3.Transform(local, Rotation);
    }

    public bool Contains(Vector3 p)
    {
        var local = Vector3.Transform(p - Center, Quaternion.Conjugate(Rotation));
        return MathF.Abs(local.X) <= HalfExtents.X && MathF.Abs(local.Y) <= HalfExtents.Y && MathF.Abs(local.Z) <= HalfExtents.Z;
    }

    public Aabb Bounds
    {
        get
        {
            // Rows of the matrix are the box axes in world space, so each world extent sums the
            // absolute reach of all three. Half extents of 1 turned 45 degrees about Z give about
            // 1.414 on X and Y, and 1 on Z.
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            var e = new Vector3(
                MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
            return Aabb.FromCenter(Center, e);
        }
    }

    /// Separating-axis test between two boxes.
    public bool Intersects(in OrientedBox o)
    {
        Span<Vector3> a = [AxisX, AxisY, AxisZ];
        Span<Vector3> b = [o.AxisX, o.AxisY, o.AxisZ];
        Span<float> ea = [HalfExtents.X, HalfExtents.Y, HalfExtents.Z];
        Span<float> eb = [o.HalfExtents.X, o.HalfExtents.Y, o.HalfExtents.Z];
        var t = o.Center - Center;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                // Parallel edges make a cross axis shrink to almost nothing, where rounding alone
                // could look like a gap. The small padding tips such cases towards overlap.
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        // The centre offset in this box's frame; the later tests reuse it instead of projecting t
        // again.
        Span<float> tl = [Vector3.Dot(t, a[0]), Vector3.Dot(t, a[1]), Vector3.Dot(t, a[2])];
        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2];
            if (MathF.Abs(tl[i]) > ea[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * ar[j] + ea[1] * ar[3 + j] + ea[2] * ar[6 + j];
            float tb = tl[0] * r[j] + tl[1] * r[3 + j] + tl[2] * r[6 + j];
            if (MathF.Abs(tb) > ra + eb[j]) return false;
        }
        // Boxes can miss each other edge to edge with no face axis showing it, so the nine cross
        // products of their axes are tried too. The axes are left unnormalized, which scales both
        // sides of the comparison alike.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                int i1 = (i + 1) % 3, i2 = (i + 2) % 3, j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                float rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                float d = tl[i2] * r[i1 * 3 + j] - tl[i1] * r[i2 * 3 + j];
                if (MathF.Abs(d) > ra + rb) return false;
            }
        return true;
    }

    /// Ray against the box from outside; a ray starting inside does not hit it.
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        var inv = Quaternion.Conjugate(Rotation);
        var o = Vector3.Transform(origin - Center, inv);
        var d = Vector3.Transform(dir, inv);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float ek = k == 0 ? HalfExtents.X : k == 1 ? HalfExtents.Y : HalfExtents.Z;
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, otherwise the axis sets no limit.
            if (MathF.Abs(dk) < 1e-9f)
            {
                if (ok < -ek || ok > ek) return false;
                continue;
            }
            float t1 = (-ek - ok) / dk, t2 = (ek - ok) / dk;
            // Moving up the axis, the ray enters by the negative face, so the normal is -1; a swap
            // means it moves down and enters by the positive one. With ok -5, ek 1 and dk 1 the
            // distances are 4 and 6, sign -1.
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            // The last slab entered is the face that is hit; on a tie the earlier axis keeps the
            // normal.
            if (t1 > tmin) { tmin = t1; axis = k; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // A negative tmin means the ray starts inside or the box is behind. Axis stays -1 only if
        // every component was skipped as near zero.
        if (axis < 0 || tmin < 0 || tmin > maxDistance) return false;
        distance = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(ln, Rotation);
        return true;
    }
}

internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Too short to divide by its squared length, so the segment is treated as the point a.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// Closest points of two segments (used for capsule against capsule).
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // Near-parallel segments have no unique closest pair, so s starts at 0 and t
                // follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Once t is clamped, the earlier s no longer fits it and is solved again for that
                // end point.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).LengthSquared();
    }

    /// Distance between a convex shape (given by its closest-point function) and a segment, by alternating projection.
    public static float ConvexSegmentDistance(Func<Vector3, Vector3> closest, Vector3 a, Vector3 b)
    {
        var p = (a + b) * 0.5f;
        float best = float.MaxValue;
        for (int i = 0; i < 12; i++)
        {
            var q = closest(p);
            float d = (q - p).LengthSquared();
            if (d < 1e-10f) return 0;
            // Values are squared distances. At least four rounds run before a gain under 1e-7 may
            // end the loop.
            if (best - d < 1e-7f && i > 2) { best = MathF.Min(best, d); break; }
            best = MathF.Min(best, d);
            p = ClosestOnSegment(a, b, q);
        }
        // The end points guard against the projection stalling on a face.
        best = MathF.Min(best, (closest(a) - a).LengthSquared());
        best = MathF.Min(best, (closest(b) - b).LengthSquared());
        return MathF.Sqrt(best);
    }

    /// Ray against a sphere from outside. Works from the point of closest approach, so rays from far away keep their precision.
    public static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 c, float r, float maxDistance, out float t)
    {
        t = 0;
        var m = origin - c;
        if (m.LengthSquared() <= r * r) return false; // starts inside
        // Distance along the ray to the point nearest the centre. The origin is already outside,
        // so a negative value means the sphere lies behind.
        float tca = -Vector3.Dot(m, dir);
        if (tca < 0) return false;
        var closest = m + dir * tca;
        float d2 = closest.LengthSquared();
        if (d2 > r * r) return false;
        // Step back by half the chord to the entry point: from 10 away, straight at a radius of 1,
        // t is 10 - 1 = 9. It stays set even when maxDistance makes the result false.
        t = tca - MathF.Sqrt(r * r - d2);
        return t >= 0 && t <= maxDistance;
    }
}
