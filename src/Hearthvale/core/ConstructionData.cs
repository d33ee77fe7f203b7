namespace Hearthvale;

/// A building.
public class ConstructionData : CraftData
{
    /// Most buildings of this kind that may stand; 0 or less is unlimited.
    public int build_limit;

    public static readonly List<ConstructionData> const_list = new();

    public static new void Load(string folder = "")
    {
        Refill(const_list, folder);
        SortCatalogue(const_list);
    }

    public static new ConstructionData? Get(string id) => FindById(const_list, id);

    public static new List<ConstructionData> GetAll() => const_list;

    public int GetItemCost(ItemData? item)
    {
        if (item == null) return 0;
        foreach (var set in craft_items ?? Array.Empty<ItemSet>())
            if (set != null && ReferenceEquals(set.item, item)) return set.quantity;
        return 0;
    }
}
