using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A world object made from a plain spawn definition (a creature, a carcass): anything spawners, loot
/// or events create that is neither an item, a building, a colonist nor an NPC. Its record brings it back on load.
public class Spawnable : CSObject
{
    public SpawnData? data;

    [Runtime] public UniqueID? uid;

    public string UID => uid != null && !uid.IsDestroyed ? uid.uid ?? "" : "";

    protected override void OnCreate()
    {
        base.OnCreate();
        uid = GetComponent<UniqueID>();
    }

    public override CSData? GetData() => data;

    /// A new object with the rotation its template gives.
    public static Spawnable? Create(SpawnData? data, Vector3 pos) => Create(data, pos, null);

    public static Spawnable? Create(SpawnData? data, Vector3 pos, Quaternion rot) => Create(data, pos, (Quaternion?)rot);

    private static Spawnable? Create(SpawnData? data, Vector3 pos, Quaternion? rot)
    {
        // a group has no template of its own: one of its members is made
        for (int depth = 0; data is SpawnGroupData group && depth < 16; depth++) data = group.GetRandomData();
        var world = World.Current;
        if (data == null || data is SpawnGroupData || world == null) return null;
        var spawnable = Build(world, data, pos, rot);
        if (spawnable == null) return null;
        spawnable.uid?.SetUID(UniqueID.GenerateFreshID());
        var save = SaveData.Get();
        if (save != null && spawnable.UID.Length > 0)
        {
            var rec = save.GetSpawnedObject(spawnable.UID);
            rec.id = data.id;
            rec.scene = world.SceneName;
            rec.pos = pos;
            rec.rot = spawnable.Transform.Rotation;
            rec.spawned = true;
        }
        return spawnable;
    }

    /// Re-creates a saved object; null when its kind is gone or it lies in another scene.
    public static Spawnable? Spawn(string uid, SaveSpawnedData? data)
    {
        var world = World.Current;
        if (data == null || world == null || string.IsNullOrEmpty(uid)) return null;
        var kind = SpawnData.Get(data.id);
        if (kind == null || data.scene != world.SceneName) return null;
        var spawnable = Build(world, kind, data.pos, data.rot);
        spawnable?.uid?.SetUID(uid);
        return spawnable;
    }

    private static Spawnable? Build(World world, SpawnData kind, Vector3 pos, Quaternion? rot)
    {
        if (kind.prefab == null)
        {
            Log.Warning($"{kind.AssetPath}: spawn kind '{kind.id}' has no prefab");
            return null;
        }
        var obj = world.Instantiate(kind.prefab, pos, rot);
        var spawnable = obj.GetComponent<Spawnable>();
        if (spawnable == null)
        {
            Log.Warning($"{kind.prefab.AssetPath}: template of spawn kind '{kind.id}' has no Spawnable");
            obj.DestroyImmediate();
            return null;
        }
        spawnable.data = kind;
        return spawnable;
    }
}
