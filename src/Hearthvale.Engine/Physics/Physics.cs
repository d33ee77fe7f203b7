/*
 * Forwards static queries to the PhysicsWorld of the current world, looked up afresh on each call
 * so that a change of world takes effect at once. Without a world, the queries that return a list
 * give a new empty one, so callers need no null check. ClosestPoint differs: it asks the collider
 * directly and needs no current world.
 */
using System.Numerics;

namespace Hearthvale.Engine;

/// The current world's physics queries in one place; with no world running every query misses.
public static class Physics
{
    public const int AllLayers = PhysicsWorld.AllLayers;

    private static PhysicsWorld? Service => World.Current?.GetService<PhysicsWorld>();

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false)
    {
        // The conditional call below is skipped when there is no world, so hit needs its value
        // first.
        hit = default;
        return Service?.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers) ?? false;
    }

    public static List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false) =>
        Service?.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers) ?? new List<RaycastHit>();

    /// Every collider along the ray into the caller's list (cleared first); the number of hits.
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false)
    {
        var service = Service;
        if (service != null) return service.RaycastAll(origin, direction, results, maxDistance, layerMask, includeTriggers);
        // The service clears the list itself; without one it must happen here, or the caller would
        // see hits left from an earlier query.
        results.Clear();
        return 0;
    }

    public static List<Collider> OverlapSphere(Vector3 centre, float radius, int layerMask = AllLayers, bool includeTriggers = false) =>
        Service?.OverlapSphere(centre, radius, layerMask, includeTriggers) ?? new List<Collider>();

    public static List<Collider> OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers,
        bool includeTriggers = false) =>
        Service?.OverlapBox(centre, halfExtents, rotation, layerMask, includeTriggers) ?? new List<Collider>();

    /// <summary>
    /// A null or destroyed collider gives the point back unchanged, just as a point inside the
    /// shape does, so an equal result alone doesn't prove contact.
    /// </summary>
    public static Vector3 ClosestPoint(Collider? collider, Vector3 point) =>
        collider == null || collider.IsDestroyed ? point : collider.ClosestPoint(point);
}
