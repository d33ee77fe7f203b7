using Hearthvale.Engine;

namespace Hearthvale;

/// What the pointer ray shows first: the nearest selectable collider or pick volume in front of the
/// first solid thing that belongs to no selectable (the ground, a wall).
public static class Picking
{
    [ThreadStatic] private static List<RaycastHit>? hits;

    public static Selectable? Pick(Ray ray) => Pick(ray, out _);

    /// The same pick, with how far along the ray it was hit (infinity when nothing was).
    public static Selectable? Pick(Ray ray, out float distance)
    {
        Selectable? best = null;
        float reach = float.PositiveInfinity;
        var list = hits ??= new List<RaycastHit>();
        Physics.RaycastAll(ray.origin, ray.direction, list);
        foreach (var hit in list)
        {
            if (hit.collider == null || hit.collider.IsDestroyed) continue;
            reach = hit.distance;
            if (hit.collider.Object.GetComponentInParent<Selectable>() is { IsDestroyed: false } s && !s.IsGone()) best = s;
            break;
        }
        foreach (var volume in PickVolume.GetAll())
        {
            // a switched-off selectable (a building's ghost while it is placed) is not there to be picked
            if (volume.Owner is not { IsActiveAndEnabled: true } owner || !volume.IsActiveAndEnabled || owner.IsGone()) continue;
            if (volume.Raycast(ray, reach, out var d) && d < reach)
            {
                reach = d;
                best = owner;
            }
        }
        distance = best == null ? float.PositiveInfinity : reach;
        return best;
    }
}
