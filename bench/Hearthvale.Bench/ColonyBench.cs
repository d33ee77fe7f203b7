using static Hearthvale.Bench.Bench;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Bench;

/// The valley as a colony: N settlers under the real foreman, jobs and actions, 20 000 sources to
/// gather from and storages to carry to, stepped at 1/60 s. Frame time with 250 and 1 000 settlers,
/// and how it grows; the foreman's round at 1 000, which runs within one frame twice a second; and a
/// thousand wolves' own updates.
public static class ColonyBench
{
    public const int Frames = 3000;
    public const int Sources = 20000;
    public const int Storages = 12;
    public const int Repeats = 3;
    // Twenty thousand trees and rocks on 256 × 256 units would wall every settler in: most sources are the
    // open kind (bushes and herbs), one in twenty a tree or rock that blocks the way.
    private static readonly string[] OpenSources = { "templates/bush.yaml", "templates/herb_patch.yaml" };
    private static readonly string[] SolidSources = { "templates/pine.yaml", "templates/oak.yaml", "templates/rock.yaml", "templates/small_rock.yaml" };

    public static void Run(TextWriter output)
    {
        MsPerFrame(250, 300, out _);
        int working250 = 0, working1000 = 0;
        var pairs = Pairs(Repeats, () => MsPerFrame(250, Frames, out working250), () => MsPerFrame(1000, Frames, out working1000));
        WritePairs(output, "colony", 250, 1000, pairs);
        var passes = new double[Repeats];
        var slowPasses = new double[Repeats];
        for (int r = 0; r < Repeats; r++)
        {
            Settle();
            (passes[r], slowPasses[r]) = PassMs(1000);
        }
        var enemyMs = new double[Repeats];
        for (int r = 0; r < Repeats; r++)
        {
            Settle();
            enemyMs[r] = EnemyMs(250, 1000);
        }
        output.WriteLine($"colony-1000-pass-ms: {Format(Median(passes))}");
        output.WriteLine($"colony-1000-pass-p95-ms: {Format(Median(slowPasses))}");
        output.WriteLine($"colony-1000-wolves-enemy-ms: {Format(Median(enemyMs))}");
        output.WriteLine($"colony-250-working-at-end: {working250}");
        output.WriteLine($"colony-1000-working-at-end: {working1000}");
    }

    /// Mean milliseconds per frame of the whole colony after a warm-up; how many settlers have a job at the end.
    public static double MsPerFrame(int settlers, int frames, out int working)
    {
        using var host = Colony(settlers);
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        working = Colonist.GetAll().Count(c => c.IsWorking());
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    /// The foreman's round, twice a second in play: its median and 95th percentile over a minute of the colony.
    public static (double median, double p95) PassMs(int settlers)
    {
        using var host = Colony(settlers);
        var manager = ColonistManager.Get()!;
        var times = new double[120];
        for (int i = 0; i < times.Length; i++)
        {
            host.Step(30);
            long start = Stopwatch.GetTimestamp();
            manager.Pass();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return (times[times.Length / 2], times[times.Length * 95 / 100]);
    }

    /// What a thousand wolves roaming among the sources and settlers cost a frame in their own updates
    /// (looking about for something to attack every half second among them).
    public static double EnemyMs(int settlers, int wolves)
    {
        using var host = Colony(settlers, wolves);
        var profiler = host.World.Profiler;
        profiler.Enabled = true;
        profiler.Reset();
        for (int i = 0; i < 300; i++) { host.Step(); profiler.EndFrame(); }
        profiler.Enabled = false;
        return profiler.Mean().FirstOrDefault(s => s.name == "update Enemy").ms;
    }

    // The valley with its sources, storages and settlers (and wolves), past its start and first passes.
    private static HeadlessHost Colony(int settlers, int wolves = 0)
    {
        SaveData.NewGame("bench");
        var host = Valley(seed: 7);
        host.Step(2);
        var world = host.World;
        var terrain = world.FindComponent<Terrain>();
        var centre = terrain?.Transform.Position ?? Vector3.Zero;
        float half = (terrain?.size ?? 200f) * 0.45f;
        var rand = new SeededRandom(11);
        Vector3 Anywhere() => centre + new Vector3(rand.Range(-half, half), 0, rand.Range(-half, half));

        for (int i = 0; i < Sources; i++)
        {
            var template = i % 20 == 0 ? SolidSources[i / 20 % SolidSources.Length] : OpenSources[i % OpenSources.Length];
            var obj = world.Instantiate(template, Anywhere(), MathUtil.FromEuler(0, rand.Range(0f, 360f), 0));
            var id = obj?.GetComponent<UniqueID>();
            if (id != null) id.uid = "bench_source_" + i;
        }
        var storage = ConstructionData.Get("storage");
        for (int i = 0; i < Storages; i++)
        {
            float a = i * MathF.Tau / Storages;
            Construction.Create(storage, centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * half * 0.5f);
        }
        var kind = ColonistData.Get("settler");
        for (int i = 0; i < settlers; i++) Colonist.Create(kind, Anywhere());
        for (int i = 0; i < wolves; i++) world.Instantiate("templates/creatures/wolf.yaml", Anywhere(), Quaternion.Identity);

        for (int i = 0; i < 120; i++) host.Step(); // start hooks, first passes and paths, compiled code
        return host;
    }
}
