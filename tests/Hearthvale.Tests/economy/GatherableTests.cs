/*
 * Checks gatherable sources, the mines that cover them, and how both come back from a save. Open
 * builds a WorkWorld from scene text and switches its manager off, so settlers pick no work until
 * a test switches it on. A mine binds to a source within its target distance and passes amounts
 * through to it, while searches leave the covered source out. Changes to objects, such as
 * destruction, are checked after stepping frames, and components are fetched by name again after a
 * restart.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Colony;

namespace Hearthvale.Tests.Economy;

/// Sources and the buildings over them: amounts, death, searches, covering, and what a save keeps.
public sealed class GatherableTests : IDisposable
{
    /// <summary>
    /// Pasted under a tree's components, hence the indent. The two entries mean that a felled
    /// source drops two logs.
    /// </summary>
    private const string Loot = "      - { type: Destructible, hp: 10, loots: [ItemData:log, ItemData:log] }\n";

    /// <summary>
    /// Both mines are within the target distance of 2 from a source at the origin: the first at
    /// 1.5, the second at about 1.8. If the second finds nothing, it is because the source is
    /// taken, not because it is too far.
    /// </summary>
    private const string Mine = """
          - name: Mine
            position: [1.5, 0, 0]
            components:
              - { type: UniqueID, uid: mine }
              - type: Selectable
              - { type: Interactable, actions: [gather] }
              - { type: GatherBuilding, target_dist: 2 }
          - name: Mine B
            position: [1.5, 0, 1]
            components:
              - { type: UniqueID, uid: mine_b }
              - type: Selectable
              - { type: Interactable, actions: [gather] }
              - { type: GatherBuilding, target_dist: 2 }

        """;

    private WorkWorld world = null!;

    private void Open(string objects)
    {
        world = new WorkWorld(objects);
        world.Manager.Enabled = false;
    }

    public void Dispose() => world?.Dispose();

    /// <summary>
    /// Looks the source up afresh on each call, so it also works after a restart has replaced the
    /// objects.
    /// </summary>
    private Gatherable Source(string name) => world.Get<Gatherable>(name);

    [Fact]
    public void A_mine_covers_the_nearest_plain_source_hides_it_from_searches_and_gives_it_back_when_it_goes()
    {
        Open(WorkWorld.Tree("rock", new Vector3(0, 0, 0), value: 7) + WorkWorld.Tree("far", new Vector3(40, 0, 0)) + Mine);
        var mine = world.Get<GatherBuilding>("Mine");
        var second = world.Get<GatherBuilding>("Mine B");
        var rock = Source("rock");
        Assert.Equal(rock, mine.GetTarget());
        // the second mine stands next to the first: it covers no building, and the rock is taken
        Assert.Null(second.GetTarget());
        Assert.Equal(0, second.GetValue());
        Assert.False(rock.Selectable!.selection_active);
        Assert.Equal((7, 7, WorkWorld.Item("log")), (mine.GetValue(), mine.GetMaxValue(), mine.GetItem()));
        Assert.NotEqual(rock, Gatherable.GetNearest(new Vector3(0, 0, 0)));
        // The rock is the one log source within 10 units, the other being 40 away, so a covered
        // rock leaves this search empty.
        Assert.Null(Gatherable.GetNearest(WorkWorld.Item("log"), new Vector3(0, 0, 0), 10f, mine));

        // The mine keeps no amount of its own: taking 2 from it lowers the rock from 7 to 5.
        mine.AddValue(-2);
        Assert.Equal(5, rock.GetValue());
        mine.Object.Destroy();
        world.Host.Step();
        Assert.True(rock.Selectable!.selection_active);
        Assert.Equal(rock, Gatherable.GetNearest(new Vector3(0, 0, 0), 10f));
        // A null group matches nothing, not everything. The cast picks the overload for groups.
        Assert.Null(Gatherable.GetNearest((GroupData?)null, new Vector3(0, 0, 0)));
    }

    [Fact]
    public void An_exhausted_source_drops_no_loot_an_untouched_felled_one_does_and_neither_is_found_after()
    {
        Open(WorkWorld.Tree("a", new Vector3(0, 0, 0), value: 1, extra: Loot) + WorkWorld.Tree("b", new Vector3(5, 0, 0), value: 3, extra: Loot));
        var a = Source("a");
        // The last unit is taken, so the source counts as dead at once and searches skip it,
        // although its object takes some frames to disappear.
        a.AddValue(-1);
        Assert.False(a.IsAlive());
        Assert.Equal(Source("b"), Gatherable.GetNearest(new Vector3(0, 0, 0)));
        world.Host.Step(60);
        Assert.True(a.IsDestroyed);
        Assert.Empty(Item.GetAll());

        // This one is killed with its 3 units untouched, so its loot does drop.
        world.Get<Destructible>("b").Kill();
        world.Host.Step(60);
        Assert.Equal(2, Item.GetAll().Count);
    }

    [Fact]
    public void A_saved_amount_comes_back_with_the_authored_maximum_and_an_empty_one_kills_the_source_at_start()
    {
        Open(WorkWorld.Tree("a", new Vector3(0, 0, 0), value: 10) + WorkWorld.Tree("b", new Vector3(5, 0, 0), value: 10));
        var settler = world.Place("s", new Vector3(0, 0, 3));
        Source("a").AddValue(-4);
        // a damaged or edited save may hold an empty amount without the source having died
        world.colony.Save.SetCustomInt("b_value", 0);
        settler.SData!.SetActionEnabled("harvest", false);
        world.colony.SaveAndRestart();
        // 4 of 10 were taken, so 6 are left. The maximum comes from the scene and not from the
        // saved amount.
        Assert.Equal((6, 10), (Source("a").GetValue(), Source("a").GetMaxValue()));
        world.Host.Step(60);
        Assert.Null(world.Host.World.Find("b"));
        var back = Colonist.GetAll().Single();
        // The ban on harvesting was set on the settler's saved data, so it has to hold for the
        // restored settler too.
        Assert.False(back.CanDoWork(WorkBasic.Get("harvest"), Source("a").Interactable));
    }

    [Fact]
    public void A_mine_asked_for_a_worker_is_worked_before_nearer_trees_and_still_asks_after_a_reload()
    {
        // The mine at 41.5 is 1.5 from the rock and covers it. Seen from the origin the near tree
        // is about ten times closer, so distance alone would never choose the mine.
        Open(WorkWorld.Tree("near", new Vector3(4, 0, 0)) + WorkWorld.Tree("rock", new Vector3(40, 0, 0), value: 50) + """
              - name: Mine
                position: [41.5, 0, 0]
                components:
                  - { type: UniqueID, uid: mine }
                  - type: Selectable
                  - { type: Interactable, use_range: 2, actions: [gather] }
                  - { type: Workable, workers_max: 3 }
                  - { type: GatherBuilding, target_dist: 2 }

            """);
        var harvest = WorkBasic.Get("harvest")!;
        var mine = world.Get<GatherBuilding>("Mine");
        // nobody asked for the mine yet: the nearest tree is the work
        Assert.Equal("near", harvest.FindBestTarget(Vector3.Zero)!.Name);
        mine.Workable!.SetWorkerAmount(1); // what a finished building or the gathering panel does
        Assert.Equal("Mine", harvest.FindBestTarget(Vector3.Zero)!.Name);

        world.Manager.Enabled = true;
        var first = world.Place("first", new Vector3(0, 0, 2));
        // Allows up to 300 frames for the manager to hand out the work and stops as soon as the
        // target is right.
        Assert.True(world.Host.StepUntil(() => first.GetWorkTarget()?.Name == "Mine", 60 * 5));
        // the mine has its one worker: the next settler goes to the tree
        var second = world.Place("second", new Vector3(0, 0, -2));
        Assert.True(world.Host.StepUntil(() => second.GetWorkTarget()?.Name == "near", 60 * 5));

        world.colony.SaveAndRestart();
        var back = world.Get<GatherBuilding>("Mine").Workable!;
        // Both the request and its number of workers are saved. The tree, which nobody asked for,
        // must not come back as requested.
        Assert.True(back.IsAskedFor());
        Assert.Equal(1, back.GetWorkerAmount());
        Assert.False(world.Get<Gatherable>("near").Workable!.IsAskedFor());
    }
}
