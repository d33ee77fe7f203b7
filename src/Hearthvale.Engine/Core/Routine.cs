/*
 * Runs an enumerator in steps spread over frames. Advance resumes the body up to its next yield,
 * turns the yielded value into a Wait and starts that wait; Tick calls Advance again once the wait
 * is ready. Times are world-clock seconds.
 */
using System.Collections;

namespace Hearthvale.Engine;

/// Yield one of these from a routine to wait. Yielding null waits one frame.
public abstract class Wait
{
    internal abstract bool Ready(double now);
    internal virtual void Begin(double now) { }
}

public sealed class WaitSeconds : Wait
{
    private readonly double seconds;
    /// <summary>
    /// Set by Begin, not the constructor, so an instance yielded again waits its full time, and two
    /// routines sharing one would overwrite each other's deadline.
    /// </summary>
    private double until;
    public WaitSeconds(double seconds) => this.seconds = seconds;
    internal override void Begin(double now) => until = now + seconds;
    // Small tolerance so ten frames of 0.1 s really make one second.
    internal override bool Ready(double now) => now + 1e-6 >= until;
}

public sealed class WaitUntil : Wait
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool Ready(double now) => condition();
}

public sealed class WaitFrame : Wait
{
    public static readonly WaitFrame Instance = new();
    /// <summary>
    /// Ready at once, yet it still costs a frame, because Tick skips a routine already advanced in
    /// the current one.
    /// </summary>
    internal override bool Ready(double now) => true;
}

/// A running timed routine; the handle to stop it.
public sealed class Routine
{
    private readonly IEnumerator body;
    private Wait? waiting;
    internal long lastAdvancedFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.ForgetRoutine(this);
    }

    internal void Advance(double now)
    {
        if (!IsRunning) return;
        // Recorded before the body runs, so a routine started during a frame is not advanced again
        // by that frame's Tick.
        lastAdvancedFrame = Owner.World?.Clock.FrameCount ?? -1;
        object? next;
        try
        {
            if (!body.MoveNext()) { Stop(); return; }
            next = body.Current;
        }
        catch (Exception e)
        {
            Log.Warning($"Routine of {Owner} failed: {e}");
            Stop();
            return;
        }
        waiting = next switch
        {
            Wait w => w,
            IEnumerator nested => new WaitNested(Owner.StartRoutine(nested)),
            _ => WaitFrame.Instance,
        };
        waiting.Begin(now);
    }

    internal void Tick(double now, long frame)
    {
        if (!IsRunning || lastAdvancedFrame == frame) return;
        if (Owner.IsDestroyed) { Stop(); return; }
        // Inactivity pauses the body but not a WaitSeconds deadline: a 2 s wait is over after 5 s
        // inactive.
        if (!Owner.Object.ActiveInHierarchy) return;
        if (waiting == null || waiting.Ready(now)) Advance(now);
    }

    private sealed class WaitNested(Routine inner) : Wait
    {
        internal override bool Ready(double now) => !inner.IsRunning;
    }
}
