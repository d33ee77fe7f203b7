using System.Diagnostics;

namespace Hearthvale.Desktop;

/// Mean times of whole frames and of their drawing (the work, not the waits of the frame cap), and the
/// frame rate over wall time, leaving out the first frames (loading, warm-up).
public sealed class FrameTimer
{
    public const int WarmUpFrames = 10;

    private readonly Stopwatch frame = new();
    private readonly Stopwatch draw = new();
    // Wall time over the measured frames, waits between them included: the rate the player gets.
    private readonly Stopwatch wall = new();
    private int frames;
    private double frameTotal, drawTotal;

    public void BeginFrame() => frame.Restart();
    public void BeginDraw() => draw.Restart();
    public void EndDraw() => draw.Stop();

    public void EndFrame()
    {
        frame.Stop();
        if (++frames <= WarmUpFrames)
        {
            if (frames == WarmUpFrames) wall.Restart();
            return;
        }
        frameTotal += frame.Elapsed.TotalMilliseconds;
        drawTotal += draw.Elapsed.TotalMilliseconds;
    }

    public int MeasuredFrames => Math.Max(0, frames - WarmUpFrames);
    public double MeanFrameMs => MeasuredFrames == 0 ? 0 : frameTotal / MeasuredFrames;
    public double MeanDrawMs => MeasuredFrames == 0 ? 0 : drawTotal / MeasuredFrames;
    public double LastFrameMs => frame.Elapsed.TotalMilliseconds;
    /// Frames per second of wall time after the warm-up.
    public double MeanFps => MeasuredFrames == 0 || wall.Elapsed.TotalSeconds <= 0 ? 0 : MeasuredFrames / wall.Elapsed.TotalSeconds;
}
