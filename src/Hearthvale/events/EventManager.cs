using Hearthvale.Engine;

namespace Hearthvale.Events;

/// Runs the scene's events one at a time: waiting triggers by priority, opening effects, lines with their
/// waits, messages and choices, and the end that counts the run. It may pause the simulation meanwhile.
public class EventManager : Component
{
    /// Reserved event variable: how many lines of the running event have had their effects applied, so a
    /// game saved mid-event resumes where it was instead of applying those effects again.
    public const string LineProgressKey = "_event_line";
    /// Events starting events from their effects deeper than this are refused, so two that start each
    /// other cannot recurse without end.
    public const int MaxStartDepth = 8;
    public const float UnpauseDelay = 0.1f;

    public Action<EventTrigger>? onEventStart;
    public Action<EventTrigger>? onEventEnd;
    public Action<EventLine, DialogueMessage>? onDialogueMessageStart;
    public Action<EventLine, DialogueMessage>? onDialogueMessageEnd;
    public Action? onPauseGameplay;
    public Action? onUnpauseGameplay;

    [Runtime] public EventTrigger? current_event;
    [Runtime] public EventLine? current_event_line;
    [Runtime] public DialogueMessage? current_message;
    [Runtime] public List<EventTrigger> trigger_list = new();
    [Runtime] public Queue<EventLine> event_line_queue = new();
    [Runtime] public SceneObject? last_created;
    [Runtime] public Dictionary<string, SceneObject> custom_targets = new();
    [Runtime] public float event_timer;
    [Runtime] public float pause_duration;
    [Runtime] public bool is_paused;
    [Runtime] public bool should_unpause;

    private int startDepth;

    public static EventManager? Get() => SceneSingleton.Find<EventManager>();
    public static bool IsActive() => Get() is { } m && m.Enabled && !m.IsDestroyed;

    public static bool IsReady()
    {
        var m = Get();
        if (m == null || !m.Enabled || m.IsDestroyed || m.current_event != null) return false;
        return !(TheGame.Get()?.IsPaused() ?? false);
    }

    private sealed class StorySettings { public bool off; }

    /// Set before a scene loads: its manager starts switched off, so no event runs (measuring, tests).
    public static bool story_off
    {
        get => GameSession.Current.State<StorySettings>().off;
        set => GameSession.Current.State<StorySettings>().off = value;
    }

    protected override void OnCreate()
    {
        SceneSingleton.Keep(this);
        if (GameSession.Of(World).State<StorySettings>().off) Enabled = false;
    }
    protected override void OnDestroy() => SceneSingleton.Forget(this);

    protected override void OnStart() => ResumeSavedEvent();

    public bool IsRunning() => current_event != null;
    public EventTrigger? GetCurrent() => current_event;
    public EventLine? GetCurrentLine() => current_event_line;
    public DialogueMessage? GetCurrentMessage() => current_message;

    /// The running event lets another take its place: it is marked to, and it only shows a message for the
    /// player to close (no answers to pick), in a game that runs.
    public bool GivesWay() =>
        Enabled && current_event is { gives_way: true } e && current_message != null
        && current_event_line is { } line && line.parent == e && line.choices.Count == 0
        && !(TheGame.Get()?.IsPaused() ?? false);

    public void AddToTriggerList(EventTrigger e)
    {
        if (e != null && !trigger_list.Contains(e)) trigger_list.Add(e);
    }

    public bool IsInTriggerList(EventTrigger e) => trigger_list.Contains(e);

    protected override void OnUpdate()
    {
        event_timer += Time.DeltaTime;

        if (current_event != null && current_message == null && current_event_line != null && event_timer > pause_duration)
        {
            current_event_line = null;
            current_message = null;
            event_timer = 0;
            pause_duration = 0;
        }

        if (event_timer > pause_duration)
        {
            if (current_event_line == null && event_line_queue.Count > 0)
            {
                var next = event_line_queue.Dequeue();
                // the line that was playing when the game was saved met its conditions then; its own effects
                // may have turned them since (a reward line that asks whether its quest is still open)
                if (next == resumedLine && next.active) StartEventLine(next);
                else next.TriggerLineIfMet();
            }
            else if (current_event_line == null && current_event != null)
                StopEvent();
            else if (current_event == null && trigger_list.Count > 0)
            {
                // a trigger destroyed while it waited is dropped
                trigger_list.RemoveAll(t => t == null || t.IsDestroyed);
                EventTrigger? next = null;
                foreach (var t in trigger_list)
                    if (next == null || t.priority < next.priority) next = t;
                if (next != null)
                {
                    trigger_list.Remove(next);
                    StartEvent(next, TakeResume(next, out int resumeAt) ? resumeAt : -1);
                }
            }
        }

        if (should_unpause && event_timer > UnpauseDelay)
        {
            is_paused = false;
            should_unpause = false;
            onUnpauseGameplay?.Invoke();
            TheGame.Get()?.UnpauseScript();
        }
    }

