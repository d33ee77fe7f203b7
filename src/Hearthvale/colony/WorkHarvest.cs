using System.Numerics;

namespace Hearthvale;

/// Harvesting: loose items, then what lives, then the resources of a harvest zone; without zones, the
/// nearest single source that wants a worker, those the player asked workers for first.
public class WorkHarvest : WorkBasic
{
    public ActionGather? action_gather;
    public ActionAttack? action_attack;
    public ActionTake? action_take;
    /// Only sources of items of this group (any source without one).
    public GroupData? item_group;
    /// With a group: the job looks for work only while the colony stock holds fewer of the group than
    /// this, so foraging for food or water comes first when the stock runs low and stops when it is full.
    public int stock_below;
    /// Wild sources of these groups are left alone (their own stock-minded jobs fetch them when the stock
    /// runs low); a source the player asked workers for is worked whatever it gives.
    public GroupData?[] leave_groups = Array.Empty<GroupData?>();

    private Func<Gatherable, bool>? wild;

    public override Interactable? FindBestTarget(Vector3 pos)
    {
        if (IsStockFull()) return null;
        return FindZone(pos) ?? FindSource(pos, asked: true) ?? FindSource(pos, asked: false);
    }

    /// A stock-minded job has done its work once the stock holds enough again.
    public bool IsStockFull() =>
        item_group != null && stock_below > 0 && (Inventory.GetGlobal()?.CountItemGroup(item_group) ?? 0) >= stock_below;

    // A source the player asked workers for (a finished gathering building, or a count set on the panel)
    // comes before the wild ones that want their one worker by default: a fishing hut far out would
    // otherwise wait for every nearer tree and bush to be taken first.
    private Interactable? FindSource(Vector3 pos, bool asked) =>
        Gatherable.GetNearestUnassigned(pos, range, item_group, asked ? AskedAndReachable : wild ??= g => !IsLeft(g) && Reachable(g), askedOnly: asked)?.Interactable;

    private static readonly Func<Gatherable, bool> Reachable = g => !g.HasEnoughInStock() && !ColonistManager.IsUnreachableNow(g.Interactable);
    private static readonly Func<Gatherable, bool> AskedAndReachable = g => (g.Workable?.IsAskedFor() ?? false) && Reachable(g);

    /// A wild source of a group this job leaves alone: a spring or a bush would otherwise hold a harvester
    /// for as long as it lasts (a spring for weeks) while the stock overflows with water and the sites wait for wood.
    private bool IsLeft(Gatherable g)
    {
        if (leave_groups.Length == 0 || (g.Workable?.IsAskedFor() ?? false)) return false;
        var item = g.GetItem();
        if (item == null) return false;
        foreach (var group in leave_groups)
            if (group != null && item.HasGroup(group)) return true;
        return false;
    }

    // A zone the player drew wins over any single source, whatever the distances. A job kept to one group of
    // items (the stock-minded foraging) leaves zones alone: it would fell the zone's trees for food.
    protected virtual Interactable? FindZone(Vector3 pos) =>
        item_group == null ? Zone.GetNearestUnassigned(pos, range)?.Interactable : null;

    /// How far from the colony centre a zone is still looked for: the widest reach of the jobs that work zones.
    public static float ZoneReach()
    {
        float reach = 0f;
        foreach (var work in GetAll())
            if (work is WorkHarvest { item_group: null } h) reach = Math.Max(reach, h.range);
        return reach;
    }

    public override bool CanDoWork(Colonist colonist, Interactable? target) =>
        target?.GetComponent<Zone>() is { } zone ? item_group == null && zone.CanBeGathered() :
        target?.Gatherable is { } g && g.CanHarvest() && (item_group == null || (g.GetItem()?.HasGroup(item_group) ?? false))
        && !IsLeft(g) && !IsStockFull() && !g.HasEnoughInStock();

    /// On a zone: loose items first, then what lives in it, then its resources, the nearest of each to the
    /// colonist; later runs of the job take the next.
    public override void StartWork(Colonist colonist)
    {
        var target = colonist.GetWorkTarget();
        if (target?.GetComponent<Zone>() is { } zone)
        {
            var pos = colonist.Character?.Transform.Position ?? zone.Transform.Position;
            if (zone.GetNearestItem(pos)?.GetComponent<Interactable>() is { } item) Send(colonist, zone, action_take, item);
            else if (zone.GetNearestDestructible(pos)?.GetComponent<Interactable>() is { } prey) Send(colonist, zone, action_attack, prey);
            else if (zone.GetNearestGatherable(pos)?.Interactable is { } source) Send(colonist, zone, action_gather, source);
            return;
        }
        var g = target?.Gatherable;
        if (g?.Interactable != null) colonist.AutoOrder(action_gather, g.Interactable);
    }

    private static void Send(Colonist colonist, Zone zone, ActionBasic? action, Interactable target)
    {
        zone.NoteSent(colonist, target);
        colonist.AutoOrder(action, target);
    }
}
