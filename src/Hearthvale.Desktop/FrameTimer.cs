using System.Diagnostics;

namespace Hearthvale.Desktop;

/// Mean times of whole frames and of their drawing, leaving out the first frames (loading, warm-up).
public sealed class FrameTimer
{
    public const int WarmUpFrames = 10;

    private readonly Stopwatch frame = new();
    private readonly Stopwatch draw = new();
    private int frames;
    private double frameTotal, drawTotal;

    public void BeginFrame() => frame.Restart();
    public void BeginDraw() => draw.Restart();
    public void EndDraw() => draw.Stop();

    public void EndFrame()
    {
        frame.Stop();
        if (++frames <= WarmUpFrames) return;
        frameTotal += frame.Elapsed.TotalMilliseconds;
        drawTotal += draw.Elapsed.TotalMilliseconds;
    }

    public int MeasuredFrames => Math.Max(0, frames - WarmUpFrames);
    public double MeanFrameMs => MeasuredFrames == 0 ? 0 : frameTotal / MeasuredFrames;
    public double MeanDrawMs => MeasuredFrames == 0 ? 0 : drawTotal / MeasuredFrames;
    public double LastFrameMs => frame.Elapsed.TotalMilliseconds;
}
