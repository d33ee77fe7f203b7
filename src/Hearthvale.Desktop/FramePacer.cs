using System.Diagnostics;

namespace Hearthvale.Desktop;

/// Holds the loop to a frame rate when the display does not (no vsync): the game then idles between
/// frames instead of drawing as fast as it can. It waits after the frame is finished, so the frame and
/// drawing times the timer reports stay the work alone.
public sealed class FramePacer
{
    public const int DefaultCap = 60;

    private readonly Func<double> now;
    private readonly Action<double> wait;
    private double nextFrameAt = double.NaN;

    /// cap is frames per second; 0 or less never waits.
    public FramePacer(int cap, Func<double>? now = null, Action<double>? wait = null)
    {
        Cap = cap;
        var clock = Stopwatch.StartNew();
        this.now = now ?? (() => clock.Elapsed.TotalSeconds);
        this.wait = wait ?? SleepFor;
    }

    public int Cap { get; }

    /// Call once per frame, at its end; waits until the frame's share of the second is used up.
    public void EndFrame()
    {
        if (Cap <= 0) return;
        double period = 1.0 / Cap;
        double t = now();
        if (double.IsNaN(nextFrameAt)) nextFrameAt = t;
        nextFrameAt += period;
        double remaining = nextFrameAt - t;
        // A frame that ran over starts the schedule afresh rather than rushing to catch up.
        if (remaining <= 0)
        {
            nextFrameAt = t;
            return;
        }
        wait(remaining);
    }

    private static void SleepFor(double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // Sleep for the bulk; the last millisecond or so is spun, as sleeps overshoot.
        int ms = (int)(seconds * 1000) - 1;
        if (ms > 0) Thread.Sleep(ms);
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(50);
    }
}
