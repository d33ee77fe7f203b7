using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A drop-off point for goods. A storage with a global inventory is a door onto the colony stock, so it
/// takes everything and never fills.
public class Storage : Component
{
    [Runtime] public Selectable? select;
    [Runtime] public Interactable? interact;
    [Runtime] public Inventory? inventory;
    [Runtime] public Construction? construct;

    public Selectable? Selectable => select;
    public Interactable? Interactable => interact;
    public Inventory? Inventory => inventory;

    private static List<Storage> Registry => GameSession.Current.Registry<Storage>();

    protected override void OnCreate()
    {
        Registry.Add(this);
        select = GetComponent<Selectable>();
        interact = GetComponent<Interactable>();
        inventory = GetComponent<Inventory>();
        construct = GetComponent<Construction>();
    }

    protected override void OnDestroy() => Registry.Remove(this);

    public bool IsMax() => inventory != null && inventory.IsMax();

    /// Finished and with room. Without an inventory there is nowhere to put anything.
    public bool IsActive() => inventory != null && (construct == null || construct.IsCompleted()) && !IsMax();

    /// Room for at least one unit of the item; items of cargo size below 1 are never moved into a store.
    public bool CanTake(ItemData? item)
    {
        if (inventory == null) return false;
        if (item == null) return true;
        return item.cargo_size >= 1 && inventory.CountAvailableCargo() >= item.cargo_size;
    }

    public static Storage? GetNearestActive(Vector3 pos, float range = 999) => GetNearestActive(pos, null, range);

    /// Every place round it is taken (sleepers by the headquarters, a crowd of carriers): a carrier sent there
    /// could not get near, and would turn back to its source and be sent again every frame.
    public bool IsCrowded() => interact != null && !interact.IsDestroyed && interact.IsInteractFull();

    /// The nearest active storage that can take at least one unit of the carried item and has a place free.
    public static Storage? GetNearestActive(Vector3 pos, ItemData? carried, float range = 999) =>
        Nearest(pos, range, s => s.IsActive() && s.CanTake(carried) && !s.IsCrowded());

    public static Storage? GetNearestGlobal(Vector3 pos, float range = 999) =>
        Nearest(pos, range, s => s.inventory != null && s.inventory.global);

    public static Storage? GetNearest(Vector3 pos, float range = 999) => Nearest(pos, range, _ => true);

    public static List<Storage> GetAll() => Registry;

    private static Storage? Nearest(Vector3 pos, float range, Func<Storage, bool> accept)
    {
        Storage? nearest = null;
        float best = range;
        foreach (var s in Registry)
        {
            if (!accept(s)) continue;
            float d = Vector3.Distance(s.Transform.Position, pos);
            if (d < best) { best = d; nearest = s; }
        }
        return nearest;
    }
}
