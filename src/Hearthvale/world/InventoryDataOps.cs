/*
 * Adds, sets and sums item counts keyed by item id. The array and set overloads of AddItem skip
 * nulls and end in the id overload, which does the arithmetic. Writers create the dictionary when
 * it is missing; readers take a missing one as empty.
 */
namespace Hearthvale;

/// Operations on an inventory record. Every stored count stays above 0: an entry that would reach
/// 0 or less is removed.
public static class InventoryDataOps
{
    public static void AddItem(this InventoryData data, ItemSet?[]? items)
    {
        if (items == null) return;
        foreach (var set in items) data.AddItem(set);
    }

    public static void AddItem(this InventoryData data, ItemSet? item)
    {
        if (item?.item == null) return;
        data.AddItem(item.item.id, item.quantity);
    }

    public static void AddItem(this InventoryData data, string? item, int quantity)
    {
        if (item == null) return;
        var items = data.items ??= new();
        // Summed as long so a full stack plus 1 caps at int.MaxValue instead of wrapping negative
        // and being removed. A negative quantity takes away: 3 held with -5 gives -2, so the entry
        // goes.
        long count = (long)items.GetValueOrDefault(item) + quantity;
        if (count <= 0) items.Remove(item);
        else items[item] = (int)Math.Min(count, int.MaxValue);
    }

    public static void SetItem(this InventoryData data, string? item, int quantity)
    {
        if (item == null) return;
        var items = data.items ??= new();
        if (quantity <= 0) items.Remove(item);
        else items[item] = quantity;
    }

    /// <summary>
    /// An absent item counts as 0, so asking for 0 or less is true even then.
    /// </summary>
    public static bool HasItem(this InventoryData data, string? item, int quantity = 1) => data.GetQuantity(item) >= quantity;

    public static int GetQuantity(this InventoryData data, string? item) =>
        item != null && data.items != null && data.items.TryGetValue(item, out var q) ? q : 0;

    public static int GetTotal(this InventoryData data)
    {
        long total = 0;
        if (data.items != null)
            foreach (var q in data.items.Values) total += q;
        return (int)Math.Min(total, int.MaxValue);
    }

    /// Cargo units taken; an id that names no item kind counts one unit per item.
    public static int GetTotalCargo(this InventoryData data)
    {
        // Three items of size 2 and four of an unknown id give 6 + 4 = 10.
        long total = 0;
        if (data.items != null)
            foreach (var (id, q) in data.items)
                total += (long)q * (ItemData.Get(id)?.cargo_size ?? 1);
        return (int)Math.Clamp(total, int.MinValue, int.MaxValue);
    }
}
