using Hearthvale.Events;

namespace Hearthvale;

/// The whole state of one game. World objects write into the current record as they change,
/// so saving is only writing this record out. Every public field is saved, in declaration order: add new fields at
/// the end only; a range attribute says what a read value is mended to.
[Serializable]
public partial class SaveData
{
    public const string GlobalInventoryId = "_GLOBAL_";
    public const string DefaultSaveName = "player";

    public string filename = null!;
    public string version = null!;
    public DateTime last_save;
    public Vector3Data camera_pos;
    public QuaternionData camera_rot;
    public string current_scene = null!;
    public int world_seed;
    [SavedRange(Min = 1)] public int day;
    [SavedRange(Wrap = 24)] public float day_time;
    [SavedRange(Min = 0)] public float play_time;
    [SavedRange(Min = 0, Max = 1)] public float master_volume;
    [SavedRange(Min = 0, Max = 1)] public float music_volume;
    [SavedRange(Min = 0, Max = 1)] public float sfx_volume;
    public SaveEventData event_data = null!;
    public SaveQuestData quest_data = null!;
    public Dictionary<string, int> unique_ints = null!;
    public Dictionary<string, float> unique_floats = null!;
    public Dictionary<string, string> unique_strings = null!;
    public Dictionary<string, int> removed_ids = null!;
    public Dictionary<string, int> hidden_ids = null!;
    public Dictionary<string, SaveSpawnedData> spawned_objects = null!;
    public Dictionary<string, SaveCharacterData> characters = null!;
    public Dictionary<string, SaveColonistData> colonists = null!;
    public Dictionary<string, SaveNPCData> npcs = null!;
    public Dictionary<string, SaveZoneData> zones = null!;
    public Dictionary<string, SaveConstructionData> buildings = null!;
    public Dictionary<string, SaveItemData> items = null!;
    public Dictionary<string, InventoryData> inventories = null!;
    public Dictionary<AttributeType, float> attributes = null!;
    public Dictionary<string, float> tech_progress = null!;
    [SavedRange(Min = 0)] public Dictionary<string, int> tech_completed = null!;

    /// A fresh game under the given name.
    public SaveData(string filename)
    {
        this.filename = filename;
        version = GameInfo.Version;
        last_save = Engine.WallClock.Now;
        current_scene = "";
        day = 1;
        day_time = 6f;
        master_volume = 1f;
        music_volume = 1f;
        sfx_volume = 1f;
        FixData();
    }

    /// A record for the reader to fill: members an older file lacks keep the values of a fresh game.
    private SaveData() : this("") { }

    /// Creates every missing map and sub-record, so records read from older files never hold a missing map.
    public void FixData()
    {
        event_data ??= new SaveEventData();
        quest_data ??= new SaveQuestData();
        unique_ints ??= new();
        unique_floats ??= new();
        unique_strings ??= new();
        removed_ids ??= new();
        hidden_ids ??= new();
        spawned_objects ??= new();
        characters ??= new();
        colonists ??= new();
        npcs ??= new();
        zones ??= new();
        buildings ??= new();
        items ??= new();
        inventories ??= new();
        attributes ??= new();
        tech_progress ??= new();
        tech_completed ??= new();

        event_data.FixData();
        quest_data.FixData();
        foreach (var colonist in colonists.Values) colonist?.FixData();
        foreach (var building in buildings.Values) building?.FixData();
        foreach (var inventory in inventories.Values) inventory?.FixData();
    }

    // ---- records of world objects ----

    private static T GetOrAdd<T>(Dictionary<string, T> map, string uid) where T : class, new()
    {
        // An object without an identifier gets a record of its own that is never saved, rather than a crash.
        if (uid == null) return new T();
        if (map.TryGetValue(uid, out var record) && record != null) return record;
        record = new T();
        map[uid] = record;
        return record;
    }

    public SaveSpawnedData GetSpawnedObject(string uid) => GetOrAdd(spawned_objects, uid);
    public SaveCharacterData GetCharacter(string uid) => GetOrAdd(characters, uid);
    public SaveColonistData GetColonist(string uid) => GetOrAdd(colonists, uid);
    public SaveNPCData GetNPC(string uid) => GetOrAdd(npcs, uid);
    public SaveZoneData GetZone(string uid) => GetOrAdd(zones, uid);
    public SaveConstructionData GetBuilding(string uid) => GetOrAdd(buildings, uid);
    public SaveItemData GetItem(string uid) => GetOrAdd(items, uid);
    public InventoryData GetInventory(string uid) => GetOrAdd(inventories, uid);
    public InventoryData GetGlobalInventory() => GetInventory(GlobalInventoryId);

    public bool HasSpawnedObject(string uid) => uid != null && spawned_objects.ContainsKey(uid);
    public bool HasCharacter(string uid) => uid != null && characters.ContainsKey(uid);
    public bool HasColonist(string uid) => uid != null && colonists.ContainsKey(uid);
    public bool HasNPC(string uid) => uid != null && npcs.ContainsKey(uid);
    public bool HasZone(string uid) => uid != null && zones.ContainsKey(uid);
    public bool HasBuilding(string uid) => uid != null && buildings.ContainsKey(uid);
    public bool HasItem(string uid) => uid != null && items.ContainsKey(uid);
    public bool HasInventory(string uid) => uid != null && inventories.ContainsKey(uid);

    public void RemoveSpawnedObject(string uid) { if (uid != null) spawned_objects.Remove(uid); }
    public void RemoveCharacter(string uid)
    {
        if (uid != null && characters.Remove(uid)) characterRemovals++;
    }

    // Not part of the file: a count for the characters that keep their record between frames.
    [NonSerialized] private int characterRemovals;

