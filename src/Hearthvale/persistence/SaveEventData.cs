/*
 * Keeps event progress inside the save as string-keyed maps, reached through the current SaveData,
 * so the state changes whenever another game becomes current. Setters drop a blank id without an
 * error, and getters answer a missing one with a default, so callers need no checks of their own.
 * SaveData.FixData runs this record's FixData before the maps are used, since the accessors assume
 * they exist.
 */
namespace Hearthvale.Events;

/// Event state of a saved game: run counts, last end times, event variables and the event that was running.
[Serializable]
public class SaveEventData
{
    public Dictionary<string, int> trigger_counts = new();
    public Dictionary<string, float> trigger_interval = new();
    public Dictionary<string, int> custom_values_int = new();
    public Dictionary<string, float> custom_values_float = new();
    public Dictionary<string, string> custom_values_str = new();
    /// <summary>
    /// Stays null until assigned, and FixData does not fill it, so readers must allow for null.
    /// </summary>
    public string current_event = null!;

    /// The event record of the current saved game, or null when no game is current.
    public static SaveEventData? Get() => SaveData.Get()?.event_data;

    /// <summary>
    /// Fills only maps that are null and keeps existing entries, so repeated calls are harmless.
    /// </summary>
    public void FixData()
    {
        trigger_counts ??= new();
        trigger_interval ??= new();
        custom_values_int ??= new();
        custom_values_float ??= new();
        custom_values_str ??= new();
    }

    /// <summary>
    /// Null must be caught here because a Dictionary throws on a null key.
    /// </summary>
    private static bool IsBlank(string? id) => string.IsNullOrWhiteSpace(id);

    public void SetTriggerCount(string event_id, int value) { if (!IsBlank(event_id)) trigger_counts[event_id] = value; }
    public void SetLastInterval(string event_id, float value) { if (!IsBlank(event_id)) trigger_interval[event_id] = value; }
    public void SetCustomInt(string val_id, int value) { if (!IsBlank(val_id)) custom_values_int[val_id] = value; }
    public void SetCustomFloat(string val_id, float value) { if (!IsBlank(val_id)) custom_values_float[val_id] = value; }
    public void SetCustomString(string val_id, string value) { if (!IsBlank(val_id)) custom_values_str[val_id] = value; }

    public int GetTriggerCount(string event_id) => !IsBlank(event_id) && trigger_counts.TryGetValue(event_id, out var v) ? v : 0;

    /// An event that never ended counts as having ended at the beginning of time.
    public float GetLastInterval(string event_id) =>
        !IsBlank(event_id) && trigger_interval.TryGetValue(event_id, out var v) ? v : float.MinValue;

    /// <summary>
    /// A stored 0 and a missing id both give 0; HasCustomInt tells them apart.
    /// </summary>
    public int GetCustomInt(string val_id) => !IsBlank(val_id) && custom_values_int.TryGetValue(val_id, out var v) ? v : 0;
    public float GetCustomFloat(string val_id) => !IsBlank(val_id) && custom_values_float.TryGetValue(val_id, out var v) ? v : 0f;
    /// <summary>
    /// A null stored as the value reads back as "", though HasCustomString still reports true.
    /// </summary>
    public string GetCustomString(string val_id) => !IsBlank(val_id) && custom_values_str.TryGetValue(val_id, out var v) ? v ?? "" : "";

    public bool HasCustomInt(string val_id) => !IsBlank(val_id) && custom_values_int.ContainsKey(val_id);
    public bool HasCustomFloat(string val_id) => !IsBlank(val_id) && custom_values_float.ContainsKey(val_id);
    public bool HasCustomString(string val_id) => !IsBlank(val_id) && custom_values_str.ContainsKey(val_id);

    /// <summary>
    /// Guards only against null, which Remove would throw on; an unknown id is a no-op.
    /// </summary>
    public void DeleteCustomInt(string val_id) { if (val_id != null) custom_values_int.Remove(val_id); }
    public void DeleteCustomFloat(string val_id) { if (val_id != null) custom_values_float.Remove(val_id); }
    public void DeleteCustomString(string val_id) { if (val_id != null) custom_values_str.Remove(val_id); }
}
