using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// The colony's foreman: twice a second it gives each job, by priority, to the best free colonist near
/// its best target around the headquarters, then ends the jobs that can no longer be done. It keeps who
/// works on what, which the worker counts of workable objects read.
public partial class ColonistManager : Component
{
    public const float UpdatePeriod = 0.5f;

    [Runtime] public readonly HashSet<Colonist> registered_colonists = new();
    [Runtime] public readonly HashSet<Colonist> working_colonists = new();
    [Runtime] public readonly Dictionary<Interactable, HashSet<Colonist>> assigned_colonists = new();
    [Runtime] public int idle_index;
    [Runtime] public float update_timer;

    private readonly Action<Colonist, WorkBasic> startHandler;
    private readonly Action<Colonist> stopHandler;
    private readonly List<Colonist> pruned = new();

    public ColonistManager()
    {
        startHandler = OnStartWork;
        stopHandler = OnStopWork;
    }

    public static ColonistManager? instance { get => SceneSingleton.Peek<ColonistManager>(); set => SceneSingleton.Set(value); }

    public static ColonistManager? Get() => SceneSingleton.Find<ColonistManager>();

    protected override void OnCreate()
    {
        SceneSingleton.Keep(this);
        var manager = this;
        GameSession.Of(World).State<WorkerHook>().manager = this;
        Workable.assigned_workers = target => manager.IsDestroyed ? new List<Character>() : manager.GetWorkingCharacters(target);
        Workable.assigned_count = target => manager.IsDestroyed ? 0 : manager.CountWorkingCharacters(target);
        foreach (var c in Colonist.GetAll()) RegisterColonist(c);
    }

    protected override void OnDestroy()
    {
        foreach (var c in registered_colonists.ToArray()) UnregisterColonist(c);
        var hook = GameSession.Of(World).State<WorkerHook>();
        if (hook.manager == this)
        {
            hook.manager = null;
            Workable.assigned_workers = null;
            Workable.assigned_count = null;
        }
        SceneSingleton.Forget(this);
    }

    private sealed class WorkerHook
    {
        public ColonistManager? manager;
    }

    protected override void OnUpdate()
    {
        if (GameSpeed.IsPaused()) return;
        update_timer += Time.DeltaTime;
        if (update_timer <= UpdatePeriod) return;
        update_timer = 0f;
        Pass();
    }

    /// One round: register newcomers and forget the gone, give jobs, then review the jobs running.
    public void Pass()
    {
        SyncRegistrations();
        var centre = GetBaseCenter();
        foreach (var work in WorkBasic.GetAll())
        {
            var target = work.FindBestTarget(centre);
            if (target == null || target.IsDestroyed) continue;
            if (target.Workable?.IsFullyAssigned() ?? false) continue;
            var colonist = FindBestColonist(work, target);
            if (colonist != null) StartWork(colonist, work, target);
        }
        Review();
    }

