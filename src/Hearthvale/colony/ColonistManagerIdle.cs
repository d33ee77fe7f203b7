using System.Numerics;

namespace Hearthvale;

/// Why a colonist stands idle, in one line a player can act on.
public partial class ColonistManager
{
    /// How long a target nobody could reach is left out of the job searches, in seconds.
    public const float UnreachableSeconds = 60f;

    private readonly Dictionary<Colonist, string> endedNotes = new();
    private readonly Dictionary<Interactable, double> unreachable = new();

    // A job that ended with the colonist standing far from its target: it could not get there. The
    // target is left out of the searches for a while, or the nearest source walled in by a building
    // would be handed to one colonist after another and the whole colony would stand still. A job that
    // sees to needs may be done where the colonist stands (a drink from the stock): ending far from its
    // fire says nothing about the way there.
    private void NoteEndedJob(Colonist c, WorkBasic work, Interactable? target)
    {
        if (target == null || target.IsDestroyed || !c.IsIdle() || work.RefillsNeeds) return;
        // A zone sends its worker to one thing inside it: that is what could not be reached, not the post at
        // its centre, which no one walks to. Noting the post would leave the walled-in log first in line for ever.
        if (target.GetComponent<Zone>() is { } zone && (target = zone.TakeSent(c)) == null) return;
        if (target.IsDestroyed) return;
        float d = Vector3.Distance(c.Transform.Position, target.Transform.Position);
        if (d <= target.use_range + 2f) return;
        endedNotes[c] = $"could not reach {NameOf(target)}";
        unreachable[target] = World.Clock.TimeSinceStartPrecise + UnreachableSeconds;
    }

    /// Someone recently failed to reach the target: job searches pass over it for a while.
    public bool IsUnreachable(Interactable? target)
    {
        if (target == null || !unreachable.TryGetValue(target, out var until)) return false;
        if (!target.IsDestroyed && World.Clock.TimeSinceStartPrecise < until) return true;
        unreachable.Remove(target);
        return false;
    }

    /// For the job searches of the current world.
    public static bool IsUnreachableNow(Interactable? target) => target != null && (Get()?.IsUnreachable(target) ?? false);

    private void ClearNote(Colonist c) => endedNotes.Remove(c);

    /// "" while the colonist is busy; otherwise why no job was given, for the debug view and the colonist panel.
    public string GetIdleReason(Colonist? c)
    {
        if (c == null || c.IsDestroyed) return "";
        if (c.IsDead()) return "Dead";
        if (!c.IsIdle()) return "";
        var needs = c.Attributes;
        if (needs != null)
            foreach (var a in needs.attributes)
                if (a != null && needs.HasAttribute(a.type) && needs.IsDepleted(a.type))
                    return $"Idle: {Title(a)} is empty, no work until it recovers";
        if (c.Selectable?.IsSelected() ?? false) return "Idle: selected, waiting for your order";
        if (GameSpeed.IsPaused()) return "Idle: the game is paused";
        var jobs = WorkBasic.GetAll();
        if (jobs.Count == 0) return "Idle: the colony has no jobs";

        // The most important job first; only reasons the player can act on are shown, at most two.
        var reasons = new List<string>();
        if (endedNotes.TryGetValue(c, out var note)) reasons.Add(note);
        bool allOff = true;
        var centre = GetBaseCenter();
        var rec = c.SData;
        for (int i = jobs.Count - 1; i >= 0; i--)
        {
            var work = jobs[i];
            if (rec != null && !rec.IsActionEnabled(work.id)) { reasons.Add($"{JobName(work)} switched off"); continue; }
            allOff = false;
            var why = WhyNot(c, work, centre);
            if (why == null) return "Idle: a job comes at the next round";
            if (why.Length > 0) reasons.Add($"{JobName(work)}: {why}");
        }
        if (allOff) return "Idle: every job is switched off";
        if (reasons.Count == 0) return "Idle: nothing to do";
        return "Idle: " + string.Join("; ", reasons.Take(2));
    }

    /// Why this job was not given: null when it would be, "" when the reason says nothing worth showing
    /// (no enemy about, no need to see to, the stock already full of what a forager fetches).
    private static string? WhyNot(Colonist c, WorkBasic work, Vector3 centre)
    {
        var target = work.FindBestTarget(centre);
        if (target == null) return NoTarget(work);
        if (work is WorkNeeds) return c.CanDoWork(work, target) ? null : "";
        float d = Vector3.Distance(c.Transform.Position, target.Transform.Position);
        if (d >= work.range) return $"too far from {NameOf(target)} ({d:0} m)";
        if (!c.CanDoWork(work, target)) return $"cannot work {NameOf(target)}";
        if (work is WorkHarvest && target.Gatherable is { } g && Storage.GetNearestActive(target.Transform.Position, g.GetItem(), 200f) == null)
            return "no storage with room";
        if (target.Workable?.IsFullyAssigned() ?? false) return $"{NameOf(target)} has its workers";
        return null;
    }

    private static string NoTarget(WorkBasic work) => work switch
    {
        WorkHarvest { item_group: not null, stock_below: > 0 } => "",
        WorkHarvest => $"nothing to harvest within {work.range:0} m",
        WorkBuild => BuildShortage(work),
        _ => "",
    };

    // Sites exist but the stock lacks what they need, or they all have a builder.
    private static string BuildShortage(WorkBasic work)
    {
        bool any = false;
        var centre = GetBaseCenter();
        foreach (var site in Construction.GetAll())
        {
            if (site.IsDestroyed || !site.IsConstructing()) continue;
            if (Vector3.Distance(site.Transform.Position, centre) >= work.range) continue;
            any = true;
            if (!site.IsUnassigned()) continue;
            var missing = MissingInStock(site);
            if (missing.Length > 0) return $"nothing to build with (no {missing} in stock)";
        }
        return any ? "every site has its builder" : "";
    }

    private static string MissingInStock(Construction site)
    {
        var stock = Inventory.GetGlobalData();
        if (site.data == null) return "";
        var names = new List<string>();
        foreach (var (item, quantity) in site.data.GetCraftCost().items)
            if (!site.HasBuildItem(item, quantity) && (stock == null || stock.GetQuantity(item.id) <= 0)) names.Add(item.title.Length > 0 ? item.title.ToLowerInvariant() : item.id);
        return string.Join(", ", names);
    }

    private static string JobName(WorkBasic work) => work.id;

    private static string Title(AttributeData a) => a.title.Length > 0 ? a.title : a.type.ToString();

    private static string NameOf(Interactable target) => target.Object.Name;
}
