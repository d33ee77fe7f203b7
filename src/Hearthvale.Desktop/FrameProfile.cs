using System.Globalization;
using Hearthvale.Engine;

namespace Hearthvale.Desktop;

/// The window's side of the frame profiler: on while the debug view shows or the frame times are to
/// be reported, it adds the drawing and the interface to the world's own sections, gives the debug
/// view its lines and the report its five costliest systems.
public sealed class FrameProfile
{
    public const int ReportedSystems = 5;
    public const int ShownSystems = 8;

    private readonly bool report;
    private ProfileSection? drawing, ui;

    public FrameProfile(bool report) => this.report = report;

    private static FrameProfiler Of(World world) => world.Profiler;

    /// Before the frame: timing is on while someone looks at it.
    public void BeginFrame(World world) => Of(world).Enabled = report || DebugDraw.Enabled;

    public void BeginDrawing(World world) => Of(world).Begin(drawing ??= Of(world).Section("drawing"));
    public void BeginInterface(World world) => Of(world).Begin(ui ??= Of(world).Section("interface"));
    public void End(World world) => Of(world).End();

    public void EndFrame(World world, int frame)
    {
        var profiler = Of(world);
        profiler.EndFrame();
        // the report leaves out the warm-up frames, as the frame timer does
        if (frame == FrameTimer.WarmUpFrames) profiler.Reset();
    }

    /// The debug view's lines: milliseconds per frame of the costliest systems lately.
    public static IEnumerable<string> Lines(World world) =>
        Of(world).Recent().Take(ShownSystems).Select(s => $"{s.ms.ToString("0.00", CultureInfo.InvariantCulture),6} ms  {s.name}");

    /// The report's lines: the five costliest systems over the measured frames, `system-N: NAME MS ms`.
    public static IEnumerable<string> Report(World world) =>
        Of(world).Mean().Take(ReportedSystems).Select((s, i) =>
            $"system-{i + 1}: {s.name} {s.ms.ToString("0.###", CultureInfo.InvariantCulture)} ms");
}
