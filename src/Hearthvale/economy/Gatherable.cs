using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A finite source of one item kind: a tree, a rock, a bush, a spring. Harvesters take one unit at a
/// time; what is left is saved under the object's sub-value "value", and the source dies when it is empty.
public class Gatherable : Component
{
    public const string ValueTag = "value";

    public ItemData? item;
    public int value = 1000;
    public bool harvestable = true;
    /// Units one harvester without bonus gets per game hour.
    [Positive] public float harvest_speed = 10f;
    public string harvest_anim = "";
    public GroupData? harvest_tool;
    public AudioClip? harvest_audio;
    /// Seconds between the last unit and disappearance.
    public float destroy_delay = 0.5f;
    /// No harvesters are sent once the colony stock holds this many of the item (0: no limit), so a
    /// fishing hut does not keep a settler at the pool while the store overflows with fish.
    public int stock_enough;

    [Runtime] public Selectable? select;
    [Runtime] public Interactable? interact;
    [Runtime] public Workable? workable;
    [Runtime] public Construction? construction;
    [Runtime] public UniqueID? uid;
    [Runtime] public Destructible? destruct;
    [Runtime] public Transform? transf;
    [Runtime] public int initial_value;
    [Runtime] public bool destroyed;

    /// The live ones of the current world, gathering buildings included, in order of creation.
    public static List<Gatherable> resource_list => GameSession.Current.Registry<Gatherable>();

    // Nearest searches go through the selectables' queries; this finds the source behind a selectable.
    private static Dictionary<Selectable, Gatherable> BySelectable => GameSession.Current.Map<Selectable, Gatherable>("gatherables");

    // Sources by the groups of their item, so a search for a rare kind (water among thousands of bushes)
    // looks at those only. A subclass (a gathering building) gives the item of what it covers, which can
    // change, so those stand in every group's list.
    private sealed class ByItemGroup
    {
        public readonly Dictionary<GroupData, List<Selectable>> lists = new();
        public readonly List<Selectable> anyItem = new();
        public readonly List<Selectable> scratch = new();

        public IEnumerable<List<Selectable>> ListsOf(Gatherable g)
        {
            if (g.GetType() != typeof(Gatherable)) { yield return anyItem; yield break; }
            foreach (var group in g.item?.groups ?? Array.Empty<GroupData>())
            {
                if (group == null) continue;
                if (!lists.TryGetValue(group, out var list)) lists[group] = list = new List<Selectable>();
                yield return list;
            }
        }
    }

    public Selectable? Selectable => Alive(select);
    public Interactable? Interactable => Alive(interact);
    public Workable? Workable => Alive(workable);
    public new Transform Transform => transf ?? base.Transform;

    protected override void OnCreate()
    {
        var session = GameSession.Of(World);
        session.Registry<Gatherable>().Add(this);
        select = GetComponent<Selectable>();
        interact = GetComponent<Interactable>();
        workable = GetComponent<Workable>();
        construction = GetComponent<Construction>();
        uid = GetComponent<UniqueID>();
        destruct = GetComponent<Destructible>();
        if (destruct != null) destruct.onDeath += OnDestructDeath;
        transf = base.Transform;
        if (select != null)
        {
            session.Map<Selectable, Gatherable>("gatherables")[select] = this;
            var byGroup = session.State<ByItemGroup>();
            foreach (var list in byGroup.ListsOf(this))
                if (!list.Contains(select)) list.Add(select);
        }
        initial_value = value;
    }

    protected override void OnStart()
    {
        if (uid != null && uid.HasUID() && uid.HasInt(ValueTag)) value = uid.GetInt(ValueTag);
        // A source saved empty (or damaged to below nothing) would stand there forever with nothing to give.
        if (value <= 0 && !destroyed) Kill();
    }

    protected override void OnDestroy()
    {
        var session = GameSession.Of(World);
        session.Registry<Gatherable>().Remove(this);
        if (destruct != null) destruct.onDeath -= OnDestructDeath;
        if (select != null)
        {
            session.Map<Selectable, Gatherable>("gatherables").Remove(select);
            foreach (var list in session.State<ByItemGroup>().ListsOf(this)) list.Remove(select);
        }
    }

    // ------------------------------------------------------------------ amount

    public virtual void AddValue(int delta)
    {
        value += delta;
        uid?.SetInt(ValueTag, value);
        if (value <= 0) Kill();
    }

    /// Exhausted: searches skip it at once, and it goes after its delay (at once through its hit points
    /// when it has some).
    public virtual void Kill()
    {
        if (destroyed) return;
        destroyed = true;
        var s = Selectable;
        if (s != null) s.Kill(destroy_delay);
        else Object.Destroy(destroy_delay);
    }

