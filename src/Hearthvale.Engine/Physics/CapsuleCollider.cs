/*
 * Reduces a capsule to a world-space core segment and a radius, so that overlaps become distance
 * tests against that segment. Collider.Refresh calls UpdateWorldShape to rebuild both, then
 * ComputeBounds, which reads them and so has to come second. The shape queries use the cached
 * values as they stand.
 */
using System.Numerics;

namespace Hearthvale.Engine;

/// A pill along one of the object's axes (0 = x, 1 = y, 2 = z); height includes both round ends.
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    private float usedRadius, usedHeight;
    private int usedDirection;
    private Vector3 usedCenter;

    /// End points of the core segment in world space.
    public Vector3 PointA { get; private set; }
    public Vector3 PointB { get; private set; }
    public float WorldRadius { get; private set; }

    protected override bool ShapeFieldsChanged() =>
        radius != usedRadius || height != usedHeight || direction != usedDirection || center != usedCenter;

    protected override void UpdateWorldShape()
    {
        usedRadius = radius; usedHeight = height; usedDirection = direction; usedCenter = center;
        // Any direction other than 0 or 2 counts as y; the two scale choices below must follow the
        // same rule.
        var axis = direction == 0 ? Vector3.UnitX : direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        var scale = Vector3.Abs(Transform.LossyScale);
        float axisScale = direction == 0 ? scale.X : direction == 2 ? scale.Z : scale.Y;
        // The cross-section stays round, so under uneven scale the larger of the two sideways
        // scales wins.
        float crossScale = direction == 0 ? MathF.Max(scale.Y, scale.Z) : direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        WorldRadius = MathF.Abs(radius) * crossScale;
        // Half the core segment without the round ends: height 2 and radius 0.5 at scale 1 give
        // 0.5. A height below twice the radius clamps to 0, which leaves a sphere.
        float half = MathF.Max(0, MathF.Abs(height) * axisScale * 0.5f - WorldRadius);
        var c = Transform.TransformPoint(center);
        var worldAxis = Vector3.Transform(axis, Transform.Rotation);
        PointA = c - worldAxis * half;
        PointB = c + worldAxis * half;
    }

    protected override Aabb ComputeBounds()
    {
        var r = new Vector3(WorldRadius);
        return new Aabb(Vector3.Min(PointA, PointB) - r, Vector3.Max(PointA, PointB) + r);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        RayShapes.Capsule(origin, dir, PointA, PointB, WorldRadius, maxDistance, out distance, out normal);

    internal override Vector3 ClosestPointShape(Vector3 p)
    {
        var s = Geometry.ClosestOnSegment(PointA, PointB, p);
        var d = p - s;
        float len = d.Length();
        // A point on the segment has len 0 and returns here before the division.
        return len <= WorldRadius ? p : s + d / len * WorldRadius;
    }

    /// <summary>
    /// Both sides are squared to spare a root; shapes that just touch count as overlapping.
    /// </summary>
    internal override bool OverlapsSphereShape(Vector3 c, float r) =>
        Vector3.DistanceSquared(Geometry.ClosestOnSegment(PointA, PointB, c), c) <= (r + WorldRadius) * (r + WorldRadius);

    internal override bool OverlapsBoxShape(in OrientedBox box)
    {
        var b = box;
        return Geometry.ConvexSegmentDistance(b.ClosestPoint, PointA, PointB) <= WorldRadius;
    }

    internal override bool OverlapsSegmentShape(Vector3 a, Vector3 b, float r) =>
        Geometry.SegmentSegmentDistanceSquared(PointA, PointB, a, b) <= (r + WorldRadius) * (r + WorldRadius);
}
