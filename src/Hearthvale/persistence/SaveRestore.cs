using Hearthvale.Engine;

namespace Hearthvale;

/// Loading a game: re-creates every object made during play from the current record, kind by kind in a fixed
/// order (buildings, characters, colonists, NPCs, spawned objects, zones, items), then puts the characters back
/// in their saved pose. Only records marked spawned are made; a record of another scene or of a definition that is
/// gone stays in the record untouched, so it comes back where and when it can.
public static class SaveRestore
{
    /// Recreates one saved object from its identifier and record; null when it cannot be made here.
    public delegate Component? Spawner<in TRecord>(string uid, TRecord record);

    public static void RestoreAll(SaveData data, Transform? container)
    {
        Restore(data.buildings, r => r.spawned, Construction.Spawn, container);
        Restore(data.characters, r => r.spawned, Character.Spawn, container);
        Restore(data.colonists, r => r.spawned, Colonist.Spawn, container);
        Restore(data.npcs, r => r.spawned, NPC.Spawn, container);
        Restore(data.spawned_objects, r => r.spawned, Spawnable.Spawn, container);
        Restore(data.zones, r => r.spawned, Zone.Spawn, container);
        Restore(data.items, r => r.spawned, Item.Spawn, container);
        Character.PoseAll(data);
    }

    // A copy of the map is walked: a spawn hook may write records of its own. An identifier that already has a
    // live object (pre-placed, or made by an earlier kind: a colonist's body) is not made a second time.
    private static void Restore<TRecord>(Dictionary<string, TRecord>? map, Func<TRecord, bool> spawned,
        Spawner<TRecord> spawn, Transform? container) where TRecord : class
    {
        if (map == null) return;
        foreach (var (uid, record) in map.ToArray())
        {
            if (record == null || string.IsNullOrEmpty(uid) || !spawned(record)) continue;
            if (UniqueID.GetByID(uid) != null) continue;
            var made = spawn(uid, record);
            if (made != null && container != null) made.Transform.SetParent(container);
        }
    }
}
