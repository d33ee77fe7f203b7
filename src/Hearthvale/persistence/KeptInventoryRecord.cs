namespace Hearthvale;

/// An inventory record found once and kept: records of inventories are never removed, so the one found
/// for a key stays the one filed while the game, its table and the key (the same string) are unchanged.
/// Bags and equipment are asked for their record several times a frame by every settler.
public struct KeptInventoryRecord
{
    private SaveData? owner;
    private Dictionary<string, InventoryData>? map;
    private string? key;
    private InventoryData? record;

    /// The record under the key in the game, made when it has none; null without a game or a key.
    public InventoryData? Of(SaveData? save, string? id)
    {
        if (save == null || id == null) return null;
        if (record != null && ReferenceEquals(owner, save) && ReferenceEquals(map, save.inventories) && ReferenceEquals(key, id)) return record;
        record = save.GetInventory(id);
        owner = save;
        map = save.inventories;
        key = id;
        return record;
    }
}
