using Hearthvale.Engine;

namespace Hearthvale.Events;

/// One scripted event: when it may fire, how often, whether the game pauses while it runs, its conditions,
/// its opening effects and its lines.
public class EventTrigger : Component
{
    public string id = "";
    public EventType trigger_type = EventType.None;
    /// The object with the Region (enter/leave) or with the EventTrigger to follow (after event).
    public SceneObject? trigger_target;
    /// For Interval: game hours between the end of one run and the next.
    public float trigger_value;
    /// Completed runs allowed; 0 means no limit.
    public int trigger_limit = 1;
    public bool pause_gameplay;
    /// While one of its messages waits only for the player's OK, an automatic event whose conditions come true
    /// takes its place: advice the player has already followed (place a house) must not hold back the quest it set.
    public bool gives_way;
    public string comment = "";
    public List<EventCondition> conditions = new();
    public List<EventEffect> effects = new();
    public List<EventLine> lines = new();

    public Action? onStart;
    public Action? onEnd;

    [Runtime] public SceneObject? triggerer;
    /// Completed runs since the scene was loaded (not saved).
    [Runtime] public int trigger_count;
    [Runtime] public int priority;

    public List<EventLine> event_lines => lines;
    public List<EventEffect> GetEffects() => effects;

    private Region? hookedRegion;

    public static List<EventTrigger> event_list => GameSession.Current.Registry<EventTrigger>();

    protected override void OnCreate()
    {
        GameSession.Of(World).Registry<EventTrigger>().Add(this);
        priority = SiblingIndex(Object);
        // empty entries go first: a line's index is its place in the list a saved game resumes from, and a
        // choice's index is the button that picks it
        lines.RemoveAll(l => l == null);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            line.parent = this;
            line.index = i;
            line.choices.RemoveAll(c => c == null);
            for (int c = 0; c < line.choices.Count; c++) line.choices[c].choice_index = c;
        }
        conditions.RemoveAll(c => c == null);
        effects.RemoveAll(e => e == null);
    }

    protected override void OnDestroy() => GameSession.Of(World).Registry<EventTrigger>().Remove(this);

    private static int SiblingIndex(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        if (parent == null)
        {
            int root = 0;
            foreach (var o in obj.World.Objects)
            {
                if (o == obj) return root;
                if (o.Transform.Parent == null) root++;
            }
            return 0;
        }
        for (int i = 0; i < parent.Children.Count; i++)
            if (parent.Children[i] == obj.Transform) return i;
        return 0;
    }

    protected override void OnStart()
    {
        if (trigger_type == EventType.AtStart) TriggerIfConditionsMet();
        if ((trigger_type == EventType.EnterRegion || trigger_type == EventType.LeaveRegion) && trigger_target?.GetComponent<Region>() is { } region)
        {
            hookedRegion = region;
            if (trigger_type == EventType.EnterRegion) region.onEnterRegion += OnRegionEvent;
            else region.onExitRegion += OnRegionEvent;
        }
        if (trigger_type == EventType.AfterEvent && trigger_target?.GetComponent<EventTrigger>() is { } followed && followed != this)
            followed.onEnd += () => TriggerIfConditionsMet();
        if (trigger_type != EventType.AutoTrigger && trigger_type != EventType.Interval) StopUpdates();
    }

    private void OnRegionEvent(Character character) => TriggerIfConditionsMet(character?.Object);

    protected override void OnUpdate()
    {
        if (!EventManager.IsReady())
        {
            if (trigger_type == EventType.AutoTrigger && EventManager.Get() is { } manager && manager.GivesWay() && AreConditionsMet())
                manager.StartEvent(this);
            return;
        }
        if (trigger_type == EventType.AutoTrigger)
            TriggerIfConditionsMet();
        else if (trigger_type == EventType.Interval)
        {
            float now = TheGame.Get()?.GetTimestamp() ?? 0f;
            float last = SaveEventData.Get()?.GetLastInterval(id) ?? float.MinValue;
            // a never-run event counts as having ended long ago
            if ((last == float.MinValue || now > last + trigger_value) && AreConditionsMet()) Trigger();
        }
    }

    public void Trigger(SceneObject? by = null)
    {
        var manager = EventManager.Get();
        if (manager == null || manager.GetCurrent() == this) return;
        triggerer = by;
        manager.AddToTriggerList(this);
    }

    public void TriggerIfConditionsMet(SceneObject? by = null)
    {
        if (AreConditionsMet()) Trigger(by);
    }

    public void TriggerImmediately(SceneObject? by = null)
    {
        var manager = EventManager.Get();
        if (manager == null || manager.GetCurrent() == this) return;
        triggerer = by;
        manager.StartEvent(this);
    }

    public bool AreConditionsMet(SceneObject? by = null)
    {
        bool met = EventCondition.AllMet(conditions);
        int saved = SaveEventData.Get()?.GetTriggerCount(id) ?? 0;
        bool allowed = trigger_limit <= 0 || (saved < trigger_limit && trigger_count < trigger_limit);
        return met && allowed && Object.ActiveSelf;
    }

    public float TriggerEffects() => EventEffect.TriggerAll(effects);

    public float GetWaitTime() => effects.Where(e => e.enabled).Sum(e => e.GetWaitTime());

    /// Counts one completed run, here and in the saved game.
    public void SaveTrigger()
    {
        var data = SaveEventData.Get();
        if (data != null)
        {
            data.SetTriggerCount(id, data.GetTriggerCount(id) + 1);
            data.SetLastInterval(id, TheGame.Get()?.GetTimestamp() ?? 0f);
        }
        trigger_count++;
    }

    public void AddConditions(IEnumerable<EventCondition> group_conditions) => conditions.AddRange(group_conditions.Where(c => c != null));

    public SceneObject? GetTriggerer() => triggerer;
    public int GetTriggerCount() => trigger_count;
    public int GetPriority() => priority;
    public List<EventLine> GetLines() => lines;

    public static EventTrigger? Get(string? event_id)
    {
        if (event_id == null) return null;
        foreach (var t in event_list)
            if (t.id == event_id) return t;
        return null;
    }

    public static EventTrigger[] GetAll() => event_list.ToArray();

    public static void ResetAll()
    {
        var data = SaveEventData.Get();
        foreach (var t in event_list)
        {
            t.trigger_count = 0;
            data?.SetTriggerCount(t.id, 0);
        }
    }
}

/// Gathers the triggers below it, gates them all with its own conditions and can pick one at random.
public class EventGroup : Component
{
    public List<EventCondition> conditions = new();
    [Runtime] public List<EventTrigger> event_list = new();

    protected override void OnCreate()
    {
        conditions.RemoveAll(c => c == null);
        Collect(Object, true);
    }

    private void Collect(SceneObject obj, bool self)
    {
        if (!self && !obj.ActiveSelf) return;
        if (obj.GetComponent<EventTrigger>() is { } trigger)
        {
            event_list.Add(trigger);
            trigger.AddConditions(conditions);
        }
        foreach (var child in obj.Transform.Children) Collect(child.Object, false);
    }

    public EventTrigger? GetRandom()
    {
        var ready = event_list.Where(t => !t.IsDestroyed && t.AreConditionsMet()).ToList();
        if (ready.Count == 0) return null;
        return ready[Rand.Range(0, ready.Count)];
    }
}
