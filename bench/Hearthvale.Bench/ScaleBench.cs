using System.Diagnostics;
using System.Globalization;

namespace Hearthvale.Bench;

/// A big colony headless at 1/60 s: what 20 000 trees and rocks cost when nothing happens to them,
/// how much dearer they make walkers, and how walkers scale from 1 000 to 4 000 among them.
public static class ScaleBench
{
    public const int Statics = 20_000;
    public const int WarmFrames = 60;
    public const int StaticFrames = 600;
    public const int WalkerFrames = 300;
    public const int Repeats = 5;

    public static void Run(TextWriter output)
    {
        // One unmeasured round first, so every measured run meets compiled code.
        MsPerFrame(2000, 200, 60, out _);
        var statics = new double[Repeats];
        var bare = new double[Repeats];
        var with1000 = new double[Repeats];
        var with4000 = new double[Repeats];
        var costRatio = new double[Repeats];
        var scaling = new double[Repeats];
        for (int r = 0; r < Repeats; r++)
        {
            // One round shares the machine's load of the moment, so its ratios compare like with like.
            statics[r] = MsPerFrame(Statics, 0, StaticFrames, out _);
            bare[r] = MsPerFrame(0, 1000, WalkerFrames, out _);
            with1000[r] = MsPerFrame(Statics, 1000, WalkerFrames, out _);
            with4000[r] = MsPerFrame(Statics, 4000, WalkerFrames, out _);
            costRatio[r] = with1000[r] / bare[r];
            scaling[r] = with4000[r] / with1000[r];
        }
        output.WriteLine($"scale-statics-ms: {Format(Bench.Median(statics))}");
        output.WriteLine($"scale-statics-cost-ratio: {Format(Bench.Median(costRatio))}");
        output.WriteLine($"scale-4000-over-1000: {Format(Bench.Median(scaling))}");
        output.WriteLine($"scale-1000-bare-ms: {Format(Bench.Median(bare))}");
        output.WriteLine($"scale-1000-ms: {Format(Bench.Median(with1000))}");
        output.WriteLine($"scale-4000-ms: {Format(Bench.Median(with4000))}");
        Hotspots(output);
        output.WriteLine($"scale-repeats: {Repeats} (statics: {Bench.List(statics)}; 1000 bare: {Bench.List(bare)}; 1000: {Bench.List(with1000)}; 4000: {Bench.List(with4000)})");
    }

    /// Where a frame of 1 000 walkers among the statics goes: the five costliest systems (timing each
    /// update costs a little itself, so these add up to a bit more than the plain frame).
    public static void Hotspots(TextWriter output, int statics = Statics, int walkers = 1000)
    {
        Bench.Settle();
        using var world = new ScaleWorld();
        world.AddStatics(statics);
        world.AddWalkers(walkers);
        for (int i = 0; i < WarmFrames; i++) world.Step();
        var profiler = world.World.Profiler;
        profiler.Enabled = true;
        profiler.Reset();
        for (int i = 0; i < WalkerFrames; i++) { world.Step(); profiler.EndFrame(); }
        profiler.Enabled = false;
        var top = profiler.Mean().Take(5).Select(s => $"{s.name} {s.ms.ToString("0.###", CultureInfo.InvariantCulture)}");
        output.WriteLine($"scale-hotspots-{statics}-{walkers}: {string.Join("; ", top)}");
    }

    /// Mean milliseconds per frame of the whole world.
    public static double MsPerFrame(int statics, int walkers, int frames, out int trips)
    {
        Bench.Settle();
        using var world = new ScaleWorld();
        world.AddStatics(statics);
        world.AddWalkers(walkers);
        for (int i = 0; i < WarmFrames; i++) world.Step();
        Bench.Settle();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) world.Step();
        watch.Stop();
        trips = world.Trips;
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    private static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
