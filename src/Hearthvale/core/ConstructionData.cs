namespace Hearthvale;

/// A building.
public class ConstructionData : CraftData
{
    /// Most buildings of this kind that may stand; 0 or less is unlimited.
    public int build_limit;

    public static new void Load(string folder = "") => Catalogues.Load<ConstructionData>(folder);

    public static new ConstructionData? Get(string id) => Catalogue<ConstructionData>.Current.Get(id);

    public static new List<ConstructionData> GetAll() => Catalogue<ConstructionData>.Current.GetAll();

    public int GetItemCost(ItemData? item)
    {
        if (item == null) return 0;
        foreach (var set in craft_items ?? Array.Empty<ItemSet>())
            if (set != null && ReferenceEquals(set.item, item)) return set.quantity;
        return 0;
    }
}
