/*
 * Gives the physics tests box, sphere and capsule colliders in one call, each on a scene object of
 * its own. Each helper sets transform and shape inside a World.BuildTree callback and returns the
 * collider, through which a test reaches the object and its transform.
 */
using System.Numerics;

namespace Hearthvale.Engine.Tests;

/// Builds colliders in code with their fields set before they join the physics world.
internal static class Shapes
{
    /// <summary>
    /// The size is the full edge length, so a size of 2 reaches 1 unit either side of pos.
    /// </summary>
    public static BoxCollider Box(World w, Vector3 pos, Vector3 size, bool obstacle = false, int layer = 0,
        Quaternion? rotation = null, bool trigger = false, string name = "Box") =>
        w.BuildTree(() =>
        {
            var o = new SceneObject(name, w) { Layer = layer };
            o.Transform.Position = pos;
            if (rotation.HasValue) o.Transform.Rotation = rotation.Value;
            var c = o.AddComponent<BoxCollider>();
            c.size = size;
            c.nav_obstacle = obstacle;
            c.is_trigger = trigger;
            return c;
        });

    public static SphereCollider Sphere(World w, Vector3 pos, float radius, int layer = 0, bool trigger = false, string name = "Sphere") =>
        w.BuildTree(() =>
        {
            var o = new SceneObject(name, w) { Layer = layer };
            o.Transform.Position = pos;
            var c = o.AddComponent<SphereCollider>();
            c.radius = radius;
            c.is_trigger = trigger;
            return c;
        });

    /// <summary>
    /// The height runs along the local y axis and includes the round ends: radius 0.5 and height 4
    /// reach 2 units from the centre, not 2.5.
    /// </summary>
    public static CapsuleCollider Capsule(World w, Vector3 pos, float radius, float height, Quaternion? rotation = null, string name = "Capsule") =>
        w.BuildTree(() =>
        {
            var o = new SceneObject(name, w);
            o.Transform.Position = pos;
            if (rotation.HasValue) o.Transform.Rotation = rotation.Value;
            var c = o.AddComponent<CapsuleCollider>();
            c.radius = radius;
            c.height = height;
            return c;
        });
}
