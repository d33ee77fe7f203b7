/*
 * Times group queries on two worlds of the same area, one holding twenty times as many
 * selectables, to show how the cost of a nearest query grows with density. `Run` builds both
 * landscapes, warms them up, then measures them in turn and prints medians. The queries take no
 * world argument, so each measuring method first makes its own world the current one. `Run` puts
 * the earlier current world back at the end.
 */
using static Hearthvale.Bench.Bench;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Bench;

/// The registry's queries over a big colony's ground (512 × 512): the nearest of a group from
/// random points among 20 000 selectables, the group list, and how the nearest grows when the same
/// ground holds 20 000 selectables instead of 1 000.
public static class QueriesBench
{
    public const int Big = 20_000;
    public const int Small = 1_000;
    public const float BigSide = 512;
    public const int Queries = 20_000;
    public const int Repeats = 5;

    public static void Run(TextWriter output)
    {
        // Kept because each measurement replaces this static. The landscapes are disposed as the
        // try block ends, before the finally clause restores it.
        var previous = World.Current;
        try
        {
            Bench.Settle();
            using var big = new Landscape(Big, BigSide);
            using var small = new Landscape(Small, BigSide);
            big.NearestUs(Queries); small.NearestUs(Queries); // warm up
            var bigUs = new double[Repeats];
            var ratio = new double[Repeats];
            for (int r = 0; r < Repeats; r++)
            {
                bigUs[r] = big.NearestUs(Queries);
                double smallUs = small.NearestUs(Queries);
                // Both figures come from the same round, so a slow spell of the machine tends to
                // touch both sides of the ratio. The median is then taken over ratios, not over a
                // ratio of medians.
                ratio[r] = bigUs[r] / smallUs;
            }
            var (listUs, listBytes) = big.GroupListFigures(200);
            output.WriteLine($"nearest-group-us: {Format(Bench.Median(bigUs))}");
            output.WriteLine($"nearest-20000-over-1000: {Format(Bench.Median(ratio))}");
            output.WriteLine($"group-list-us: {Format(listUs)}");
            output.WriteLine($"group-list-bytes-per-call: {listBytes}");
            output.WriteLine($"queries-repeats: {Repeats} (nearest-us: {Bench.List(bigUs)}; ratio: {Bench.List(ratio)})");
        }
        finally { World.Current = previous; }
    }

    /// Selectables spread evenly over a square, half of them trees, a third rocks, the rest without a group.
    private sealed class Landscape : IDisposable
    {
        private readonly HeadlessHost host = new(contentRoot: Path.GetTempPath(), seed: 3);
        private readonly GroupData trees = new() { id = "trees" };
        private readonly GroupData rocks = new() { id = "rocks" };
        private readonly Vector3[] points;
        /// <summary>
        /// Reused by each list query, so a call can fill storage that is already there.
        /// </summary>
        private readonly List<Selectable> kept = new();

        public Landscape(int count, float side)
        {
            // A fixed seed gives the same layout on each run. Objects draw three numbers each and
            // the query points draw after them, so adding or reordering a draw moves everything
            // that follows.
            var rnd = new SeededRandom(17);
            float half = side / 2;
            host.World.BuildTree(() =>
            {
                for (int i = 0; i < count; i++)
                {
                    var o = new SceneObject("s" + i, host.World);
                    o.Transform.Position = new Vector3(rnd.Range(-half, half), rnd.Range(0f, 3f), rnd.Range(-half, half));
                    var s = o.AddComponent<Selectable>();
                    // The index picks the group, which gives exact shares: of 20 000 selectables
                    // 10 001 are trees, 6 666 rocks and 3 333 have no group. Of 1 000, 501 are
                    // trees.
                    s.groups = (i % 6) switch { 0 or 1 or 2 => new[] { trees }, 3 or 4 => new[] { rocks }, _ => Array.Empty<GroupData>() };
                }
                return 0;
            });
            host.Step();
            points = new Vector3[Queries];
            for (int i = 0; i < Queries; i++) points[i] = new Vector3(rnd.Range(-half, half), 0, rnd.Range(-half, half));
        }

        /// Microseconds per nearest-tree query from the random points.
        public double NearestUs(int queries)
        {
            World.Current = host.World;
            int found = 0;
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < queries; i++)
                if (Selectable.GetNearest(trees, points[i % points.Length]) != null) found++;
            watch.Stop();
            // Both landscapes hold trees, so a miss means the figure would not time a full search.
            // The check comes after the clock has stopped.
            if (found != queries) throw new InvalidOperationException($"only {found} of {queries} nearest queries found a tree");
            return watch.Elapsed.TotalMilliseconds * 1000 / queries;
        }

        /// Microseconds and bytes of garbage per group list, asked into a kept list.
        public (double us, long bytes) GroupListFigures(int calls)
        {
            World.Current = host.World;
            // One call outside the measured span, so the first growth of the kept list is not
            // charged to the figures.
            Selectable.GetAllGroup(trees, kept);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < calls; i++) Selectable.GetAllGroup(trees, kept);
            watch.Stop();
            // Whole-number division: a few stray bytes, such as the stopwatch made inside the
            // counted span, come out as 0 over 200 calls.
            long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / calls;
            return (watch.Elapsed.TotalMilliseconds * 1000 / calls, bytes);
        }

        public void Dispose() => host.Dispose();
    }
}
