/*
 * Covers gathering in the shipped valley: buildings that sit on a source and work it, sources that
 * block or refuse a building, and how settlers choose between harvest, errands and workshops.
 * Tests place a ghost, step a few frames so the building can take hold of its source, and then
 * change the stock to make a job worthwhile or pointless. StepUntil gives settlers a limited
 * number of frames to react. The last test compares the game's search for harvest targets with
 * WalkUnassigned, a plain loop that serves as the reference answer.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Economy;

/// The shipped gathering buildings in the valley, placed as the player places them and worked by its settlers.
public sealed class ValleyGatheringTests : IDisposable
{
    private readonly ValleyHost valley = ValleyHost.Started(seed: 3);
    private HeadlessHost host => valley.Host;

    public void Dispose() => valley.Dispose();

    private Vector3 Ground(float x, float z) => valley.Ground(x, z);

    [Fact]
    public void A_fishing_hut_placed_beside_the_pool_keeps_it_covered_gets_a_fisher_once_built_its_fish_reach_the_stock_and_a_full_store_sends_the_fisher_elsewhere()
    {
        Assert.Empty(host.Content.Errors);
        var pool = host.World.Find("Fishing Spot")!.GetComponent<Gatherable>()!;
        var ghost = Construction.CreateBuildMode(ConstructionData.Get("fishing_hut"))!;
        ghost.Transform.Position = Ground(31, -35);
        Assert.True(ghost.buildable!.CheckIfCanBuild(), "the hut can be placed there");
        ghost.buildable.FinishBuild();
        // The hut looks for its source after being placed, so a couple of frames pass before its
        // target is read.
        host.Step(2);
        var hut = ghost.GetComponent<GatherBuilding>()!;
        Assert.Same(pool, hut.GetTarget());
        // A covered pool can no longer be selected itself: from here on it is worked through the
        // hut.
        Assert.False(pool.Selectable!.selection_active);
        // a site is no work for fishers yet
        Assert.False(hut.CanHarvest());

        ghost.FinishProgress();
        // Once finished, the hut asks for one worker without the player setting a number.
        Assert.Equal(1, hut.Workable!.GetWorkerAmount());
        Assert.Equal(hut.Interactable, WorkBasic.Get("harvest")!.FindBestTarget(ColonistManager.GetBaseCenter()));
        TheGame.Get()!.SetGameSpeedMultiplier(4f);
        host.FrameTime = 0.1f;
        var fish = ItemData.Get("fish")!;
        var stock = Inventory.GetGlobal()!;
        // within a few game hours a settler works the hut and brings the fish home
        int frames = (int)(6f / (TheGame.Get()!.GetGameTimeSpeed() * host.FrameTime));
        // The limit is six game hours turned into frames. At 0.016 hours a frame that is about
        // 375.
        Assert.True(host.StepUntil(() => stock.CountItem(fish) > 0, frames), $"fish in stock: {stock.CountItem(fish)}");
        Assert.Equal(1, hut.Workable.CountAssignedWorkers());
        // The fish came out of the pool and were not made from nothing.
        Assert.True(pool.GetValue() < pool.GetMaxValue());

        // with the store full of fish the fisher goes to other work at the next round, and comes back once it empties
        stock.AddItem(fish, 60);
        // Twenty frames are enough for the next round of work choice, which is when the full store
        // takes effect.
        Assert.True(host.StepUntil(() => hut.Workable.CountAssignedWorkers() == 0, 20), "the fisher stays at the pool");
        Assert.NotEqual(hut.Interactable, WorkBasic.Get("harvest")!.FindBestTarget(ColonistManager.GetBaseCenter()));
        // Takes out exactly what is there, so the stock of fish is zero and the hut is worth
        // working again.
        stock.AddItem(fish, -stock.CountItem(fish));
        Assert.True(host.StepUntil(() => hut.Workable.CountAssignedWorkers() == 1, frames));
    }

    [Fact]
    public void A_quarry_can_be_set_over_an_iron_vein_and_mines_it_but_a_tree_or_a_bush_is_still_no_place_for_one()
    {
        var vein = host.World.Find("Iron Vein 1")!.GetComponent<Gatherable>()!;
        var ghost = Construction.CreateBuildMode(ConstructionData.Get("quarry"))!;
        // over the vein, and a step beside it: the vein's own rock is what the quarry is for, not in its way
        foreach (var (dx, dz) in new[] { (0f, 0f), (1f, -1f) })
        {
            var p = vein.Transform.Position;
            // Asks for a spot and rotation near the given ground point. They must be applied to
            // the ghost before the checks, which judge the place where it stands.
            var (pos, rot) = ghost.buildable!.FindAutoPosition(Ground(p.X + dx, p.Z + dz), Quaternion.Identity);
            ghost.Transform.SetPositionAndRotation(pos, rot);
            Assert.False(ghost.buildable.CheckIfOverlap(), $"the vein blocks a quarry {dx},{dz} from it");
            Assert.True(ghost.buildable.CheckIfCanBuild());
        }
        // Built where the loop left the ghost, a step beside the vein, so it also shows that the
        // quarry need not be centred on the vein to cover it.
        ghost.buildable!.FinishBuild();
        host.Step(2);
        var quarry = ghost.GetComponent<GatherBuilding>()!;
        Assert.Same(vein, quarry.GetTarget());
        Assert.Equal("iron_ore", quarry.GetItem()?.id);
        Assert.False(vein.Selectable!.selection_active);

        // a tree's trunk still stands in the way, and a quarry by a bush covers nothing
        var tree = Gatherable.GetAll().First(g => g.GetItem()?.id == "wood" && g.GetComponent<Collider>() != null);
        var second = Construction.CreateBuildMode(ConstructionData.Get("quarry"))!;
        second.Transform.Position = tree.Transform.Position;
        // The tree was picked for having a collider, because the overlap test needs something
        // solid to meet.
        Assert.True(second.buildable!.CheckIfOverlap());
        // Withdraws the ghost, so it is not left standing when the next quarry goes up.
        second.buildable.CancelBuild();
        var bush = Gatherable.GetAll().First(g => g.GetItem()?.id == "berries");
        // Create puts the quarry down without a ghost or a placement check, so it can stand at the
        // bush and show that it still finds nothing to mine.
        var byBush = Construction.Create(ConstructionData.Get("quarry"), bush.Transform.Position)!;
        host.Step(2);
        Assert.Null(byBush.GetComponent<GatherBuilding>()!.GetTarget());
        // An uncovered source stays selectable, in contrast to the vein above.
        Assert.True(bush.Selectable!.selection_active);
    }

    [Fact]
    public void No_house_stands_in_the_fishing_pool_or_on_a_spring_but_the_hut_and_the_well_meant_for_them_do()
    {
        // spots on level ground over the water
        foreach (var (source, dx, dz, building, meant) in new[]
        {
            ("Fishing Spot", 2f, -2f, "campfire", false), ("Spring 1", 0f, 0f, "campfire", false),
            ("Spring 2", 0f, 0f, "house", false), ("Spring 2", 1f, -1f, "storage", false),
            ("Spring 2", 0f, 0f, "well", true),
        })
        {
            var at = host.World.Find(source)!.Transform.Position;
            var ghost = Construction.CreateBuildMode(ConstructionData.Get(building))!;
            var (pos, rot) = ghost.buildable!.FindAutoPosition(Ground(at.X + dx, at.Z + dz), Quaternion.Identity);
            ghost.Transform.SetPositionAndRotation(pos, rot);
            // Checked first so that a refusal below can be put down to the water and not to a
            // slope.
            Assert.True(ghost.buildable.CheckIfFlatGround(), $"{building} at {source}: not flat");
            // The fifth case is the counter-proof: the well may stand at the very spring where the
            // house was refused.
            Assert.True(meant == ghost.buildable.CheckIfCanBuild(), $"{building} at {source}");
            // Cancelled and stepped once, so this ghost is gone before the next one is tried at a
            // spot that may be the same.
            ghost.buildable.CancelBuild();
            host.Step();
        }
    }

    [Fact]
    public void When_water_or_food_runs_short_a_settler_leaves_the_workshops_to_gather_it()
    {
        TechManager.Get()!.CompleteTech(TechData.Get("agriculture"));
        var ghost = Construction.CreateBuildMode(ConstructionData.Get("farm"))!;
        ghost.Transform.Position = Ground(10, 2);
        ghost.buildable!.FinishBuild();
        host.Step();
        ghost.FinishProgress();
        var farm = ghost.GetComponent<Factory>()!;
        // Asks for all three settlers, so that anyone who leaves on an errand leaves a gap in the
        // field that can be counted.
        farm.Workable!.SetWorkerAmount(3);
        var stock = Inventory.GetGlobal()!;
        stock.AddItem(ItemData.Get("berries"), 40); // the start's 20 would send a forager out at once
        TheGame.Get()!.SetGameSpeedMultiplier(4f);
        host.FrameTime = 0.1f;
        // A full field is the starting point, since otherwise an idle settler could take the
        // errand and nobody would have to leave.
        Assert.True(host.StepUntil(() => farm.Workable.CountAssignedWorkers() == 3, 600), "all three settlers work the field");

        foreach (var (item, job) in new[] { ("water", "fetch_water"), ("berries", "forage") })
        {
            var kind = ItemData.Get(item)!;
            int had = stock.CountItem(kind);
            // Removes the whole stock of the one item and keeps its count, so line by line the
            // same amount goes back after the errand has started.
            stock.AddItem(kind, -had);
            Assert.True(host.StepUntil(() => Colonist.GetAll().Any(c => c.GetWork()?.id == job), 100), $"someone goes to {job} with no {item} left");
            stock.AddItem(kind, had);
            // the stock holds enough again: the next round ends the errand, and the field has its three again
            Assert.True(host.StepUntil(() => Colonist.GetAll().All(c => c.GetWork()?.id != job), 20), $"with {item} back, nobody goes on to {job}");
            // Much longer than the other limits, because the settler has to get back to the field
            // before it counts three again.
            Assert.True(host.StepUntil(() => farm.Workable.CountAssignedWorkers() == 3, 6000));
        }
    }

    [Fact]
    public void Wild_springs_and_bushes_are_left_to_the_water_and_food_errands_and_a_spring_the_player_asks_workers_for_is_worked()
    {
        var harvest = (WorkHarvest)WorkBasic.Get("harvest")!;
        var settler = Colonist.GetAll()[0];
        var spring = host.World.Find("Spring 1")!.GetComponent<Gatherable>()!;
        var bush = Gatherable.GetAll().First(g => g.GetItem()?.id == "berries");
        var pool = host.World.Find("Fishing Spot")!.GetComponent<Gatherable>()!;
        // The pool is bare here, with no hut over it, so it is as wild as the spring and the bush.
        foreach (var wild in new[] { spring, bush, pool })
            Assert.False(harvest.CanDoWork(settler, wild.Interactable), $"{wild.Name} is no work for the harvest job");
        var tree = Gatherable.GetAll().First(g => g.GetItem()?.id == "wood");
        Assert.True(harvest.CanDoWork(settler, tree.Interactable));
        var best = harvest.FindBestTarget(ColonistManager.GetBaseCenter())!.Gatherable!.GetItem()!;
        // The pattern covers both names, and a null group matches neither.
        Assert.DoesNotContain(best.groups, g => g?.id is "food" or "drink");

        spring.Workable!.SetWorkerAmount(1); // the gathering panel
        // The request for a worker is the only thing that changed, and it turns the refused spring
        // into harvest work.
        Assert.True(harvest.CanDoWork(settler, spring.Interactable));

        var water = (WorkHarvest)WorkBasic.Get("fetch_water")!;
        var stock = Inventory.GetGlobal()!;
        // With no water at all, the errand accepts the spring, whether or not workers were asked
        // for.
        stock.AddItem(ItemData.Get("water"), -stock.CountItem(ItemData.Get("water")));
        Assert.True(water.CanDoWork(settler, spring.Interactable));
        // Fills the stock to exactly stock_below. The errand runs only while the count is under
        // that limit, so reaching it already ends the work.
        stock.AddItem(ItemData.Get("water"), water.stock_below);
        Assert.False(water.CanDoWork(settler, spring.Interactable), "with the stock full again the errand is done");
    }

    // The search for harvest work as a plain walk over every selectable in registry order.
    private static Gatherable? WalkUnassigned(Vector3 pos, float range, GroupData? itemGroup, Func<Gatherable, bool>? accept)
    {
        Gatherable? nearest = null;
        // Starting from the range makes it an exclusive limit: a source exactly that far away is
        // not found.
        float best = range;
        foreach (var s in Selectable.GetAll())
        {
            // Skips what cannot be selected, such as a pool under a hut, and selectables that are
            // not sources.
            if (!s.selection_active || Gatherable.Of(s) is not { } g) continue;
            float d = Vector3.Distance(s.Position, pos);
            // The strict comparison lets the first of two equally near sources win, so the
            // registry order decides ties. With a group given, a source without an item is
            // refused. One without a Workable counts as not fully assigned.
            if (d < best && (itemGroup == null || (g.GetItem()?.HasGroup(itemGroup) ?? false)) && g.CanHarvest()
                && !(g.Workable?.IsFullyAssigned() ?? false) && (accept == null || accept(g)))
            {
                best = d;
                nearest = g;
            }
        }
        // Null if nothing in range passes, and the game's search has to return null in the same
        // cases.
        return nearest;
    }

    [Fact]
    public void Harvest_searches_for_a_rare_kind_or_for_asked_for_sources_find_what_a_walk_over_every_source_finds()
    {
        // a fishing hut (a building whose item is what it covers) and a few sources asked for workers
        var ghost = Construction.CreateBuildMode(ConstructionData.Get("fishing_hut"))!;
        ghost.Transform.Position = Ground(31, -35);
        ghost.buildable!.FinishBuild();
        host.Step(2);
        ghost.FinishProgress();
        // The exact type check leaves out derived kinds such as the hut, so only plain sources are
        // picked.
        var sources = Gatherable.GetAll().Where(g => g.GetType() == typeof(Gatherable)).ToList();
        // Every fortieth source is asked for two workers, which leaves plenty of sources on both
        // sides of the asked-for test.
        for (int i = 0; i < sources.Count; i += 40) sources[i].Workable?.SetWorkerAmount(2);
        host.Step(2);
        Func<Gatherable, bool> asked = g => g.Workable?.IsAskedFor() ?? false;
        var drink = host.Content.GetData<GroupData>("drink")!;
        var food = host.Content.GetData<GroupData>("food")!;
        // The null entry stands for a search without a group filter.
        var groups = new[] { drink, food, null };
        // The fixed seed gives the same 300 searches on every run, so a mismatch can be repeated.
        var rnd = new SeededRandom(4);
        for (int k = 0; k < 300; k++)
        {
            var pos = Ground(rnd.Range(-120f, 120f), rnd.Range(-120f, 120f));
            // Range and group both go by k modulo 3: drink is searched with 999, food and the
            // unfiltered search with 5 to 80.
            float range = k % 3 == 0 ? 999f : rnd.Range(5f, 80f);
            var group = groups[k % groups.Length];
            Assert.Same(WalkUnassigned(pos, range, group, null), Gatherable.GetNearestUnassigned(pos, range, group));
            // askedOnly has to agree with the predicate passed along. The walk knows only the
            // predicate, so equal answers show that the flag leaves nothing out.
            Assert.Same(WalkUnassigned(pos, range, group, asked), Gatherable.GetNearestUnassigned(pos, range, group, asked, askedOnly: true));
        }
        // Guards against an empty comparison, in which both searches would agree by finding no
        // drink anywhere.
        Assert.NotNull(Gatherable.GetNearestUnassigned(Ground(30, -30), 999f, drink));
        // the hut's fish is food; beside it, it is the nearest food to work
        Assert.Same(ghost.GetComponent<GatherBuilding>(), Gatherable.GetNearestUnassigned(ghost.Transform.Position, 999f, food));
    }
}
