using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.WorldObjects;

/// The registry's queries come from a spatial index; these hold them to the plain walk of the
/// registry in order (strict range, ties to the earlier, inactive never nearest) through moves,
/// removals and group changes.
public sealed class SelectableIndexTests : IDisposable
{
    private readonly Persistence.TempSaveFolder saves = new();
    private readonly HeadlessHost host;
    private readonly GroupData tree = new() { id = "tree" };
    private readonly GroupData rock = new() { id = "rock" };
    private readonly GroupData rare = new() { id = "rare" };

    public SelectableIndexTests()
    {
        host = new HeadlessHost(contentRoot: saves.Path);
        SaveData.NewGame("index_test");
    }

    public void Dispose()
    {
        host.Dispose();
        saves.Dispose();
    }

    // Everything placed, the removed too: a caller's list of candidates may still hold them.
    private readonly List<Selectable> everPlaced = new();

    private Selectable Place(Vector3 pos, params GroupData[] groups)
    {
        var placed = host.World.BuildTree(() =>
        {
            var o = new SceneObject("s", host.World);
            o.Transform.Position = pos;
            var s = o.AddComponent<Selectable>();
            s.groups = groups;
            return s;
        });
        everPlaced.Add(placed);
        return placed;
    }

    // The nearest query as the registry walk defines it.
    private static Selectable? Walk(GroupData? group, Vector3 pos, float range, Func<Selectable, bool>? accept = null)
    {
        Selectable? nearest = null;
        float best = range;
        foreach (var s in Selectable.GetAll())
        {
            if (!s.selection_active || !s.HasGroup(group)) continue;
            float d = Vector3.Distance(s.Position, pos);
            if (d < best && (accept == null || accept(s))) { best = d; nearest = s; }
        }
        return nearest;
    }

    // A filter that turns down about half of everything, by where it stands.
    private static bool EastHalf(Selectable s) => s.Position.X > MathF.Round(s.Position.X);

    private void CompareEverywhere(SeededRandom rnd, int probes)
    {
        var groups = new GroupData?[] { null, tree, rock, rare };
        var ranges = new[] { 999f, 5f, 0.5f, 40f, float.PositiveInfinity, 300f };
        var inRange = new List<Selectable>();
        for (int k = 0; k < probes; k++)
        {
            // now and then exactly on an object, so distances tie at zero
            var pos = k % 7 == 0 && Selectable.GetAll().Count > 0
                ? Selectable.GetAll()[rnd.Range(0, Selectable.GetAll().Count)].Position
                : new Vector3(rnd.Range(-220f, 220f), rnd.Range(-1f, 1f), rnd.Range(-220f, 220f));
            var group = groups[k % groups.Length];
            float range = ranges[k % ranges.Length];
            Assert.Same(Walk(group, pos, range), Selectable.GetNearest(group, pos, range));
            Assert.Same(Walk(group, pos, range, EastHalf), Selectable.GetNearest(group, pos, range, EastHalf));
            // a walk among a few candidates, listed in no order and with removed ones among them
            var few = everPlaced.Where((_, i) => (i + k) % 3 == 0).Reverse().ToList();
            var fewSet = few.ToHashSet();
            Assert.Same(Walk(null, pos, range, s => fewSet.Contains(s) && EastHalf(s)), Selectable.GetNearestAmong(few, pos, range, EastHalf));
            Selectable.GetAllInRange(group, pos, range, inRange);
            Assert.Equal(Selectable.GetAll().Where(s => s.HasGroup(group) && s.IsInRange(pos, range)), inRange);
        }
        foreach (var g in groups)
            Assert.Equal(Selectable.GetAll().Where(s => s.HasGroup(g)), Selectable.GetAllGroup(g));
    }

    [Fact]
    public void Nearest_and_in_range_answer_as_the_registry_walk_through_moves_removals_and_new_groups()
    {
        var rnd = new SeededRandom(21);
        var made = new List<Selectable>();
        for (int i = 0; i < 700; i++)
        {
            // a grid of lattice points makes many equal distances; the rest are scattered, some far out
            var pos = i % 3 == 0
                ? new Vector3(rnd.Range(-10, 10) * 8f, 0, rnd.Range(-10, 10) * 8f)
                : new Vector3(rnd.Range(-200f, 200f), rnd.Range(-2f, 2f), rnd.Range(-200f, 200f));
            if (i % 97 == 0) pos *= 50;
            var groups = (i % 5) switch { 0 => new[] { tree }, 1 => new[] { rock, tree }, 2 => new[] { rock }, 3 => i % 50 == 3 ? new[] { rare } : Array.Empty<GroupData>(), _ => new[] { tree, tree } };
            made.Add(Place(pos, groups));
        }
        host.Step();
        for (int i = 0; i < made.Count; i += 11) made[i].selection_active = false;
        CompareEverywhere(rnd, 1500);

        // Move a third (some across many cells, some within their own), take some out, regroup others.
        for (int i = 0; i < made.Count; i += 3)
            made[i].Transform.Position += i % 2 == 0 ? new Vector3(rnd.Range(-90f, 90f), 0, rnd.Range(-90f, 90f)) : new Vector3(0.3f, 0, -0.2f);
        for (int i = 1; i < made.Count; i += 9) made[i].Object.DestroyImmediate();
        for (int i = 2; i < made.Count; i += 13)
            if (!made[i].IsDestroyed) made[i].SetGroups(new[] { rare });
        CompareEverywhere(rnd, 1500);

        // A parent that moves carries the selectables under it.
        var cart = new SceneObject("Cart", host.World);
        var riders = Enumerable.Range(0, 5).Select(i => Place(new Vector3(i, 0, 0), rare)).ToList();
        foreach (var r in riders) r.Transform.SetParent(cart.Transform, keepWorld: true);
        cart.Transform.Position = new Vector3(150, 0, -150);
        Assert.Same(riders[0], Selectable.GetNearest(rare, new Vector3(149, 0, -150)));
        CompareEverywhere(rnd, 500);
    }

