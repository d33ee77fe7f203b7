/*
 * Times two engine services, ray queries and path queries, each against a slower exact method that
 * also checks its answers. Run calls the ray part and then the path part, each of which builds its
 * own headless world in code from a fixed seed, so a rerun meets the same colliders and queries.
 * Each part first collects its answers in arrays, then walks the same queries with the reference
 * and writes one "key: value" line per figure. The nested A* shares the navigation grid with the
 * path part, so it must run while that map still matches the measured paths.
 */
using static Hearthvale.Bench.Bench;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Bench;

/// Ray queries through the broad phase against testing every collider, and path queries on a
/// cluttered map against a plain grid A* that finds the exact shortest grid path.
public static class PhysicsBench
{
    public static void Run(TextWriter output)
    {
        // World.Current is shared state that outlives this benchmark, so it is put back in a
        // finally block, even when the path part throws on a disagreement with the reference.
        var previous = World.Current;
        try
        {
            RunRays(output);
            // Each part starts from a quiet heap so the other's garbage does not land in its timings.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            RunPaths(output);
        }
        finally { World.Current = previous; }
    }

    /// <summary>
    /// One random sequence feeds first the colliders and then the rays, so an extra draw while
    /// building the scene changes every ray after it and makes the figures incomparable with
    /// earlier runs.
    /// </summary>
    private static void RunRays(TextWriter output)
    {
        using var host = new HeadlessHost(contentRoot: Path.GetTempPath());
        var w = host.World;
        var rnd = new SeededRandom(11);
        w.BuildTree(() =>
        {
            for (int i = 0; i < 5000; i++)
            {
                var o = new SceneObject("c" + i, w);
                o.Transform.Position = new Vector3(rnd.Range(0f, 500f), rnd.Range(0f, 3f), rnd.Range(0f, 500f));
                o.Transform.Rotation = MathUtil.FromEuler(0, rnd.Range(0f, 360f), 0);
                // The shapes take turns by index: of 5000 objects, 1667 are boxes, 1667 spheres
                // and 1666 capsules.
                switch (i % 3)
                {
                    case 0: o.AddComponent<BoxCollider>().size = new Vector3(rnd.Range(1f, 6f), rnd.Range(1f, 4f), rnd.Range(1f, 6f)); break;
                    case 1: o.AddComponent<SphereCollider>().radius = rnd.Range(0.5f, 3f); break;
                    default: o.AddComponent<CapsuleCollider>().radius = rnd.Range(0.3f, 1f); break;
                }
            }
            return 0;
        });
        var physics = w.GetService<PhysicsWorld>();
        const int rays = 100_000;
        var origins = new Vector3[rays];
        var dirs = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            origins[i] = new Vector3(rnd.Range(0f, 500f), rnd.Range(0f, 3f), rnd.Range(0f, 500f));
            dirs[i] = Vector3.Normalize(new Vector3(rnd.Range(-1f, 1f), rnd.Range(-0.2f, 0.2f), rnd.Range(-1f, 1f)));
        }
        // Runs both methods untimed on the first 2000 rays, so first-call costs such as
        // compilation stay out of either timing.
        for (int i = 0; i < 2000; i++) { physics.Raycast(origins[i], dirs[i], out _, 50); physics.RaycastEveryCollider(origins[i], dirs[i], out _, 50); }

