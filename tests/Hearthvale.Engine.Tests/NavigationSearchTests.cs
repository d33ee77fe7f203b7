/*
 * Compares jump search with plain grid search on seeded random maps. For up to 300 random pairs of
 * cells per map both must agree on whether a path exists, and Cost checks each path step by step
 * while adding up its length. The two searchers are reused for all queries of a map, so state left
 * over from one query would show in a later one.
 */
using System.Numerics;

namespace Hearthvale.Engine.Tests;

public class NavigationSearchTests
{
    private static float Cost(List<int> cells, int w, bool[] walk)
    {
        float sum = 0;
        for (int i = 1; i < cells.Count; i++)
        {
            // A cell index is z * w + x, so with w = 48 cell 50 is x = 2, z = 1.
            int ax = cells[i - 1] % w, az = cells[i - 1] / w, bx = cells[i] % w, bz = cells[i] / w;
            int dx = bx - ax, dz = bz - az;
            Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dz) <= 1 && (dx != 0 || dz != 0), "steps go to a neighbour");
            Assert.True(walk[cells[i]], "steps stay on walkable cells");
            if (dx != 0 && dz != 0)
            {
                Assert.True(walk[az * w + bx] && walk[bz * w + ax], "diagonal steps do not cut corners");
                sum += MathF.Sqrt(2);
            }
            else sum += 1;
        }
        return sum;
    }

    [Theory]
    [InlineData(1, 0.15, 48, 48)]
    [InlineData(2, 0.3, 48, 48)]
    [InlineData(3, 0.42, 48, 48)]
    [InlineData(4, 0.25, 150, 70)]  // rows longer than one 64-cell word
    [InlineData(5, 0.25, 40, 140)]  // columns longer than one word
    [InlineData(6, 0.05, 130, 130)] // long open runs
    public void Jump_search_finds_paths_as_short_as_plain_search(int seed, double blockedShare, int w, int depth)
    {
        var grid = new NavGrid(Vector3.Zero, 1, w, depth);
        var rnd = new SeededRandom(seed);
        var walk = new bool[w * depth];
        for (int i = 0; i < walk.Length; i++) walk[i] = rnd.Value >= blockedShare;
        var plain = new GridSearch();
        var jump = new GridSearch();
        var a = new List<int>();
        var b = new List<int>();
        int found = 0;
        for (int q = 0; q < 300; q++)
        {
            int s = rnd.Range(0, walk.Length), t = rnd.Range(0, walk.Length);
            if (!walk[s] || !walk[t]) continue;
            bool pa = plain.Find(grid, walk, s, t, a);
            bool pb = jump.FindJump(grid, walk, s, t, b);
            Assert.Equal(pa, pb);
            if (!pa) continue;
            found++;
            Assert.Equal(s, b[0]);
            Assert.Equal(t, b[^1]);
            float ca = Cost(a, w, walk), cb = Cost(b, w, walk);
            // Lengths are compared rather than cells, since equally short paths may take different
            // cells; the tolerance absorbs the rounding of sums added in different orders.
            Assert.True(MathF.Abs(ca - cb) < 1e-3f, $"plain {ca}, jump {cb} from {s} to {t}");
        }
        // Guards against a map so blocked that nearly all pairs are skipped and the comparison
        // proves nothing.
        Assert.True(found > 10, $"only {found} connected pairs");
    }
}
