using static Hearthvale.Bench.Bench;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Bench;

/// Villagers on the valley, each walking to a new random reachable point whenever it arrives:
/// frame time with 500 walkers, and how it grows with 1 000.
public static class WalkersBench
{
    public const int Frames = 3000;
    /// Measured pairs of runs (500, then 1 000); the figures are their medians.
    public const int Repeats = 5;
    public const string Template = "templates/characters/villager.yaml";

    public static void Run(TextWriter output)
    {
        // One unmeasured run first, so every measured run meets the same compiled code.
        MsPerFrame(500, 600, out _);
        int trips500 = 0, trips1000 = 0;
        var pairs = Pairs(Repeats, () => MsPerFrame(500, Frames, out trips500), () => MsPerFrame(1000, Frames, out trips1000));
        WritePairs(output, "walkers", 500, 1000, pairs);
        output.WriteLine($"walkers-500-trips: {trips500}");
        output.WriteLine($"walkers-1000-trips: {trips1000}");
    }

    /// Mean milliseconds per frame of the whole world with this many walkers.
    public static double MsPerFrame(int walkers, int frames, out int trips)
    {
        SaveData.NewGame("bench");
        using var host = Valley(seed: 7);
        host.Step(2);
        var (centre, radius) = Area(host.World);
        var list = new List<Character>(walkers);
        for (int i = 0; i < walkers; i++)
        {
            if (!ReachablePoints.TryPick(centre, centre, radius, 1 << 9, out var at, tries: 16)) at = centre;
            var obj = host.World.Instantiate(Template, at, MathUtil.FromEuler(0, Rand.Range(0f, 360f), 0));
            var c = obj?.GetComponent<Character>() ?? throw new InvalidOperationException($"{Template} makes no character");
            var id = obj.GetComponent<UniqueID>();
            if (id != null) id.uid = UniqueID.GenerateUniqueID(11, 17);
            list.Add(c);
        }
        int sent = 0;
        void SendIdle()
        {
            foreach (var c in list)
            {
                if (!c.IsIdle()) continue;
                if (!ReachablePoints.TryPick(c.Transform.Position, centre, radius, c.ground_layer, out var to, tries: 4)) continue;
                c.OrderMoveTo(to);
                sent++;
            }
        }
        // warm up: start hooks, first paths, JIT
        for (int i = 0; i < 30; i++) { SendIdle(); host.Step(); }
        sent = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            SendIdle();
            host.Step();
        }
        watch.Stop();
        trips = sent;
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    /// The walkable middle of the valley: most of the terrain, away from its edges.
    private static (Vector3 centre, float radius) Area(World world)
    {
        var terrain = world.FindComponent<Terrain>();
        if (terrain == null) return (Vector3.Zero, 40f);
        return (terrain.Transform.Position, terrain.size * 0.35f);
    }
}