        var grid = new bool[rays];
        var gridDist = new float[rays];
        var sw = Stopwatch.StartNew();
        // Stores each result for the comparison below; the distance only counts when both methods
        // report a hit.
        for (int i = 0; i < rays; i++) { grid[i] = physics.Raycast(origins[i], dirs[i], out var h, 50); gridDist[i] = h.distance; }
        double gridMs = sw.Elapsed.TotalMilliseconds;
        int mismatches = 0, hits = 0;
        sw.Restart();
        for (int i = 0; i < rays; i++)
        {
            bool b = physics.RaycastEveryCollider(origins[i], dirs[i], out var h, 50);
            // A mismatch is a hit found by one method only, or two hits more than 0.001 apart.
            // Both calls must keep the same reach of 50, or far hits would be counted as
            // mismatches.
            if (b != grid[i] || (b && MathF.Abs(h.distance - gridDist[i]) > 1e-3f)) mismatches++;
            if (b) hits++;
        }
        double bruteMs = sw.Elapsed.TotalMilliseconds;
        output.WriteLine($"ray-grid-ms: {gridMs:F1}");
        output.WriteLine($"ray-every-collider-ms: {bruteMs:F1}");
        output.WriteLine($"ray-hits: {hits}");
        output.WriteLine($"ray-mismatches: {mismatches}");
        output.WriteLine($"ray-speedup: {bruteMs / gridMs:F1}");
    }

    /// <summary>
    /// Rocks, query ends and the later rock moves draw from one sequence in that order, so changing
    /// the number of draws in one step alters all the steps after it.
    /// </summary>
    private static void RunPaths(TextWriter output)
    {
        using var host = new HeadlessHost(contentRoot: Path.GetTempPath());
        host.LoadSceneYaml("""
            objects:
              - name: Ground
                position: [128, 0, 128]
                components:
                  - type: NavSurface
                    size: 256
            """);
        var w = host.World;
        var rnd = new SeededRandom(23);
        w.BuildTree(() =>
        {
            for (int i = 0; i < 3000; i++)
            {
                var o = new SceneObject("rock" + i, w);
                o.Transform.Position = new Vector3(rnd.Range(0f, 256f), 1, rnd.Range(0f, 256f));
                o.Transform.Rotation = MathUtil.FromEuler(0, rnd.Range(0f, 360f), 0);
                var c = o.AddComponent<BoxCollider>();
                c.size = new Vector3(rnd.Range(1f, 3.5f), 2, rnd.Range(1f, 3.5f));
                c.nav_obstacle = true;
            }
            return 0;
        });
        var nav = w.GetService<NavigationWorld>();
        var sw = Stopwatch.StartNew();
        // Only this property read is timed as the build, so anything that reads the grid earlier
        // would take its first-use work out of the figure.
        var g = nav.Grid!;
        double buildMs = sw.Elapsed.TotalMilliseconds;
        int blocked = 0;
        for (int j = 0; j < g.Depth; j++) for (int i = 0; i < g.Width; i++) if (!g.IsWalkable(i, j, 1)) blocked++;

        // Draws cells until one is walkable, which never ends on a map with no walkable cell.
        // Callers that pass no sequence advance the shared one.
        Vector3 RandomFreeCell(SeededRandom? from = null)
        {
            var r = from ?? rnd;
            while (true)
            {
                int i = r.Range(0, g.Width), j = r.Range(0, g.Depth);
                if (g.IsWalkable(i, j, 1)) return g.CellCentre(i, j);
            }
        }

        const int queries = 2000;
        var from = new Vector3[queries];
        var to = new Vector3[queries];
        for (int k = 0; k < queries; k++) { from[k] = RandomFreeCell(); to[k] = RandomFreeCell(); }
        var path = new NavPath();
        // Warm up on other queries until the search runs as compiled code: the figures are about
        // the search, not about the first calls of a fresh process.
        // Their own random sequence, so the measured part meets the same obstacles as before.
        var warmRnd = new SeededRandom(29);
        var warmWatch = Stopwatch.StartNew();
        // Both limits must be met: at least 1000 queries and at least 500 ms, so a fast machine
        // runs more than 1000.
        for (int k = 0; k < 1000 || warmWatch.ElapsedMilliseconds < 500; k++)
            nav.CalculatePath(RandomFreeCell(warmRnd), RandomFreeCell(warmRnd), 1, path);

        // The same queries several times over; each figure is the median of the passes.
        const int passes = 3;
        long expandedSum = 0;
        var lengths = new float[queries];
        var complete = new bool[queries];
        var p99 = new double[passes];
        var max = new double[passes];
        var mean = new double[passes];
        for (int pass = 0; pass < passes; pass++)
        {
            var times = new double[queries];
            for (int k = 0; k < queries; k++)
            {
                long t0 = Stopwatch.GetTimestamp();
                nav.CalculatePath(from[k], to[k], 1, path);
                times[k] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // The path object is reused by the next query, so its results are copied out here,
                // after the clock has been read. Only the first pass records them: the expanded
                // sum is later divided by one pass's worth of queries.
                if (pass > 0) continue;
                complete[k] = path.status == NavPathStatus.Complete;
                lengths[k] = path.Length;
                expandedSum += nav.LastExpanded;
            }
            mean[pass] = times.Average();
            Array.Sort(times);
            // With 2000 sorted times the index is 1980 - 1 = 1979, which leaves the twenty slowest
            // queries above it.
            p99[pass] = times[(int)(queries * 0.99) - 1];
            max[pass] = times[^1];
        }

        // Runs before any rock is moved, because the recorded lengths belong to the unmoved map.
        var reference = new ReferenceAStar(g);
        double ratioSum = 0;
        int compared = 0, partial = 0;
        for (int k = 0; k < queries; k++)
        {
            float exact = reference.Length(from[k], to[k]);
            if (!complete[k]) { partial++; continue; }
            if (float.IsInfinity(exact)) throw new InvalidOperationException($"query {k}: complete path where the reference finds none");
            // Both ends may fall in the same cell, giving an exact length of 0 that cannot be
            // divided by.
            if (exact < 1e-4f) continue;
            // Averages the ratios per query, so short and long paths weigh the same. The reference
            // is bound to grid moves: for an offset of 2 by 1 cells it gives 2.414, while a
            // straight line is 2.236, a ratio of about 0.93.
            ratioSum += lengths[k] / exact;
            compared++;
        }
        // A placed or felled obstacle: the next query pays for the local update.
        var rocks = w.FindComponents<BoxCollider>();
        double changeSum = 0;
        const int changes = 100;
        // Moves add up from one round to the next, and the move itself is outside the timer. A
        // moved rock may cover an end of the query, which is timed all the same.
        for (int k = 0; k < changes; k++)
        {
            var rock = rocks[rnd.Range(0, rocks.Count)];
            rock.Transform.Position = new Vector3(rnd.Range(0f, 256f), 1, rnd.Range(0f, 256f));
            long t0 = Stopwatch.GetTimestamp();
            nav.CalculatePath(from[k], to[k], 1, path);
            changeSum += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        output.WriteLine($"path-build-ms: {buildMs:F1}");
        output.WriteLine($"path-blocked-cells: {blocked} of {g.CellCount}");
        output.WriteLine($"path-partial: {partial}");
        output.WriteLine($"path-expanded-mean: {expandedSum / (double)queries:F0}");
        output.WriteLine($"path-p99-ms: {Median(p99):F3}");
        output.WriteLine($"path-max-ms: {Median(max):F3}");
        output.WriteLine($"path-mean-ms: {Median(mean):F3}");
        output.WriteLine($"path-passes: {passes} (p99: {string.Join(" ", p99.Select(v => v.ToString("F3", CultureInfo.InvariantCulture)))})");
        // With nothing compared this prints 0 instead of dividing by zero.
        output.WriteLine($"path-length-ratio: {ratioSum / Math.Max(1, compared):F4}");
        output.WriteLine($"path-after-change-mean-ms: {changeSum / changes:F3}");
    }

    /// Textbook A* over the same cells: eight neighbours, no corner cutting, octile step costs.
    /// Its cost is the exact length of the shortest path along grid moves.
    private sealed class ReferenceAStar(NavGrid grid)
    {
        /// <summary>
        /// Returns world units, or infinity when the goal cannot be reached. Costs are counted in
        /// cells and scaled by the cell size only on return.
        /// </summary>
        public float Length(Vector3 a, Vector3 b)
        {
            int w = grid.Width, d = grid.Depth;
            int start = grid.Index(grid.CellX(a.X), grid.CellZ(a.Z)), goal = grid.Index(grid.CellX(b.X), grid.CellZ(b.Z));
            var gCost = new Dictionary<int, float> { [start] = 0 };
            var closed = new HashSet<int>();
            var open = new PriorityQueue<int, float>();
            open.Enqueue(start, H(start));
            while (open.TryDequeue(out int cur, out _))
            {
                // The queue cannot lower a priority, so a cell is queued again whenever a cheaper
                // way to it is found; the later, dearer copies are dropped here.
                if (!closed.Add(cur)) continue;
                if (cur == goal) return gCost[cur] * grid.CellSize;
                // Undoes an index of z * width + x, which grid.Index must also follow.
                int cx = cur % w, cz = cur / w;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dz == 0) continue;
                        int nx = cx + dx, nz = cz + dz;
                        // Neighbours may lie at -1 or one past the edge, so IsWalkable has to
                        // answer false there; otherwise the index would wrap into another row.
                        if (!grid.IsWalkable(nx, nz, 1)) continue;
                        // A diagonal from (4,4) to (5,5) needs both (5,4) and (4,5) free.
                        if (dx != 0 && dz != 0 && (!grid.IsWalkable(cx + dx, cz, 1) || !grid.IsWalkable(cx, cz + dz, 1))) continue;
                        int n = nz * w + nx;
                        float cost = gCost[cur] + (dx != 0 && dz != 0 ? MathF.Sqrt(2) : 1);
                        if (gCost.TryGetValue(n, out var old) && old <= cost) continue;
                        gCost[n] = cost;
                        open.Enqueue(n, cost + H(n));
                    }
            }
            return float.PositiveInfinity;

            // Distance with no obstacles: 5 by 2 cells gives 5 + 0.414 * 2 = 5.83. It never
            // exceeds the real cost, rounding aside, which is why the first time the goal is taken
            // from the queue its cost is final.
            float H(int c)
            {
                int dx = Math.Abs(c % w - goal % w), dz = Math.Abs(c / w - goal / w);
                return Math.Max(dx, dz) + (MathF.Sqrt(2) - 1) * Math.Min(dx, dz);
            }
        }
    }
}
