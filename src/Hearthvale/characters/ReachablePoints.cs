using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Random points that a walker can really get to, for wandering and for watching paths.
public static class ReachablePoints
{
    /// A random point on the ground within radius of centre that a path from `from` reaches
    /// (within `tolerance`); false when none was found in `tries` draws.
    public static bool TryPick(Vector3 from, Vector3 centre, float radius, int groundLayer, out Vector3 point,
        int tries = 8, float tolerance = 0.5f)
    {
        for (int i = 0; i < tries; i++)
        {
            float angle = Rand.Range(0f, MathF.Tau);
            float dist = radius * MathF.Sqrt(Rand.Range(0f, 1f));
            var candidate = centre + new Vector3(MathF.Cos(angle) * dist, 0f, MathF.Sin(angle) * dist);
            var ground = Vector3.Zero;
            if (!PhysicsTool.FindGroundPosition(candidate, groundLayer, ref ground, 999f)) continue;
            bool reached = false;
            NavMeshTool.CalculatePath(from, ground, CharacterPathfind.AreaMask, path =>
                reached = path.success && Vector3.Distance(path.GetDestination(), ground) <= tolerance);
            if (!reached) continue;
            point = ground;
            return true;
        }
        point = from;
        return false;
    }
}
