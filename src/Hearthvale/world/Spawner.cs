using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A spawn point: every spawn_interval game hours it makes one object of its list near itself, unless
/// spawn_max of those kinds are already around. Its progress towards the next attempt is saved.
public class Spawner : Component
{
    public const string TimerTag = "_timer";

    /// Game hours between two attempts.
    [Positive] public float spawn_interval = 8f;
    /// Farthest from the spawner a new object is placed.
    public float spawn_radius = 10f;
    /// No spawn while at least this many objects of the listed kinds are within spawn_max_radius.
    public int spawn_max = 1;
    public float spawn_max_radius = 10f;
    /// Layers that count as ground for a new object (layer 9).
    public int valid_floor_layer = 1 << 9;
    public CSData?[] spawn_data = Array.Empty<CSData?>();

    [Runtime] public float spawn_timer;
    [Runtime] public UniqueID? unique_id;

    protected override void OnCreate() => unique_id = GetComponent<UniqueID>();

    protected override void OnStart()
    {
        var save = SaveData.Get();
        var key = GetTimerUID();
        if (save != null && key.Length > 0 && save.HasCustomFloat(key)) spawn_timer = save.GetCustomFloat(key);
    }

    protected override void OnUpdate()
    {
        if (GameSpeed.IsPaused()) return;
        spawn_timer += GameSpeed.GameTimeSpeed() * Time.DeltaTime;
        SaveData.Get()?.SetCustomFloat(GetTimerUID(), spawn_timer);
        if (spawn_timer > spawn_interval)
        {
            spawn_timer = 0f;
            SpawnIfNotMax();
        }
    }

    /// Objects of the listed kinds strictly within spawn_max_radius; the members of a listed group
    /// count too, since what a group makes is one of its members.
    public int CountObjectsInRange()
    {
        var counted = new HashSet<CSData>();
        foreach (var entry in spawn_data) CollectKinds(entry, counted, 0);
        int n = 0;
        var pos = Transform.Position;
        foreach (var kind in counted) n += CSObject.CountObjectsInRadius(kind, pos, spawn_max_radius);
        return n;
    }

    private static void CollectKinds(CSData? entry, HashSet<CSData> kinds, int depth)
    {
        if (entry == null || depth > 16 || !kinds.Add(entry)) return;
        if (entry is SpawnGroupData spawns)
            foreach (var member in spawns.values) CollectKinds(member, kinds, depth + 1);
        else if (entry is CraftGroupData crafts)
            foreach (var member in crafts.values) CollectKinds(member, kinds, depth + 1);
    }

    public bool IsFull() => CountObjectsInRange() >= spawn_max;

    public void SpawnIfNotMax()
    {
        if (!IsFull()) Spawn();
    }

    /// One object of a kind drawn from the list, at a random point within spawn_radius whose first
    /// surface below is valid ground; over a rock or a building the attempt is lost.
    public void Spawn()
    {
        if (spawn_data.Length == 0) return;
        var entry = spawn_data[Rand.Range(0, spawn_data.Length)];
        if (entry == null) return;
        float r = Rand.Range(0f, spawn_radius);
        float angle = Rand.Range(0f, 360f) * MathUtil.Deg2Rad;
        var candidate = Transform.Position + new Vector3(r * MathF.Cos(angle), 0f, r * MathF.Sin(angle));
        var ground = Vector3.Zero;
        if (!PhysicsTool.FindGroundPositionObstacle(candidate, valid_floor_layer, ref ground, ignore_trigger: false)) return;
        var obj = CSObject.Create(entry, ground);
        var container = TheGame.Get()?.SpawnContainer;
        if (obj != null && container != null && !container.IsDestroyed) obj.Transform.SetParent(container.Transform);
    }

    public string GetTimerUID() => unique_id != null && unique_id.HasUID() ? unique_id.uid + TimerTag : "";
}
