/*
 * Caches a world-space oriented box made from the size and centre fields and the object's
 * transform, and answers rays, closest points and box overlaps from that cache. The shape queries
 * don't refresh it, so Collider.Refresh has to run before them.
 */
using System.Numerics;

namespace Hearthvale.Engine;

/// A box that turns and scales with its object.
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    private Vector3 usedSize, usedCenter;

    public OrientedBox WorldBox { get; private set; }

    protected override bool ShapeFieldsChanged() => size != usedSize || center != usedCenter;

    protected override void UpdateWorldShape()
    {
        usedSize = size;
        usedCenter = center;
        // Abs keeps the half extents non-negative under a mirrored scale: size 2 at scale -3 gives
        // 3.
        var half = Vector3.Abs(size * Transform.LossyScale) * 0.5f;
        WorldBox = new OrientedBox(Transform.TransformPoint(center), half, Transform.Rotation);
    }

    protected override Aabb ComputeBounds() => WorldBox.Bounds;

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        WorldBox.Raycast(origin, dir, maxDistance, out distance, out normal);

    internal override Vector3 ClosestPointShape(Vector3 p) => WorldBox.ClosestPoint(p);
    internal override bool OverlapsBoxShape(in OrientedBox box) => WorldBox.Intersects(box);
}