    /// Goes up whenever a character record is removed: a character that keeps its record knows it is
    /// still the one filed while this and the map have not changed.
    public int CharacterRemovals() => characterRemovals;
    public void RemoveColonist(string uid)
    {
        if (uid != null && colonists.Remove(uid)) colonistRemovals++;
    }

    // Not part of the file, like the count for characters.
    [NonSerialized] private int colonistRemovals;

    /// Goes up whenever a colonist record is removed, for the colonists that keep theirs.
    public int ColonistRemovals() => colonistRemovals;
    public void RemoveNPC(string uid) { if (uid != null) npcs.Remove(uid); }
    public void RemoveZone(string uid) { if (uid != null) zones.Remove(uid); }
    public void RemoveBuilding(string uid) { if (uid != null) buildings.Remove(uid); }
    public void RemoveItem(string uid) { if (uid != null) items.Remove(uid); }

    /// An object gone for good: its world records go and it is marked removed.
    /// Colonist, NPC and inventory records and free values stay.
    public void RemoveAll(string uid)
    {
        RemoveSpawnedObject(uid);
        RemoveObject(uid);
        RemoveItem(uid);
        RemoveBuilding(uid);
        RemoveZone(uid);
        RemoveCharacter(uid);
    }

    /// Whether the identifier is marked removed or keys the record of a world object.
    public bool IsIdTaken(string uid) =>
        IsObjectRemoved(uid) || HasSpawnedObject(uid) || HasCharacter(uid) || HasColonist(uid) || HasNPC(uid)
        || HasZone(uid) || HasBuilding(uid) || HasItem(uid);

    // ---- marks ----

    public void RemoveObject(string uid) { if (!string.IsNullOrEmpty(uid)) removed_ids[uid] = 1; }
    public void ClearRemovedObject(string uid) { if (uid != null) removed_ids.Remove(uid); }
    public bool IsObjectRemoved(string uid) => uid != null && removed_ids.TryGetValue(uid, out var v) && v > 0;

    public void HideObject(string uid) { if (!string.IsNullOrEmpty(uid)) hidden_ids[uid] = 1; }
    public void ClearHiddenObject(string uid) { if (uid != null) hidden_ids.Remove(uid); }
    public bool IsObjectHidden(string uid) => uid != null && hidden_ids.TryGetValue(uid, out var v) && v > 0;

    // ---- free values ----

    public void SetCustomInt(string key, int value) { if (!string.IsNullOrEmpty(key)) unique_ints[key] = value; }
    public void SetCustomFloat(string key, float value) { if (!string.IsNullOrEmpty(key)) unique_floats[key] = value; }
    public void SetCustomString(string key, string value) { if (!string.IsNullOrEmpty(key)) unique_strings[key] = value; }

    public int GetCustomInt(string key) => key != null && unique_ints.TryGetValue(key, out var v) ? v : 0;
    public float GetCustomFloat(string key) => key != null && unique_floats.TryGetValue(key, out var v) ? v : 0f;
    public string GetCustomString(string key) => key != null && unique_strings.TryGetValue(key, out var v) ? v ?? "" : "";

    public bool HasCustomInt(string key) => key != null && unique_ints.ContainsKey(key);
    public bool HasCustomFloat(string key) => key != null && unique_floats.ContainsKey(key);
    public bool HasCustomString(string key) => key != null && unique_strings.ContainsKey(key);

    public void RemoveCustomInt(string key) { if (key != null) unique_ints.Remove(key); }
    public void RemoveCustomFloat(string key) { if (key != null) unique_floats.Remove(key); }
    public void RemoveCustomString(string key) { if (key != null) unique_strings.Remove(key); }

    public void RemoveAllCustom(string key)
    {
        RemoveCustomString(key);
        RemoveCustomFloat(key);
        RemoveCustomInt(key);
    }

    // ---- research ----

    public void AddTechProgress(string id, float value)
    {
        if (id == null) return;
        tech_progress[id] = tech_progress.TryGetValue(id, out var v) ? v + value : value;
    }

    public void SetTechProgress(string id, float value) { if (id != null) tech_progress[id] = value; }
    public void RemoveTechProgress(string id) { if (id != null) tech_progress.Remove(id); }
    public float GetTechProgress(string id) => id != null && tech_progress.TryGetValue(id, out var v) ? v : 0f;
    public bool HasTechProgress(string id) => id != null && tech_progress.ContainsKey(id);
    public void CompleteTech(string id, int level = 1)
    {
        if (id == null) return;
        tech_completed[id] = level;
        techChanges++;
    }

    // Counts the research completed through this record, so the bonus tables built from it know when to build again.
    [NonSerialized] private int techChanges;
    internal int TechChanges => techChanges;
    public int GetTechLevel(string id) => id != null && tech_completed.TryGetValue(id, out var v) ? v : 0;
    public bool IsTechCompleted(string id) => GetTechLevel(id) > 0;

    // ---- colony-wide values ----

    public bool HasAttribute(AttributeType type) => AttributeMap.Has(attributes, type);
    public float GetAttributeValue(AttributeType type) => AttributeMap.Get(attributes, type);
    public void SetAttributeValue(AttributeType type, float value) => AttributeMap.Set(attributes, type, value);
    public void SetAttributeValue(AttributeType type, float value, float max) => AttributeMap.Set(attributes, type, value, max);
    public void AddAttributeValue(AttributeType type, float value) => AttributeMap.Add(attributes, type, value);
    public void AddAttributeValue(AttributeType type, float value, float max) => AttributeMap.Add(attributes, type, value, max);

    // ---- predicates ----

    public bool IsNewGame() => play_time < 0.0001f;
    public bool IsWorldGenerated() => world_seed != 0;
    public float GetTotalTime() => day_time + (day - 1) * 24f;
    public bool IsVersionValid() => version == GameInfo.Version;
}
