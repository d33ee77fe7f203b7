using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A world object characters walk up to: how close they must come, how many may use it at once,
/// where around it they stand, and which actions it offers, best first.
public class Interactable : Component
{
    [Positive] public float use_range = 5f;
    [Positive] public int use_max = 8;
    public ActionBasic?[] actions = Array.Empty<ActionBasic?>();
    /// Centres of the standing ring for objects larger than one point; set by the object's own code.
    [Runtime] public Transform[] interact_points = Array.Empty<Transform>();

    public Action<Character>? onTarget;
    public Action<Character>? onInteract;

    [Runtime] public Selectable? select;
    [Runtime] public Destructible? destruct;
    [Runtime] public Workable? workable;
    [Runtime] public Gatherable? gather;
    [Runtime] public UniqueID? uid;
    [Runtime] public Transform? transf;

    /// The live ones of the current world, in order of creation.
    public static List<Interactable> interact_list => GameSession.Current.Registry<Interactable>();

    public Selectable? Selectable => Alive(select);
    public Destructible? Destructible => Alive(destruct);
    public Workable? Workable => Alive(workable);
    public Gatherable? Gatherable => Alive(gather);
    public new Transform Transform => transf ?? base.Transform;
    public string UID => uid != null && !uid.IsDestroyed ? uid.uid ?? "" : "";

    protected override void OnCreate()
    {
        var session = GameSession.Of(World);
        session.Registry<Interactable>().Add(this);
        transf = base.Transform;
        select = GetComponent<Selectable>();
        destruct = GetComponent<Destructible>();
        workable = GetComponent<Workable>();
        gather = GetComponent<Gatherable>();
        uid = GetComponent<UniqueID>();
        if (destruct != null) session.State<WithHitPoints>().list.Add(this);
    }

    protected override void OnDestroy()
    {
        var session = GameSession.Of(World);
        session.Registry<Interactable>().Remove(this);
        if (destruct != null) session.State<WithHitPoints>().list.Remove(this);
    }

    // The ones with hit points, in the registry's order: a creature looking for something to attack
    // walks these instead of every bush and herb of the valley, and finds the same one.
    private sealed class WithHitPoints
    {
        public readonly List<Interactable> list = new();
    }

    /// The interactables whose object had hit points when they were made (only those can be attacked),
    /// in registry order.
    public static List<Interactable> GetAllWithHitPoints() => GameSession.Current.State<WithHitPoints>().list;

    /// Called by a character that has arrived, before it starts its action.
    public void Interact(Character character) => onInteract?.Invoke(character);

    /// Called when the player orders a colonist onto this object.
    public void Target(Character character)
    {
        Selectable?.DoSelectFX();
        onTarget?.Invoke(character);
    }

    public bool IsInRange(Vector3 pos) => IsInRange(pos, use_range);

    public bool IsInRange(Vector3 pos, float range) => Vector3.Distance(pos, Transform.Position) <= range;

    public bool IsInUseRange(Vector3 pos) => Vector3.Distance(Transform.Position, pos) <= use_range;

    public bool IsInteractFull() => Character.CountTargetingTarget(this) >= use_max;

    public Vector3 GetInteractCenter() => GetInteractCenter(0);

    public Vector3 GetInteractCenter(int index)
    {
        if (index < 0 || interact_points.Length == 0) return Transform.Position;
        var point = interact_points[index % interact_points.Length];
        return point == null || point.Object.IsDestroyed ? Transform.Position : point.Position;
    }

    /// Standing position number index: a ring of use_max points use_range from the centre, index 0 on
    /// the +x side and turning towards +z, set on the ground below (or above) the ring point.
    public Vector3 GetInteractPosition(int layers, int index)
    {
        var centre = GetInteractCenter(index);
        float angle = index * 360f / Math.Max(use_max, 1) * 0.017453292f;
        var candidate = centre + new Vector3(MathF.Cos(angle) * use_range, 0f, MathF.Sin(angle) * use_range);
        var ground = Vector3.Zero;
        // Without ground under the ring point the point itself is used rather than refused.
        return PhysicsTool.FindGroundPosition(candidate, layers, ref ground, 999f) ? ground : candidate;
    }

    public List<Vector3> GetInteractPositions(int layers)
    {
        var list = new List<Vector3>(Math.Max(use_max, 0));
        for (int i = 0; i < use_max; i++) list.Add(GetInteractPosition(layers, i));
        return list;
    }

    /// The free standing position nearest to the character; 0 when every position is reserved.
    public int GetInteractPositionIndex(Character character, int layers)
    {
        var reserved = new HashSet<int>();
        foreach (var other in Character.GetAllTargeting(this))
            if (other != character) reserved.Add(other.action_target_pos);
        var from = character.Transform.Position;
        int best = 0;
        float bestDist = 99999f;
        for (int i = 0; i < use_max; i++)
        {
            if (reserved.Contains(i)) continue;
            float d = Vector3.Distance(GetInteractPosition(layers, i), from);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    public static Interactable? Get(string uid)
    {
        foreach (var i in interact_list)
            if (i.UID == uid) return i;
        return null;
    }

    public static List<Interactable> GetAll() => interact_list;

    private static T? Alive<T>(T? c) where T : Component => c != null && !c.IsDestroyed ? c : null;
}
