using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Item counts carried by an object (a bag, a storage, a factory). The counts live in the current save
/// record under the inventory's id, so several components can share them: every global inventory
/// reads and writes the colony stock "_GLOBAL_".
public class Inventory : Component
{
    public const string GlobalUID = SaveData.GlobalInventoryId;

    /// Use the colony stock; no capacity limit.
    public bool global = true;
    /// Capacity in cargo units; 0 or less is unlimited.
    public int cargo_max = 100;
    /// Given once, when the record is first created.
    public ItemSet[] starting_items = Array.Empty<ItemSet>();

    [Runtime] public Selectable? select;
    [Runtime] public UniqueID? uid;

    /// The live ones of the current world, in order of creation.
    public static List<Inventory> inventory_list => GameSession.Current.Registry<Inventory>();

    public Selectable? Selectable => select;

    /// "_GLOBAL_" for a global inventory or one without identifier, else the object's identifier.
    public string UID
    {
        get
        {
            if (global || uid == null || uid.IsDestroyed || string.IsNullOrEmpty(uid.uid)) return GlobalUID;
            return uid.uid;
        }
    }

    /// The record of this inventory in the current game (null without a current game).
    public InventoryData? SData => KeptRecords.Inventory(ref kept, SaveData.Get(), UID);

    private KeptRecord<InventoryData> kept;

    protected override void OnCreate()
    {
        GameSession.Of(World).Registry<Inventory>().Add(this);
        select = GetComponent<Selectable>();
        uid = GetComponent<UniqueID>();
    }

    protected override void OnStart()
    {
        // a ghost being placed writes nothing: a trading post's goods arrive when it is set down
        if (GetComponent<Buildable>() is { build_mode: true } ghost) { ghost.onBuild += SeedOnce; return; }
        SeedOnce();
    }

    private void SeedOnce()
    {
        if (GetComponent<Buildable>() is { } placed) placed.onBuild -= SeedOnce;
        var save = SaveData.Get();
        if (save == null || save.HasInventory(UID)) return;
        save.GetInventory(UID).AddItem(starting_items);
    }

    protected override void OnDestroy() => GameSession.Of(World).Registry<Inventory>().Remove(this);

    // ------------------------------------------------------------------ changes

    /// A negative quantity removes units. No capacity check.
    public void AddItem(ItemData? item, int quantity = 1)
    {
        if (item == null) return;
        SData?.AddItem(item.id, quantity);
    }

    /// Moves as much as fits into the other inventory; what does not fit stays here.
    public void Transfer(Inventory? inventory)
    {
        if (inventory == null || inventory == this) return;
        var source = SData;
        var target = inventory.SData;
        if (source == null || target == null || source == target) return;
        long cargo = inventory.GetCargo();
        long capacity = inventory.GetCargoMax();
        var moved = new List<(string id, int n)>();
        foreach (var (id, q) in source.items.ToArray())
        {
            var kind = ItemData.Get(id);
            if (kind == null || q <= 0) continue;
            int size = kind.cargo_size;
            long fits = size >= 1 ? Math.Max(0, capacity - cargo) / size : 0;
            int n = (int)Math.Min(q, fits);
            if (n <= 0) continue;
            target.AddItem(id, n);
            cargo += (long)n * size;
            moved.Add((id, n));
        }
        foreach (var (id, n) in moved) source.AddItem(id, -n);
    }

    public void TransferGlobalItems() { }

    /// Drops up to quantity units of the item as one world item at pos.
    public void DropItem(ItemData? item, Vector3 pos, int quantity = int.MaxValue)
    {
        if (item == null) return;
        int held = CountItem(item);
        if (held <= 0) return;
        int n = Math.Min(held, quantity);
        if (n <= 0) return;
        AddItem(item, -n);
        Item.Create(item, pos, n);
    }

    /// Each cost line is tested on its own against what is held.
    public bool HasCraftCost(CraftData? craftable, int multiply = 1)
    {
        if (craftable == null) return false;
        var cost = craftable.GetCraftCost();
        foreach (var (item, amount) in cost.items)
            if (CountItem(item) < multiply * amount) return false;
        foreach (var (group, amount) in cost.fillers)
            if (CountItemGroup(group) < multiply * amount) return false;
        return true;
    }

    /// Pays without checking first: what is not held stays unpaid.
    public void PayCraftCost(CraftData? craftable, int multiply = 1)
    {
        if (craftable == null) return;
        var cost = craftable.GetCraftCost();
        foreach (var (item, amount) in cost.items) AddItem(item, -multiply * amount);
        foreach (var (group, amount) in cost.fillers) PayItemGroup(group, multiply * amount);
    }

