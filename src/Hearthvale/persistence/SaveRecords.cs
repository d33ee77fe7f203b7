/*
 * Plain records that hold the saved state of each kind of world object, with a scene, a spawned
 * flag and whatever that kind needs. Fields marked SavedRange declare which values are acceptable.
 * Records that own maps have a FixData that replaces a missing map with an empty one and leaves an
 * existing one alone. The colonist record also has methods that work on its maps, handing
 * attribute work to AttributeMap.
 */
namespace Hearthvale;

// Records of world objects, keyed by identifier in the matching map of SaveData.
// Every public field is saved, in declaration order: add new fields at the end only.

[Serializable]
public class SaveSpawnedData
{
    /// <summary>
    /// The null! only quiets the compiler: the field really is null until something sets it.
    /// </summary>
    public string id = null!;
    public string scene = null!;
    public Vector3Data pos;
    public QuaternionData rot;
    public bool spawned;
}

[Serializable]
public class SaveCharacterData
{
    public string id = null!;
    public string scene = null!;
    public Vector3Data pos;
    public QuaternionData rot;
    public int xp;
    public int gold;
    public bool spawned;
}

[Serializable]
public class SaveZoneData
{
    public string scene = null!;
    public Vector3Data pos;
    [SavedRange(Min = 0)] public float size;
    public bool spawned;
}

[Serializable]
public class SaveConstructionData
{
    public string id = null!;
    public string scene = null!;
    public Vector3Data pos;
    public QuaternionData rot;
    public bool spawned;
    /// <summary>
    /// A new record starts out as built; an unfinished construction has to set this to false.
    /// </summary>
    public bool built = true;
    [SavedRange(Min = 0)] public float build_progress;
    /// <summary>
    /// The range applies to each entry's count, not to the map: an entry below 0 is dropped when
    /// the map is mended.
    /// </summary>
    [SavedRange(Min = 0)] public Dictionary<string, int> build_items = new();

    public void FixData() => build_items ??= new();
}

[Serializable]
public class SaveItemData
{
    public string id = null!;
    public string scene = null!;
    public Vector3Data pos;
    [SavedRange(Min = 0)] public int quantity;
    public bool spawned;
}

[Serializable]
public class SaveNPCData
{
    public string id = null!;
    public string scene = null!;
    public bool spawned;
    public string action = null!;
    public string target = null!;
    public Vector3Data tpos;
}

[Serializable]
public class SaveColonistData
{
    public string id = null!;
    public string scene = null!;
    public bool spawned;
    public string action = null!;
    public string target = null!;
    public string work = null!;
    public Vector3Data tpos;
    /// <summary>
    /// No range is declared, so mending leaves any finite value as it is and only turns NaN or
    /// infinity into 0.
    /// </summary>
    public Dictionary<AttributeType, float> attributes = new();
    /// <summary>
    /// A value of 0 means enabled and anything else disabled; an action without an entry is
    /// enabled.
    /// </summary>
    public Dictionary<string, int> disabled_actions = new();

    public void FixData()
    {
        attributes ??= new();
        disabled_actions ??= new();
    }

    /// <summary>
    /// Enabling stores 0 rather than removing the entry, so the map keeps every action that was
    /// ever switched. A null action is ignored.
    /// </summary>
    public void SetActionEnabled(string action, bool enabled)
    {
        if (action == null) return;
        disabled_actions ??= new();
        disabled_actions[action] = enabled ? 0 : 1;
    }

    /// <summary>
    /// Null actions, a missing map and unknown actions all count as enabled, so this can be called
    /// before FixData has run.
    /// </summary>
    public bool IsActionEnabled(string action) =>
        action == null || disabled_actions == null || !disabled_actions.TryGetValue(action, out var v) || v == 0;

    public bool HasAttribute(AttributeType type) => AttributeMap.Has(attributes, type);
    public float GetAttributeValue(AttributeType type) => AttributeMap.Get(attributes, type);
    /// <summary>
    /// The setters create a missing map first, while the add methods below pass the field on as it
    /// stands.
    /// </summary>
    public void SetAttributeValue(AttributeType type, float value) => AttributeMap.Set(attributes ??= new(), type, value);
    public void SetAttributeValue(AttributeType type, float value, float max) => AttributeMap.Set(attributes ??= new(), type, value, max);
    public void AddAttributeValue(AttributeType type, float value) => AttributeMap.Add(attributes, type, value);
    public void AddAttributeValue(AttributeType type, float value, float max) => AttributeMap.Add(attributes, type, value, max);
}

[Serializable]
public class InventoryData
{
    // An inventory never holds an entry of zero or less; a file that does is read without it.
    [SavedRange(Min = 1, Quiet = true)] public Dictionary<string, int> items = new();

    /// <summary>
    /// The initializer covers only records built in code; this covers one whose map was set to
    /// null.
    /// </summary>
    public void FixData() => items ??= new();
}