    public void StartEvent(EventTrigger e) => StartEvent(e, resumeAt: -1);

    private void StartEvent(EventTrigger e, int resumeAt)
    {
        if (e == null || e == current_event) return;
        if (startDepth >= MaxStartDepth)
        {
            Log.Warning($"Event '{e.id}' not started: events start each other more than {MaxStartDepth} deep");
            return;
        }
        startDepth++;
        try
        {
            // one that was waiting too has had its run: left in the list it would run a second time
            trigger_list.Remove(e);
            if (pendingResumeTrigger == e) pendingResumeTrigger = null;
            StopEvent();
            current_message = null;
            current_event = e;
            event_timer = 0;
            should_unpause = is_paused && !e.pause_gameplay;
            var data = SaveEventData.Get();
            if (resumeAt < 0)
            {
                pause_duration = e.TriggerEffects();
                // an opening effect started another event: this one has already ended
                if (current_event != e) return;
                data?.SetCustomInt(LineProgressKey, 0);
            }
            else pause_duration = 0;
            if (data != null) data.current_event = e.id;
            event_line_queue.Clear();
            int first = Math.Max(resumeAt - 1, 0);
            for (int i = first; i < e.lines.Count; i++) event_line_queue.Enqueue(e.lines[i]);
            resumedLine = resumeAt > 0 ? e.lines.ElementAtOrDefault(resumeAt - 1) : null;
            onEventStart?.Invoke(e);
            e.onStart?.Invoke();
            if (e.pause_gameplay && !is_paused && current_event == e)
            {
                is_paused = true;
                onPauseGameplay?.Invoke();
                TheGame.Get()?.PauseScript();
            }
        }
        finally { startDepth--; }
    }

    // The line that was playing when the game was saved: shown again without applying its effects twice.
    private EventLine? resumedLine;

    public void StopEvent()
    {
        StopDialogue();
        var e = current_event;
        if (e == null) return;
        event_timer = 0;
        pause_duration = 0;
        current_event = null;
        current_event_line = null;
        current_message = null;
        resumedLine = null;
        should_unpause = is_paused;
        e.SaveTrigger();
        event_line_queue.Clear();
        var data = SaveEventData.Get();
        if (data != null)
        {
            data.current_event = "";
            data.DeleteCustomInt(LineProgressKey);
        }
        onEventEnd?.Invoke(e);
        e.onEnd?.Invoke();
    }

    public void StartEventLine(EventLine line)
    {
        if (line == null || line == current_event_line) return;
        var e = current_event;
        current_event_line = line;
        current_message = null;
        event_timer = 0;
        pause_duration = 0;
        if (line == resumedLine)
        {
            resumedLine = null;
            pause_duration = line.GetWaitTime();
        }
        else
        {
            if (e != null && line.parent == e) SaveEventData.Get()?.SetCustomInt(LineProgressKey, line.index + 1);
            pause_duration = line.TriggerEffects();
            // an effect ended this event (started another): its message would show over the new one
            if (current_event_line != line || current_event != e) return;
        }
        if (line.dialogue != null) StartDialogue(line.dialogue);
    }

    public void StopEventLine()
    {
        if (current_event_line == null) return;
        current_event_line = null;
        current_message = null;
        event_timer = 0;
        pause_duration = 0;
    }

    public void StartDialogue(DialogueMessage msg)
    {
        if (msg == null) return;
        StopDialogue();
        current_message = msg;
        event_timer = 0;
        pause_duration = msg.pause;
        if (current_event_line != null) onDialogueMessageStart?.Invoke(current_event_line, msg);
        msg.onStart?.Invoke();
    }