    /// Pays from the group's least valued members first.
    public void PayItemGroup(GroupData? group, int quantity = 1)
    {
        if (quantity <= 0 || group == null) return;
        var data = SData;
        if (data == null) return;
        var sorted = ItemData.GetAll().OrderBy(i => i.priority).ToList();
        var taken = new List<(ItemData item, int n)>();
        int remaining = quantity;
        foreach (var kind in sorted)
        {
            if (remaining <= 0) break;
            if (!kind.HasGroup(group)) continue;
            int n = Math.Min(data.GetQuantity(kind.id), remaining);
            if (n <= 0) continue;
            taken.Add((kind, n));
            remaining -= n;
        }
        foreach (var (item, n) in taken) data.AddItem(item.id, -n);
    }

    // ------------------------------------------------------------------ queries

    public ItemSet? GetItem(ItemData? item)
    {
        if (item == null) return null;
        int n = CountItem(item);
        return n > 0 ? new ItemSet(item, n) : null;
    }

    /// The held kind of the group with the highest priority; the first found wins a tie.
    public ItemSet? GetItem(GroupData? group) => Best(kind => kind.HasGroup(group));

    public ItemSet? GetItem(ItemType type, GroupData? group) => Best(kind => kind.Type == type && kind.HasGroup(group));

    /// The usable item that does most for the need; on a tie the higher priority wins.
    public ItemSet? GetItem(ItemType type, GroupData? group, AttributeType attr)
    {
        if (attr == AttributeType.None) return GetItem(type, group);
        ItemUseData? best = null;
        int bestQ = 0, bestValue = 0;
        foreach (var (kind, q) in Held())
        {
            if (kind is not ItemUseData use || kind.Type != type || !kind.HasGroup(group)) continue;
            int value = use.GetUseValue(attr);
            if (best == null || value > bestValue || (value == bestValue && use.priority > best.priority))
            {
                best = use;
                bestQ = q;
                bestValue = value;
            }
        }
        return best == null ? null : new ItemSet(best, bestQ);
    }

    public List<ItemSet> GetItems(GroupData? group)
    {
        var list = new List<ItemSet>();
        foreach (var (kind, q) in Held())
            if (kind.HasGroup(group)) list.Add(new ItemSet(kind, q));
        return list;
    }

    public List<ItemSet> GetItems() => GetItems(null);

    public bool HasItem(ItemData? item, int quantity = 1) => CountItem(item) >= quantity;

    public int CountItem(ItemData? item) => item == null ? 0 : SData?.GetQuantity(item.id) ?? 0;

    public bool HasItemGroup(GroupData? group, int quantity = 1) => CountItemGroup(group) >= quantity;

    public int CountItemGroup(GroupData? group)
    {
        long n = 0;
        foreach (var (kind, q) in Held())
            if (kind.HasGroup(group)) n += q;
        return (int)Math.Min(n, int.MaxValue);
    }

    public int CountItems() => SData?.GetTotal() ?? 0;

    public int GetCargo() => SData?.GetTotalCargo() ?? 0;

    public int GetCargoMax()
    {
        if (global || cargo_max <= 0) return int.MaxValue;
        return cargo_max + GetInventorySizeBonus();
    }

    private int GetInventorySizeBonus() => TechManager.BonusInt(BonusType.InventorySize, select != null && !select.IsDestroyed ? select : null);

    public int CountAvailableCargo() => GetCargoMax() - GetCargo();

    public bool IsEmpty() => CountItems() == 0;

    public bool IsMax() => GetCargo() >= GetCargoMax();

    /// The held entries whose id names a known item kind, in the record's order.
    private IEnumerable<(ItemData kind, int q)> Held()
    {
        var data = SData;
        if (data?.items == null) yield break;
        foreach (var (id, q) in data.items.ToArray())
        {
            var kind = ItemData.Get(id);
            if (kind != null && q > 0) yield return (kind, q);
        }
    }

    private ItemSet? Best(Func<ItemData, bool> match)
    {
        ItemData? best = null;
        int bestQ = 0;
        foreach (var (kind, q) in Held())
            if (match(kind) && (best == null || kind.priority > best.priority)) { best = kind; bestQ = q; }
        return best == null ? null : new ItemSet(best, bestQ);
    }

    // ------------------------------------------------------------------ registry

    public static Inventory? GetGlobal()
    {
        foreach (var i in inventory_list)
            if (i.global) return i;
        return null;
    }

    public static Inventory? Get(string uid)
    {
        foreach (var i in inventory_list)
            if (i.UID == uid) return i;
        return null;
    }

    public static string GetGlobalInventoryUID() => GlobalUID;

    /// The colony stock, even when no global inventory exists (null without a current game).
    public static InventoryData? GetGlobalData() => SaveData.Get()?.GetGlobalInventory();

    public static List<Inventory> GetAll() => inventory_list;
}
