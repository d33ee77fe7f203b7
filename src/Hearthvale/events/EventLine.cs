using Hearthvale.Engine;

namespace Hearthvale.Events;

/// One step of an event: its own conditions and effects, an optional message and the answers to it.
/// Written inline in the trigger's `lines`; `active: false` leaves a line out without deleting it.
public class EventLine
{
    public bool active = true;
    public string comment = "";
    public List<EventCondition> conditions = new();
    public List<EventEffect> effects = new();
    public DialogueMessage? dialogue;
    public List<DialogueChoice> choices = new();

    /// The owning trigger, set when the trigger is created.
    public EventTrigger? parent { get; internal set; }

    /// Position among the trigger's lines.
    public int index { get; internal set; }

    public bool AreConditionsMet() => active && EventCondition.AllMet(conditions);

    public DialogueChoice? GetChoice(int index) => index >= 0 && index < choices.Count ? choices[index] : null;

    public void TriggerLine() => EventManager.Get()?.StartEventLine(this);

    public void TriggerLineIfMet()
    {
        if (AreConditionsMet()) EventManager.Get()?.StartEventLine(this);
    }

    public float TriggerEffects() => EventEffect.TriggerAll(effects);

    /// The wait of the effects without applying them (a line resumed after a load).
    public float GetWaitTime() => effects.Where(e => e.enabled).Sum(e => e.GetWaitTime());
}
