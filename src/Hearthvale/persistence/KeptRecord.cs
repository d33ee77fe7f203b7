namespace Hearthvale;

/// A save record found once and kept by the object it belongs to. It is still the one filed while the game,
/// its table, the key (the same string) and the table's removal count are what they were when it was found;
/// characters, colonists, bags and equipment ask for theirs many times a frame, and each find would be a
/// look-up by identifier.
public struct KeptRecord<T> where T : class
{
    private SaveData? owner;
    private Dictionary<string, T>? table;
    private string? key;
    private int removals;
    private T? record;

    /// The record last found, unchecked: for a memory hint only.
    public readonly T? Last => record;

    /// The kept record when it still holds, else null.
    public readonly T? Held(SaveData save, Dictionary<string, T> map, string id, int removalsNow) =>
        record != null && ReferenceEquals(owner, save) && ReferenceEquals(table, map) && ReferenceEquals(key, id) && removals == removalsNow
            ? record : null;

    /// Keeps the record just found and hands it back.
    public T Keep(SaveData save, Dictionary<string, T> map, string id, int removalsNow, T found)
    {
        (owner, table, key, removals, record) = (save, map, id, removalsNow, found);
        return found;
    }

    public void Forget() => record = null;
}

public static class KeptRecords
{
    /// Inventory records are never removed: the one found for a key stays filed while the game and its table
    /// are the same. Made when the game has none; null without a game or a key.
    public static InventoryData? Inventory(ref KeptRecord<InventoryData> kept, SaveData? save, string? id) =>
        save == null || id == null ? null : kept.Held(save, save.inventories, id, 0) ?? kept.Keep(save, save.inventories, id, 0, save.GetInventory(id));
}