    // A source yields one way only: felled untouched it drops its loot; once harvesters have taken from it,
    // what it had to give went to them, and it falls with nothing.
    private void OnDestructDeath()
    {
        bool harvested = destroyed || value < initial_value;
        destroyed = true;
        if (harvested && destruct != null) destruct.loots = Array.Empty<CSData?>();
    }

    public virtual int GetValue() => value;
    public virtual int GetMaxValue() => initial_value;
    public virtual bool IsAlive() => !destroyed && !IsDestroyed && Object.ActiveSelf;
    public virtual ItemData? GetItem() => item;

    public bool HasEnoughInStock() =>
        stock_enough > 0 && GetItem() is { } kind && (Inventory.GetGlobal()?.CountItem(kind) ?? 0) >= stock_enough;

    /// On a finished building (or none), open to harvesting, and not empty.
    public bool CanHarvest() =>
        (construction == null || construction.IsDestroyed || construction.IsCompleted()) && harvestable && GetValue() > 0;

    // ------------------------------------------------------------------ searches

    /// The nearest source the harvest job may send someone to: harvestable and not fully staffed.
    public static Gatherable? GetNearestUnassigned(Vector3 pos, float range = 999f) => GetNearestUnassigned(pos, range, null);

    /// The same, among sources whose item is of the group (any item for a null group); with askedOnly,
    /// among those the player asked workers for (accept must hold only for such).
    public static Gatherable? GetNearestUnassigned(Vector3 pos, float range, GroupData? itemGroup, Func<Gatherable, bool>? accept = null, bool askedOnly = false)
    {
        Func<Gatherable, bool> test = g => (itemGroup == null || (g.GetItem()?.HasGroup(itemGroup) ?? false))
            && g.CanHarvest() && !(g.Workable?.IsFullyAssigned() ?? false) && (accept == null || accept(g));
        return Nearest(pos, range, null, test, FewCandidates(itemGroup, askedOnly));
    }

    // Past this many, the cells' search finds a match sooner than a walk over the list.
    private const int FewLimit = 512;

    // Every source that could match, when they are few: the asked-for ones, or those of the item group.
    private static List<Selectable>? FewCandidates(GroupData? itemGroup, bool askedOnly)
    {
        var byGroup = GameSession.Current.State<ByItemGroup>();
        var scratch = byGroup.scratch;
        scratch.Clear();
        if (askedOnly)
        {
            var asked = Workable.asked_list;
            if (asked.Count > FewLimit) return null;
            foreach (var w in asked)
                if (w.select != null) scratch.Add(w.select);
            return scratch;
        }
        if (itemGroup == null) return null;
        int count = byGroup.anyItem.Count + (byGroup.lists.TryGetValue(itemGroup, out var ofGroup) ? ofGroup.Count : 0);
        if (count > FewLimit) return null;
        scratch.AddRange(byGroup.anyItem);
        if (ofGroup != null) scratch.AddRange(ofGroup);
        return scratch;
    }

    public static Gatherable? GetNearest(Vector3 pos, float range = 999f, Gatherable? ignore = null) =>
        Nearest(pos, range, null, g => g != ignore && g.IsAlive());

    public static Gatherable? GetNearest(ItemData? item, Vector3 pos, float range = 999f, Gatherable? ignore = null) =>
        Nearest(pos, range, null, g => g != ignore && g.IsAlive() && g.item == item);

    /// Nothing for a null group: a search for "any source of no group" is a mistake, not a wildcard.
    public static Gatherable? GetNearest(GroupData? group, Vector3 pos, float range = 999f, Gatherable? ignore = null) =>
        group == null ? null : Nearest(pos, range, group, g => g != ignore && g.IsAlive());

    public static List<Gatherable> GetAll() => resource_list;

    /// The gatherable of a selectable, if it has one.
    public static Gatherable? Of(Selectable? s) => s != null && BySelectable.TryGetValue(s, out var g) ? g : null;

    // A covered source has its selection off, so the selectables' query never offers it.
    // With few, the search walks those (every source that could match) instead of the cells.
    private static Gatherable? Nearest(Vector3 pos, float range, GroupData? group, Func<Gatherable, bool> accept, List<Selectable>? few = null)
    {
        var map = BySelectable;
        Func<Selectable, bool> test = s => map.TryGetValue(s, out var g) && accept(g);
        var found = few != null ? Selectable.GetNearestAmong(few, pos, range, test) : Selectable.GetNearest(group, pos, range, test);
        return found != null && map.TryGetValue(found, out var best) ? best : null;
    }

    private static T? Alive<T>(T? c) where T : Component => c != null && !c.IsDestroyed ? c : null;
}
