namespace Hearthvale.Events;

/// One change an event makes; content picks the kind with `type:` (the classes of Hearthvale.Events.Effects).
public abstract class EventEffect
{
    public bool enabled = true;

    public abstract void Trigger();

    /// Seconds this effect adds to the wait after its list (only Wait has any).
    public virtual float GetWaitTime() => 0f;

    /// Applies every enabled effect at once, in order, and returns the sum of their waits.
    public static float TriggerAll(List<EventEffect>? effects)
    {
        if (effects == null) return 0f;
        float wait = 0f;
        // a copy: an effect may start another event whose setup touches the same lists
        foreach (var e in effects.ToArray())
        {
            if (e == null || !e.enabled) continue;
            e.Trigger();
            wait += e.GetWaitTime();
        }
        return wait;
    }
}