    [Fact]
    public void A_crowded_cell_answers_as_the_walk_while_its_members_shuffle_leave_and_come_back()
    {
        // a town square: sixty in one cell, moving within it every round, some leaving and some gone
        var rnd = new SeededRandom(5);
        var crowd = Enumerable.Range(0, 60).Select(i => Place(new Vector3(rnd.Range(1f, 15f), 0, rnd.Range(1f, 15f)), i % 2 == 0 ? new[] { tree } : new[] { tree, rock })).ToList();
        host.Step();
        for (int round = 0; round < 8; round++)
        {
            foreach (var c in crowd.Where(c => !c.IsDestroyed))
                c.Transform.Position = new Vector3(rnd.Range(1f, 15f), 0, rnd.Range(1f, 15f));
            var leaving = crowd[rnd.Range(0, crowd.Count)];
            if (!leaving.IsDestroyed) leaving.Transform.Position += new Vector3(40, 0, 0);
            var gone = crowd[rnd.Range(0, crowd.Count)];
            if (!gone.IsDestroyed) gone.Object.DestroyImmediate();
            foreach (var g in new GroupData?[] { null, tree, rock })
                for (int k = 0; k < 20; k++)
                {
                    var at = new Vector3(rnd.Range(0f, 16f), 0, rnd.Range(0f, 16f));
                    Assert.Same(Walk(g, at, 999f), Selectable.GetNearest(g, at, 999f));
                }
            CompareEverywhere(rnd, 40);
        }
    }

    [Fact]
    public void A_broken_position_is_never_nearest_and_broken_queries_find_nothing()
    {
        var lost = Place(new Vector3(float.NaN, 0, 0), tree);
        var far = Place(new Vector3(float.PositiveInfinity, 0, 0), tree);
        var here = Place(new Vector3(3, 0, 0), tree);
        Assert.Same(here, Selectable.GetNearest(tree, Vector3.Zero, float.PositiveInfinity));
        Assert.Null(Selectable.GetNearest(tree, new Vector3(float.NaN, 0, 0)));
        Assert.Null(Selectable.GetNearest(tree, Vector3.Zero, 0));
        Assert.Null(Selectable.GetNearest(tree, Vector3.Zero, -5));
        Assert.Equal(new[] { lost, far, here }, Selectable.GetAllGroup(tree));
        here.Transform.Position = new Vector3(float.NaN, 1, 1);
        Assert.Null(Selectable.GetNearest(tree, Vector3.Zero));
        here.Transform.Position = new Vector3(2, 0, 0);
        Assert.Same(here, Selectable.GetNearest(tree, Vector3.Zero));
    }

    [Fact]
    public void Group_lists_into_a_kept_list_make_no_garbage_and_random_draws_come_from_the_same_list()
    {
        for (int i = 0; i < 300; i++) Place(new Vector3(i, 0, 0), i % 2 == 0 ? tree : rock);
        var kept = new List<Selectable>();
        Selectable.GetAllGroup(tree, kept);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Selectable.GetAllGroup(tree, kept);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(150, kept.Count);

        // The same seed gives the same picks as drawing from the group list itself.
        var pool = Selectable.GetAllGroup(rock);
        host.World.Random.Reseed(5);
        var expected = new List<Selectable>();
        var copy = new List<Selectable>(pool);
        while (expected.Count < 7) { int i = Rand.Range(0, copy.Count); expected.Add(copy[i]); copy.RemoveAt(i); }
        var one = pool[Rand.Range(0, pool.Count)];
        host.World.Random.Reseed(5);
        Assert.Equal(expected, Selectable.GetRandom(rock, 7));
        Assert.Same(one, Selectable.GetRandom(rock));
        Assert.Null(Selectable.GetRandom(rare));
        Assert.Empty(Selectable.GetRandom(rare, 3));
    }
}
