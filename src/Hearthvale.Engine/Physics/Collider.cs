using System.Numerics;

namespace Hearthvale.Engine;

/// What a ray hit.
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public readonly Transform? transform => collider?.Transform;
}

/// Components that want to hear about trigger volumes: on a trigger's object they hear of the
/// colliders coming and going; on the other object they hear of the trigger.
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerLeave(Collider other);
}

/// A solid or trigger shape that follows its object. The object's layer is the collider's layer.
/// Shape fields and flags are read again whenever the object moves or its layer changes, by the
/// first query after the collider joined and once a frame until the frame after; a still collider is
/// never looked at again, so call MarkChanged after editing its fields later (moving it needs nothing).
public abstract class Collider : Component, ITransformListener
{
    /// Offset of the shape in the object's own space.
    public Vector3 center;
    public bool is_trigger;
    /// Solid obstacles block walkers on the navigation surface.
    public bool nav_obstacle;

    /// Called with the other collider when something enters or leaves this trigger (or this enters or leaves one).
    public Action<Collider>? onTriggerEnter;
    public Action<Collider>? onTriggerLeave;

    // Broad-phase bookkeeping, owned by PhysicsWorld.
    internal PhysicsWorld? owner;
    internal int listIndex = -1;
    internal int triggerIndex = -1;
    internal int stamp;
    internal bool oversized;
    internal int cellMinX, cellMinZ, cellMaxX, cellMaxZ;
    internal bool inGrid;
    internal bool registeredObstacle;
    internal bool queuedMove;
    internal bool filedTrigger;
    internal int filedLayer;
    // The bounds the grid filed it with: reading Bounds between a move and the next query brings the
    // shape up to date, and the grid must still see that it moved.
    internal Aabb filedBounds;

    private int seenVersion = -1;
    private bool forceRefresh = true;
    private Aabb bounds;

    public int Layer => Object.Layer;

    /// World-space bounds of the shape.
    public Aabb Bounds { get { Refresh(); return bounds; } }

    /// Solid, enabled and flagged: what navigation cuts out of the walkable surface.
    public bool IsNavObstacle => nav_obstacle && !is_trigger && IsActiveAndEnabled;

    protected internal override void OnEnable()
    {
        forceRefresh = true;
        World.GetService<PhysicsWorld>().Add(this);
    }

    protected internal override void OnDisable() => owner?.Remove(this);

    /// Makes the next query read the shape fields again.
    public void MarkChanged()
    {
        forceRefresh = true;
        owner?.NoteMoved(this);
    }

    /// Brings the cached world shape up to date; true when it changed.
    internal bool Refresh()
    {
        int v = Transform.Version;
        if (!forceRefresh && v == seenVersion && !ShapeFieldsChanged()) return false;
        forceRefresh = false;
        seenVersion = v;
        UpdateWorldShape();
        bounds = ComputeBounds();
        return true;
    }

    /// Largest absolute scale component: round shapes grow with it.
    protected float MaxScale
    {
        get
        {
            var s = Transform.LossyScale;
            return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    /// True when a shape field differs from what the cached world shape was made from.
    protected abstract bool ShapeFieldsChanged();
    protected abstract void UpdateWorldShape();
    protected abstract Aabb ComputeBounds();

    internal abstract bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);
    internal abstract Vector3 ClosestPointShape(Vector3 p);
    internal virtual bool OverlapsSphereShape(Vector3 c, float r) => (ClosestPointShape(c) - c).LengthSquared() <= r * r;
    internal abstract bool OverlapsBoxShape(in OrientedBox box);
    internal virtual bool OverlapsSegmentShape(Vector3 a, Vector3 b, float r) =>
        Geometry.ConvexSegmentDistance(ClosestPointShape, a, b) <= r;

    internal virtual bool OverlapsShape(Collider other) => other switch
    {
        SphereCollider s => OverlapsSphereShape(s.WorldCenter, s.WorldRadius),
        BoxCollider b => OverlapsBoxShape(b.WorldBox),
        CapsuleCollider c => OverlapsSegmentShape(c.PointA, c.PointB, c.WorldRadius),
        TerrainCollider t => t.OverlapsShape(this),
        _ => false,
    };

    /// Ray against this collider alone; dir need not be normalized.
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float len = dir.Length();
        if (len < 1e-9f || !IsActiveAndEnabled) return false;
        Refresh();
        dir /= len;
        if (!RaycastShape(origin, dir, maxDistance, out var t, out var n)) return false;
        hit = new RaycastHit { point = origin + dir * t, normal = n, distance = t, collider = this };
        return true;
    }

    /// The point of the shape nearest to p (p itself when inside).
    public Vector3 ClosestPoint(Vector3 p)
    {
        Refresh();
        return ClosestPointShape(p);
    }

    public bool Overlaps(Collider other)
    {
        Refresh();
        other.Refresh();
        return bounds.Intersects(other.bounds) && OverlapsShape(other);
    }

    internal Aabb CachedBounds => bounds;

    void ITransformListener.TransformChanged(Transform transform) => owner?.NoteMoved(this);
}
