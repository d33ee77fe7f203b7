using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Marks the colony's base. The one nearest the world origin is the main one, the centre from which
/// work is looked for.
public class Headquarter : Component
{
    public const float MainRange = 9999f;

    private static List<Headquarter> Registry => GameSession.Current.Registry<Headquarter>();

    protected override void OnCreate() => Registry.Add(this);

    protected override void OnDestroy() => Registry.Remove(this);

    public static Headquarter? GetMain() => GetNearest(Vector3.Zero, MainRange);

    public static Headquarter? GetNearest(Vector3 pos, float range = MainRange)
    {
        Headquarter? nearest = null;
        float best = range;
        foreach (var h in Registry)
        {
            float d = Vector3.Distance(h.Transform.Position, pos);
            if (d < best) { best = d; nearest = h; }
        }
        return nearest;
    }

    public static List<Headquarter> GetAll() => Registry;
}
