using System.Numerics;

namespace Hearthvale.Engine;

/// Rays against plain shapes that are not colliders (pick volumes and the like). The direction must be
/// normalized; a ray starting inside a shape does not hit it; no hit is ever reported beyond maxDistance,
/// which may be infinite.
public static class RayShapes
{
    public static bool Sphere(Vector3 origin, Vector3 dir, Vector3 centre, float radius, float maxDistance, out float distance) =>
        Geometry.RaySphere(origin, dir, centre, radius, maxDistance, out distance);

    /// A capsule round the segment a–b.
    public static bool Capsule(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, float radius, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        float r = radius;
        if (Vector3.DistanceSquared(Geometry.ClosestOnSegment(a, b, origin), origin) <= r * r) return false;
        // Start the ray near the capsule so the quadratic below keeps its precision.
        var mid = (a + b) * 0.5f;
        float reach = Vector3.Distance(a, b) * 0.5f + r;
        float skip = MathF.Max(0, Vector3.Dot(mid - origin, dir) - reach - 1);
        if (skip > maxDistance) return false;
        origin += dir * skip;
        maxDistance -= skip;
        // A found hit is kept apart from its distance: with an endless ray no sentinel distance is out of reach.
        bool found = false;
        float best = 0;
        if (Geometry.RaySphere(origin, dir, a, r, maxDistance, out var t)) { best = t; found = true; }
        if (Geometry.RaySphere(origin, dir, b, r, maxDistance, out t) && (!found || t < best)) { best = t; found = true; }
        // The round side: a ray against the infinite cylinder, kept where it lies between the ends.
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        if (abLen2 > 1e-12f)
        {
            var ao = origin - a;
            float abd = Vector3.Dot(ab, dir), abao = Vector3.Dot(ab, ao);
            float qa = abLen2 - abd * abd;
            float qb = abLen2 * Vector3.Dot(ao, dir) - abao * abd;
            float qc = abLen2 * ao.LengthSquared() - abao * abao - r * r * abLen2;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float y = abao + tc * abd;
                    if (tc >= 0 && tc <= maxDistance && y > 0 && y < abLen2 && (!found || tc < best)) { best = tc; found = true; }
                }
            }
        }
        if (!found) return false;
        distance = best + skip;
        var p = origin + dir * best;
        normal = Vector3.Normalize(p - Geometry.ClosestOnSegment(a, b, p));
        return true;
    }
}
