using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// An invisible box, found by its id, that knows which characters are inside it: every counted arrival
/// tells the enter listeners, and only the last one leaving tells the exit listeners.
/// The region keeps the set of live characters inside rather than a count of collider contacts, so a
/// character with several colliders, or one that dies or is removed inside, never makes it drift.
public class Region : Component
{
    public const int GroundLayer = 1 << 9;

    public string region_id = "";
    /// When set, only characters whose selectable has this group count.
    public GroupData? trigger_group;
    /// Size of the box around the object, used when it has no box collider of its own.
    public Vector3 size = new(10, 10, 10);

    public Action<Character>? onEnterRegion;
    public Action<Character>? onExitRegion;

    [Runtime] public int nb_in_region;
    [Runtime] public Aabb bounds;

    private readonly HashSet<Character> inside = new();
    private readonly List<Character> leaving = new();

    private static List<Region> region_list => GameSession.Current.Registry<Region>();

    protected override void OnCreate()
    {
        GameSession.Of(World).Registry<Region>().Add(this);
        foreach (var r in Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
        var box = GetComponent<BoxCollider>();
        bounds = box != null ? box.Bounds : Aabb.FromCenter(Transform.Position, size * 0.5f);
        nb_in_region = 0;
    }

    protected override void OnDestroy() => GameSession.Of(World).Registry<Region>().Remove(this);

    protected override void OnUpdate()
    {
        leaving.Clear();
        foreach (var c in inside)
            if (c.IsDestroyed || c.IsDead() || !IsInside(c.Transform.Position)) leaving.Add(c);
        foreach (var c in leaving) OnExit(c);
        foreach (var c in Character.GetAll())
            if (!c.IsDead() && !inside.Contains(c) && IsInside(c.Transform.Position)) OnEnter(c);
    }

    private bool Counts(Character c) => trigger_group == null || (c.Selectable?.HasGroup(trigger_group) ?? false);

    public void OnEnter(Character? character)
    {
        if (character == null || !Counts(character) || !inside.Add(character)) return;
        nb_in_region = inside.Count;
        onEnterRegion?.Invoke(character);
    }

    public void OnExit(Character? character)
    {
        if (character == null || !inside.Remove(character)) return;
        nb_in_region = inside.Count;
        if (nb_in_region == 0) onExitRegion?.Invoke(character);
    }

    public bool IsActivated() => nb_in_region > 0;

    /// A point inside the box, on the ground where the box covers ground.
    public Vector3 PickRandomPosition()
    {
        var min = bounds.Min;
        var max = bounds.Max;
        var p = new Vector3(Rand.Range(min.X, max.X), Rand.Range(min.Y, max.Y), Rand.Range(min.Z, max.Z));
        var ground = Vector3.Zero;
        if (PhysicsTool.FindGroundPosition(p, GroundLayer, ref ground)) p = ground;
        return p;
    }

    public bool IsInside(Vector3 p) =>
        p.X > bounds.Min.X && p.X < bounds.Max.X && p.Y > bounds.Min.Y && p.Y < bounds.Max.Y && p.Z > bounds.Min.Z && p.Z < bounds.Max.Z;

    public bool IsInsideXY(Vector3 p) =>
        p.X > bounds.Min.X && p.X < bounds.Max.X && p.Y > bounds.Min.Y && p.Y < bounds.Max.Y;

    public bool IsInsideXZ(Vector3 p) =>
        p.X > bounds.Min.X && p.X < bounds.Max.X && p.Z > bounds.Min.Z && p.Z < bounds.Max.Z;

    public static Region? GetNearest(Vector3 pos, float range = 999f)
    {
        Region? best = null;
        float bestDist = range;
        foreach (var r in region_list)
        {
            float d = Vector3.Distance(r.Transform.Position, pos);
            if (d < bestDist) { bestDist = d; best = r; }
        }
        return best;
    }

    /// One of the regions with this id, drawn at random when several share it; null when none has it.
    public static Region? Get(string? id)
    {
        var all = GetAll(id);
        return all.Count switch { 0 => null, 1 => all[0], _ => all[Rand.Range(0, all.Count)] };
    }

    public static List<Region> GetAll(string? id)
    {
        var list = new List<Region>();
        foreach (var r in region_list)
            if (r.region_id == id) list.Add(r);
        return list;
    }

    public static Region[] GetAll() => region_list.ToArray();
}
