using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// An upright capsule the pointer can hit, matching what the player sees of the object (a villager's
/// whole body, a tree's crown) without being a physics collider: walkers and queries never bump into it,
/// and moving it costs nothing until someone clicks. Belongs to the Selectable on its object or above.
/// With a size it is a box instead, turned with its object: a roof's ridge, a sail, goods by a door.
public sealed class PickVolume : Component
{
    /// Middle of the capsule in the object's own space.
    public Vector3 center;
    public float radius = 0.5f;
    /// Whole height including both round ends; no more than twice the radius makes a ball.
    public float height = 2f;
    /// Whole size of the box in the object's own space; zero keeps the capsule.
    public Vector3 size;

    public Selectable? Owner { get; private set; }

    public static List<PickVolume> GetAll() => GameSession.Current.Registry<PickVolume>();

    protected override void OnCreate() => Owner = GetComponentInParent<Selectable>();

    protected override void OnEnable() => GetAll().Add(this);

    protected override void OnDisable() => GetAll().Remove(this);

    /// Distance along the ray (direction normalized) to the capsule, within maxDistance.
    public bool Raycast(Ray ray, float maxDistance, out float distance)
    {
        if (size != Vector3.Zero)
        {
            var box = new OrientedBox(Transform.TransformPoint(center), Vector3.Abs(size * Transform.LossyScale) * 0.5f, Transform.Rotation);
            return box.Raycast(ray.origin, ray.direction, maxDistance, out distance, out _);
        }
        var scale = Vector3.Abs(Transform.LossyScale);
        float r = MathF.Abs(radius) * MathF.Max(scale.X, scale.Z);
        float half = MathF.Max(0, MathF.Abs(height) * scale.Y * 0.5f - r);
        var c = Transform.TransformPoint(center);
        var up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        return RayShapes.Capsule(ray.origin, ray.direction, c - up * half, c + up * half, r, maxDistance, out distance, out _);
    }
}
