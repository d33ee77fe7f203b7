using Hearthvale.Engine;

namespace Hearthvale;

/// Everything that can be crafted, built, researched or recruited.
public abstract class CraftData : CSData
{
    public string title = "";
    public Color icon = Color.White;
    public int sort_order;
    public string desc = "";
    public Template? prefab;
    public bool craftable = true;
    public ItemSet[] craft_items = Array.Empty<ItemSet>();
    public GroupSet[] craft_items_groups = Array.Empty<GroupSet>();
    /// Technologies that must be researched and buildings that must stand; a building listed n times must stand n times.
    public CraftData[] craft_requirements = Array.Empty<CraftData>();
    /// Game hours of work.
    public float craft_duration = 1f;
    public GroupData[] groups = Array.Empty<GroupData>();

    public static readonly List<CraftData> clist = new();

    public static void Load(string folder = "")
    {
        Refill(clist, folder);
        SortCatalogue(clist);
    }

    public static CraftData? Get(string id) => FindById(clist, id);

    public static List<CraftData> GetAll() => clist;

    public bool HasGroup(GroupData? group)
    {
        if (group == null) return true;
        foreach (var g in groups)
            if (ReferenceEquals(g, group)) return true;
        return false;
    }

    public CraftCostData GetCraftCost()
    {
        var cost = new CraftCostData();
        foreach (var set in craft_items ?? Array.Empty<ItemSet>())
            if (set?.item != null) cost.items[set.item] = cost.items.GetValueOrDefault(set.item) + set.quantity;
        foreach (var set in craft_items_groups ?? Array.Empty<GroupSet>())
            if (set?.group != null) cost.fillers[set.group] = cost.fillers.GetValueOrDefault(set.group) + set.quantity;
        foreach (var req in craft_requirements ?? Array.Empty<CraftData>())
            if (req != null) cost.requirements[req] = cost.requirements.GetValueOrDefault(req) + 1;
        return cost;
    }

    /// Lower sort_order first, then by title. Stable, so equal entries keep the loader's order.
    internal static void SortCatalogue<T>(List<T> list) where T : CraftData
    {
        var sorted = list
            .OrderBy(d => d.sort_order)
            .ThenBy(d => d.title ?? "", StringComparer.InvariantCulture)
            .ToList();
        list.Clear();
        list.AddRange(sorted);
    }
}
