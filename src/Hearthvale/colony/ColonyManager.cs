/*
 * Holds the definitions of the colony's values, while the numbers themselves live in the saved
 * game. On start it seeds the values the save lacks, then each unpaused frame moves them by their
 * hourly rate. Reads and changes go straight to the current save, so nothing here needs syncing
 * after a load.
 */
using Hearthvale.Engine;

namespace Hearthvale;

/// Colony-wide values (defined like the colonists' needs) kept in the saved game: they start at their
/// start value and change per game hour, within 0 and their maximum.
public class ColonyManager : Component
{
    public AttributeData?[] attributes = Array.Empty<AttributeData?>();

    public static ColonyManager? instance { get => SceneSingleton.Peek<ColonyManager>(); set => SceneSingleton.Set(value); }

    public static ColonyManager? Get() => SceneSingleton.Find<ColonyManager>();

    protected override void OnCreate() => SceneSingleton.Keep(this);

    protected override void OnDestroy() => SceneSingleton.Forget(this);

    protected override void OnStart()
    {
        var save = SaveData.Get();
        if (save == null) return;
        // Only missing values are seeded, so a loaded game keeps the ones it had.
        foreach (var a in attributes)
            if (a != null && !save.HasAttribute(a.type)) save.SetAttributeValue(a.type, a.start_value, a.max_value);
    }

    protected override void OnUpdate()
    {
        var save = SaveData.Get();
        if (save == null || GameSpeed.IsPaused()) return;
        // The game hours this frame covers: at 0.01 hours, a rate of -5 per hour takes off 0.05.
        float hours = GameSpeed.GameTimeSpeed() * Time.DeltaTime;
        foreach (var a in attributes)
            if (a != null && a.value_per_hour != 0f) save.AddAttributeValue(a.type, hours * a.value_per_hour, a.max_value);
    }

    /// <summary>
    /// Needs both a saved value and a definition here; true also means a save exists, which the two
    /// setters below rely on.
    /// </summary>
    public bool HasAttribute(AttributeType type) => (SaveData.Get()?.HasAttribute(type) ?? false) && GetAttribute(type) != null;

    public AttributeData? GetAttribute(AttributeType type)
    {
        foreach (var a in attributes)
            if (a != null && a.type == type) return a;
        return null;
    }

    public float GetAttributeValue(AttributeType type) => SaveData.Get()?.GetAttributeValue(type) ?? 0f;

    /// <summary>
    /// An undefined type reports 100.
    /// </summary>
    public float GetAttributeMax(AttributeType type) => GetAttribute(type)?.max_value ?? 100f;

    public void AddAttribute(AttributeType type, float value)
    {
        if (HasAttribute(type)) SaveData.Get()!.AddAttributeValue(type, value, GetAttributeMax(type));
    }

    public void SetAttribute(AttributeType type, float value)
    {
        if (HasAttribute(type)) SaveData.Get()!.SetAttributeValue(type, value, GetAttributeMax(type));
    }

    /// <summary>
    /// The threshold itself counts as low; a type without a definition is never low.
    /// </summary>
    public bool IsLow(AttributeType type) => GetAttribute(type) is { } a && GetAttributeValue(type) <= a.low_threshold;

    /// <summary>
    /// With no save the value reads 0, so this returns true.
    /// </summary>
    public bool IsDepleted(AttributeType type) => GetAttributeValue(type) <= 0f;

    public bool IsAnyDepleted()
    {
        foreach (var a in attributes)
            if (a != null && IsDepleted(a.type)) return true;
        return false;
    }

    public Inventory? GetInventory() => Inventory.GetGlobal();

    public string GetStatusText()
    {
        var words = new List<string>();
        // Words follow the order of the array; a value with no low text is left out.
        foreach (var a in attributes)
            if (a != null && IsLow(a.type) && a.low_status.Length > 0) words.Add(a.low_status);
        return string.Join(", ", words);
    }
}
