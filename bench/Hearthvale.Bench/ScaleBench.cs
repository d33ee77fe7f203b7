using System.Diagnostics;
using System.Globalization;

namespace Hearthvale.Bench;

/// A big colony headless at 1/60 s: what 20 000 trees and rocks cost when nothing happens to them,
/// how much dearer they make walkers, and how walkers scale from 1 000 to 4 000 among them.
/// The same walkers are then stepped with the caches emptied before every frame: what a frame of
/// 4 000 costs over one of 1 000 when neither finds its walkers in the cache, which tells the work that
/// grows with the walkers from the memory that no longer fits. Only the world's step is timed, not the
/// benchmark's own look for idle walkers before it.
public static class ScaleBench
{
    public const int Statics = 20_000;
    public const int WarmFrames = 60;
    public const int StaticFrames = 600;
    public const int WalkerFrames = 300;
    public const int ColdFrames = 120;
    public const int Repeats = 5;
    // Written over before each cold frame: twice the last-level cache of the machines this runs on.
    private const int SweepBytes = 64 << 20;

    public static void Run(TextWriter output)
    {
        // One unmeasured round first, so every measured run meets compiled code.
        MsPerFrame(2000, 200, 60, out _);
        var statics = new double[Repeats];
        var bare = new double[Repeats];
        var with1000 = new double[Repeats];
        var with4000 = new double[Repeats];
        // Between the two, where a walker's cost leaves the cache's reach.
        var with2000 = new double[Repeats];
        var with3000 = new double[Repeats];
        var costRatio = new double[Repeats];
        var scaling = new double[Repeats];
        var cold1000 = new double[Repeats];
        var cold4000 = new double[Repeats];
        var coldScaling = new double[Repeats];
        var sweep = new byte[SweepBytes];
        var fastKb = new double[Repeats];
        for (int r = 0; r < Repeats; r++)
        {
            // One round shares the machine's load of the moment, so its ratios compare like with like.
            statics[r] = MsPerFrame(Statics, 0, StaticFrames, out _);
            bare[r] = MsPerFrame(0, 1000, WalkerFrames, out _);
            with1000[r] = MsPerFrame(Statics, 1000, WalkerFrames, out _, sweep, out cold1000[r]);
            with2000[r] = MsPerFrame(Statics, 2000, WalkerFrames, out _);
            with3000[r] = MsPerFrame(Statics, 3000, WalkerFrames, out _);
            // what the machine's cache held for this program just before the walkers that outgrow it
            fastKb[r] = MemoryProbe.FastKb(MemoryProbe.Latencies(passes: 1));
            with4000[r] = MsPerFrame(Statics, 4000, WalkerFrames, out _, sweep, out cold4000[r]);
            costRatio[r] = with1000[r] / bare[r];
            scaling[r] = with4000[r] / with1000[r];
            coldScaling[r] = cold4000[r] / cold1000[r];
        }
        output.WriteLine($"scale-statics-ms: {Format(Bench.Median(statics))}");
        output.WriteLine($"scale-statics-cost-ratio: {Format(Bench.Median(costRatio))}");
        output.WriteLine($"scale-4000-over-1000: {Format(Bench.Median(scaling))}");
        output.WriteLine($"scale-1000-bare-ms: {Format(Bench.Median(bare))}");
        output.WriteLine($"scale-1000-ms: {Format(Bench.Median(with1000))}");
        output.WriteLine($"scale-4000-ms: {Format(Bench.Median(with4000))}");
        output.WriteLine($"scale-2000-ms: {Format(Bench.Median(with2000))}");
        output.WriteLine($"scale-3000-ms: {Format(Bench.Median(with3000))}");
        output.WriteLine($"scale-cold-4000-over-1000: {Format(Bench.Median(coldScaling))}");
        output.WriteLine($"scale-cold-1000-ms: {Format(Bench.Median(cold1000))}");
        output.WriteLine($"scale-cold-4000-ms: {Format(Bench.Median(cold4000))}");
        Hotspots(output);
        Hotspots(output, walkers: 4000);
        // what the machine's cache held for this program, without which the scaling cannot be read
        output.WriteLine($"scale-memory-fast-kb: {Format(Bench.Median(fastKb))} (rounds: {Bench.List(fastKb)}; ratios: {Bench.List(scaling)})");
        MemoryProbe.Write(output, "scale-end-");
        output.WriteLine($"scale-repeats: {Repeats} (statics: {Bench.List(statics)}; 1000 bare: {Bench.List(bare)}; 1000: {Bench.List(with1000)}; 4000: {Bench.List(with4000)}; cold 1000: {Bench.List(cold1000)}; cold 4000: {Bench.List(cold4000)})");
    }

    /// Where a frame of walkers among the statics goes: the five costliest systems (timing each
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
    public static double MsPerFrame(int statics, int walkers, int frames, out int trips) =>
        MsPerFrame(statics, walkers, frames, out trips, null, out _);

    /// The same, then, given a sweep buffer, the mean of further frames each begun with the caches
    /// emptied by writing over the buffer (the writing is not timed).
    public static double MsPerFrame(int statics, int walkers, int frames, out int trips, byte[]? sweep, out double coldMs)
    {
        Bench.Settle();
        using var world = new ScaleWorld();
        world.AddStatics(statics);
        world.AddWalkers(walkers);
        for (int i = 0; i < WarmFrames; i++) world.Step();
        Bench.Settle();
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++) world.Step(watch);
        trips = world.Trips;
        coldMs = 0;
        if (sweep != null)
        {
            var cold = new Stopwatch();
            for (int i = 0; i < ColdFrames; i++)
            {
                // the errand first, so the emptied caches meet the world's step as they are
                world.SendIdle();
                Sweep(sweep, i);
                cold.Start();
                world.Host.Step();
                cold.Stop();
            }
            coldMs = cold.Elapsed.TotalMilliseconds / ColdFrames;
        }
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    // One write per cache line over the whole buffer pushes everything else out.
    private static void Sweep(byte[] buffer, int pass)
    {
        for (int i = 0; i < buffer.Length; i += 64) buffer[i] = (byte)pass;
    }

    private static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
