/*
 * Keeps a ball's world centre and radius and answers ray, closest-point and overlap queries
 * against them. UpdateWorldShape computes both, and the bounds and queries read only those
 * results, so it must run after a change before they are used. Touching counts as overlapping.
 */
using System.Numerics;

namespace Hearthvale.Engine;

/// A ball; its radius grows with the largest scale of its object.
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    /// <summary>
    /// The inputs behind the current world shape; ShapeFieldsChanged compares against them, so
    /// direct edits of the public fields are noticed.
    /// </summary>
    private float usedRadius;
    private Vector3 usedCenter;

    public Vector3 WorldCenter { get; private set; }
    public float WorldRadius { get; private set; }

    protected override bool ShapeFieldsChanged() => radius != usedRadius || center != usedCenter;

    protected override void UpdateWorldShape()
    {
        usedRadius = radius;
        usedCenter = center;
        WorldCenter = Transform.TransformPoint(center);
        // Abs keeps a negative radius usable: -0.5 at a MaxScale of 2 gives 1.
        WorldRadius = MathF.Abs(radius) * MaxScale;
    }

    protected override Aabb ComputeBounds() => Aabb.FromCenter(WorldCenter, new Vector3(WorldRadius));

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (!Geometry.RaySphere(origin, dir, WorldCenter, WorldRadius, maxDistance, out distance)) return false;
        normal = Vector3.Normalize(origin + dir * distance - WorldCenter);
        return true;
    }

    internal override Vector3 ClosestPointShape(Vector3 p)
    {
        var d = p - WorldCenter;
        float len = d.Length();
        // A point at the centre takes the first branch, so the division never meets a zero length.
        return len <= WorldRadius ? p : WorldCenter + d / len * WorldRadius;
    }

    internal override bool OverlapsSphereShape(Vector3 c, float r) =>
        Vector3.DistanceSquared(c, WorldCenter) <= (r + WorldRadius) * (r + WorldRadius);

    internal override bool OverlapsBoxShape(in OrientedBox box) =>
        Vector3.DistanceSquared(box.ClosestPoint(WorldCenter), WorldCenter) <= WorldRadius * WorldRadius;

    internal override bool OverlapsSegmentShape(Vector3 a, Vector3 b, float r) =>
        Vector3.DistanceSquared(Geometry.ClosestOnSegment(a, b, WorldCenter), WorldCenter) <= (r + WorldRadius) * (r + WorldRadius);
}
