using Hearthvale.Engine;

namespace Hearthvale;

/// Everything that can be crafted, built, researched or recruited.
[CatalogueRoot]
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

    public static void Load(string folder = "") => Catalogues.Load<CraftData>(folder);

    public static CraftData? Get(string id) => Catalogue<CraftData>.Current.Get(id);

    public static List<CraftData> GetAll() => Catalogue<CraftData>.Current.GetAll();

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

    /// Whether the colony stock holds every item amount and every group amount of the cost.
    /// Each line is tested on its own, as paying takes them in turn.
    public bool HasCraftCost()
    {
        var cost = GetCraftCost();
        var data = SaveData.Get();
        var stock = data != null && data.HasInventory(SaveData.GlobalInventoryId) ? data.GetGlobalInventory().items : null;
        foreach (var (item, quantity) in cost.items)
            if (CountHeld(stock, item) < quantity) return false;
        foreach (var (group, quantity) in cost.fillers)
            if (CountHeldInGroup(stock, group) < quantity) return false;
        return true;
    }

    /// Technologies researched, buildings standing in the listed number, and a building's own limit not reached.
    public bool HasRequirements()
    {
        bool result = true;
        foreach (var (req, count) in GetCraftCost().requirements)
        {
            if (req is TechData tech) result &= IsTechCompleted(tech);
            else if (req is ConstructionData building) result &= CountConstructions(building) >= count;
        }
        // Sites still being built count against the limit too.
        if (this is ConstructionData self && self.build_limit > 0)
            result &= CountPlaced(self) < self.build_limit;
        return result;
    }

    /// Replaces the count of buildings for both tests above (tests set it).
    internal static Func<ConstructionData, int>? construction_counter
    {
        get => GameSession.Current.State<ConstructionCounter>().count;
        set => GameSession.Current.State<ConstructionCounter>().count = value;
    }

    private sealed class ConstructionCounter
    {
        public Func<ConstructionData, int>? count;
    }

    private static int CountConstructions(ConstructionData building) =>
        construction_counter?.Invoke(building) ?? Construction.CountConstructions(building);

    private static int CountPlaced(ConstructionData building) =>
        construction_counter?.Invoke(building) ?? Construction.CountPlaced(building);

    private static bool IsTechCompleted(TechData tech) => SaveData.Get()?.IsTechCompleted(tech.id) ?? false;

    private static int CountHeld(Dictionary<string, int>? stock, ItemData item) =>
        stock != null && stock.TryGetValue(item.id, out var n) ? n : 0;

    private static int CountHeldInGroup(Dictionary<string, int>? stock, GroupData group)
    {
        if (stock == null) return 0;
        int total = 0;
        foreach (var (id, n) in stock)
        {
            var item = ItemData.Get(id);
            if (item != null && item.HasGroup(group)) total += n;
        }
        return total;
    }
}
