using Hearthvale.Engine;

namespace Hearthvale.Events;

/// The message an event line shows: speaker, portrait, text (both may hold text codes), a sound, and the
/// seconds the event waits once it is closed.
public class DialogueMessage
{
    public string title = "";
    /// The portrait's icon name (the interface draws icons itself); empty hides the portrait.
    public string icon = "";
    public string text = "";
    public AudioClip? audio_clip;
    public float pause;

    public Action? onStart;
    public Action? onEnd;

    public string GetTitle() => EventTool.ReplaceCodes(title);
    public string GetText() => EventTool.ReplaceCodes(text);
}

/// One answer to a message, usually leading to another event.
public class DialogueChoice
{
    public string text = "";
    public EventTrigger? go_to;
    public List<EventCondition> conditions = new();

    [Runtime] public int choice_index;
    public Action<int>? onSelect;

    public string GetText() => text;

    public bool AreConditionsMet()
    {
        foreach (var c in conditions)
            if (c != null && c.enabled && !c.IsMet()) return false;
        return true;
    }
}