    public void StopDialogue()
    {
        var msg = current_message;
        if (msg == null) return;
        msg.onEnd?.Invoke();
        if (current_event_line != null) onDialogueMessageEnd?.Invoke(current_event_line, msg);
        pause_duration = msg.pause;
        current_message = null;
        event_timer = 0;
    }

    public void SelectChoice(int choice_index)
    {
        var line = current_event_line;
        var choice = line?.GetChoice(choice_index);
        if (line == null || choice == null) return;
        StopDialogue();
        choice.onSelect?.Invoke(choice.choice_index);
        choice.go_to?.TriggerImmediately();
    }

    public void SetCustomTarget(string id, SceneObject? targ)
    {
        if (string.IsNullOrEmpty(id) || targ == null) return;
        custom_targets[id] = targ;
        RememberTarget(id, targ);
    }

    public SceneObject? GetCustomTarget(string id)
    {
        if (id == null) return null;
        if (custom_targets.TryGetValue(id, out var t)) return t.IsDestroyed ? null : t;
        var found = UniqueID.GetByID(SaveEventData.Get()?.GetCustomString(SavedTargetPrefix + id));
        if (found != null) custom_targets[id] = found;
        return found;
    }

    public void DeleteCustomTarget(string id)
    {
        if (id == null) return;
        custom_targets.Remove(id);
        SaveEventData.Get()?.DeleteCustomString(SavedTargetPrefix + id);
    }

    /// Reserved string event variables: the identifier of the object each named target points at, so that
    /// after a load the target is the same object again (the wolves of a quest that is to hunt them).
    public const string SavedTargetPrefix = "_target:";

    private static void RememberTarget(string id, SceneObject targ)
    {
        var data = SaveEventData.Get();
        if (data == null) return;
        if (targ.GetComponent<UniqueID>() is { } uid && uid.HasUID()) data.SetCustomString(SavedTargetPrefix + id, uid.uid);
        // an object without an identifier cannot be found again: an older one must not come back in its place
        else data.DeleteCustomString(SavedTargetPrefix + id);
    }

    public void SelectRandomTargets(string target_id, GroupData? group, int quantity)
    {
        if (string.IsNullOrWhiteSpace(target_id)) return;
        var candidates = Selectable.GetRandom(group, quantity);
        if (candidates.Count == 0) return;
        SetCustomTarget(target_id, candidates[Rand.Range(0, candidates.Count)].Object);
    }

    public void RollRandomValue(string id, float min, float max) => SaveEventData.Get()?.SetCustomFloat(id, Rand.Range(min, max));
    public float GetRandomValue(string id) => SaveEventData.Get()?.GetCustomFloat(id) ?? 0f;

    public void SetLastCreated(SceneObject? last) => last_created = last;
    public SceneObject? GetLastCreated() => last_created != null && !last_created.IsDestroyed ? last_created : null;

    public SceneObject? GetEventTriggerer() => current_event?.triggerer;

    public string GetTargetTitle(string target_id)
    {
        var obj = GetCustomTarget(target_id);
        return obj?.GetComponent<CSObject>()?.GetData() is CraftData craft ? craft.title ?? "" : "";
    }

    /// After a load the interrupted event waits again and resumes at the line that was playing.
    private void ResumeSavedEvent()
    {
        var data = SaveEventData.Get();
        if (data == null || string.IsNullOrEmpty(data.current_event)) return;
        var trigger = EventTrigger.Get(data.current_event);
        if (trigger == null) { data.current_event = ""; return; }
        pendingResume = data.HasCustomInt(LineProgressKey) ? Math.Max(0, data.GetCustomInt(LineProgressKey)) : -1;
        pendingResumeTrigger = trigger;
        trigger.Trigger();
    }

    private EventTrigger? pendingResumeTrigger;
    private int pendingResume = -1;

    // Starting the interrupted event from the list goes through here, so it resumes rather than restarts.
    internal bool TakeResume(EventTrigger e, out int resumeAt)
    {
        resumeAt = -1;
        if (pendingResumeTrigger != e) return false;
        resumeAt = pendingResume;
        pendingResumeTrigger = null;
        return resumeAt >= 0;
    }
}