    private void Review()
    {
        var all = Colonist.GetAll();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            var work = c.GetWork();
            if (work == null) continue;
            var target = c.GetWorkTarget();
            bool depleted = !work.RefillsNeeds && (c.Attributes?.IsAnyDepleted() ?? false);
            if (c.IsIdle() || !c.CanDoWork(work, target) || depleted)
            {
                NoteEndedJob(c, work, target);
                c.StopWork();
                work.AfterEnded(c);
            }
            if (target != null && (target.Workable?.IsOverAssigned() ?? false)) c.StopWork();
        }
        SendLoadsHome();
    }

    // A colonist left standing with goods in its bag and no job takes them to the store: ending a job ends
    // the trip to the store its last order began (a source that ran out, a rest that is over), and what
    // rides along in a bag is stock the sites and workshops wait for. One the player has selected stays.
    private void SendLoadsHome()
    {
        foreach (var c in Colonist.GetAll())
            if (c.GetWork() == null && !c.IsDestroyed && c.IsIdle() && c.IsCarrying() && !(c.Selectable?.IsSelected() ?? false))
                c.TakeLoadHome();
    }

    public void StartWork(Colonist? c, WorkBasic? work, Interactable? target)
    {
        if (c != null && work != null && target != null) c.StartWork(work, target);
    }

    /// The colonist for a job: automatic or idle, of a lower job if working, within the job's range, able
    /// to do it; the nearest wins, and an idle one is preferred to a busy one. The dead and those with an
    /// empty need are passed over, so they never hold a job slot.
    public Colonist? FindBestColonist(WorkBasic work, Interactable target)
    {
        Colonist? best = null;
        float bestDist = work.range;
        var at = target.Transform.Position;
        foreach (var c in Colonist.GetAll())
        {
            if (c.IsDestroyed || c.IsDead() || !c.IsActive()) continue;
            bool emptyNeed = c.Attributes?.IsAnyDepleted() ?? false;
            bool refill = work.RefillsNeeds && emptyNeed;
            // A player's order holds off the colony's jobs, but not one that refills an empty need: an order
            // that goes on by itself (gathering from source to source) would otherwise be the colonist's death.
            if (!c.IsAuto() && !c.IsIdle() && !refill) continue;
            // The player has it in hand: a new job would walk it off before the order comes. An empty need is
            // seen to all the same, or a settler left selected (its panel open) would die waiting.
            if (c.IsIdle() && (c.Selectable?.IsSelected() ?? false) && !refill) continue;
            var current = c.GetWork();
            if (current != null && work.priority <= current.priority) continue;
            if (!work.RefillsNeeds && emptyNeed) continue;
            float d = Vector3.Distance(c.Transform.Position, at);
            if (d >= work.range || d >= bestDist) continue;
            bool idle = c.IsIdle();
            if (best != null && !idle && best.IsIdle()) continue;
            if (!c.CanDoWork(work, target)) continue;
            best = c;
            bestDist = d;
        }
        return best;
    }

    // ------------------------------------------------------------------ bookkeeping

    public void RegisterColonist(Colonist? c)
    {
        if (c == null || c.IsDestroyed || !registered_colonists.Add(c)) return;
        c.onStartWork += startHandler;
        c.onStopWork += stopHandler;
    }

    public void UnregisterColonist(Colonist? c)
    {
        if (c == null || !registered_colonists.Remove(c)) return;
        c.onStartWork -= startHandler;
        c.onStopWork -= stopHandler;
        Unassign(c);
    }

    private void SyncRegistrations()
    {
        foreach (var c in Colonist.GetAll()) RegisterColonist(c);
        pruned.Clear();
        foreach (var c in registered_colonists)
            if (c.IsDestroyed) pruned.Add(c);
        foreach (var c in pruned) UnregisterColonist(c);
    }

    private void OnStartWork(Colonist c, WorkBasic work)
    {
        RemoveFromTargets(c);
        working_colonists.Add(c);
        ClearNote(c);
        var target = c.GetWorkTarget();
        if (target == null) return;
        if (!assigned_colonists.TryGetValue(target, out var set)) assigned_colonists[target] = set = new HashSet<Colonist>();
        set.Add(c);
    }

    private void OnStopWork(Colonist c)
    {
        if (working_colonists.Contains(c)) Unassign(c);
    }

    private void Unassign(Colonist c)
    {
        working_colonists.Remove(c);
        RemoveFromTargets(c);
    }

    private void RemoveFromTargets(Colonist c)
    {
        foreach (var set in assigned_colonists.Values) set.Remove(c);
    }

    // ------------------------------------------------------------------ queries

    public List<Colonist> GetWorkingOn(Interactable? target)
    {
        var list = new List<Colonist>();
        if (target != null && assigned_colonists.TryGetValue(target, out var set))
            foreach (var c in set)
                if (!c.IsDestroyed) list.Add(c);
        return list;
    }

    public int CountWorkingOn(Interactable? target)
    {
        if (target == null || !assigned_colonists.TryGetValue(target, out var set)) return 0;
        int n = 0;
        foreach (var c in set)
            if (!c.IsDestroyed) n++;
        return n;
    }

    private List<Character> GetWorkingCharacters(Interactable target)
    {
        var list = new List<Character>();
        if (assigned_colonists.TryGetValue(target, out var set))
            foreach (var c in set)
                if (!c.IsDestroyed && c.Character is { } ch) list.Add(ch);
        return list;
    }

    // What GetWorkingCharacters(target).Count would be, without making the list.
    private int CountWorkingCharacters(Interactable target)
    {
        if (!assigned_colonists.TryGetValue(target, out var set)) return 0;
        int n = 0;
        foreach (var c in set)
            if (!c.IsDestroyed && c.Character != null) n++;
        return n;
    }

    public bool IsAssigned(Colonist? c) => c != null && working_colonists.Contains(c);

    public int CountIdles()
    {
        int n = 0;
        foreach (var c in Colonist.GetAll())
            if (c.IsActive() && c.HasNothingToDo()) n++;
        return n;
    }

    public Colonist? GetIdle(int index)
    {
        if (index < 0) return null;
        int i = 0;
        foreach (var c in Colonist.GetAll())
        {
            if (!c.IsActive() || !c.HasNothingToDo()) continue;
            if (i == index) return c;
            i++;
        }
        return null;
    }

    /// Cycles through the idle colonists; wraps as soon as the cursor reaches the count, which may have
    /// shrunk since the last call.
    public Colonist? GetNextIdle()
    {
        idle_index++;
        if (idle_index >= CountIdles()) idle_index = 0;
        return GetIdle(idle_index);
    }

    public int CountGathering(ItemData? item)
    {
        int n = 0;
        foreach (var c in Colonist.GetAll())
            if (c.GetCurrentActionTarget()?.Gatherable is { } g && g.GetItem() == item) n++;
        return n;
    }

    public int CountProducing(ItemData? item)
    {
        int n = 0;
        foreach (var c in Colonist.GetAll())
            if (c.GetCurrentActionTarget()?.GetComponent<IFactory>() is { } f && f.SelectedItem == item) n++;
        return n;
    }

    /// The mean of a need over the living colonists; those without the need count as 0.
    public float GetAverageAttribute(AttributeType type)
    {
        float sum = 0f;
        int n = 0;
        foreach (var c in Colonist.GetAll())
        {
            if (c.IsDead() || c.Attributes == null) continue;
            sum += c.Attributes.HasAttribute(type) ? c.Attributes.GetAttributeValue(type) : 0f;
            n++;
        }
        return n == 0 ? 0f : sum / n;
    }

    /// Where work is looked for: the main headquarters, or the world origin without one.
    public static Vector3 GetBaseCenter() => Headquarter.GetMain()?.Transform.Position ?? Vector3.Zero;
}
