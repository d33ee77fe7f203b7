/*
 * Runs gather, store and build orders in a small simulated world and reads the outcome from bags,
 * stock, order queues and site progress. Open has to come first in a test: it builds the world
 * from a text of objects and turns the manager off, so a settler does what it is told until a test
 * turns the manager on. Time moves when the host is stepped, 60 frames to a second, and
 * SetHoursPerFrame sets how much game time a frame takes. StepUntil is given a frame limit, so a
 * stuck character fails the assert instead of hanging the run.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Colony;

/// Gathering, storing and building as characters do them, without the foreman handing out jobs.
public sealed class ActionTests : IDisposable
{
    /// <summary>
    /// Null until Open runs, which is why Dispose asks with ?. first.
    /// </summary>
    private WorkWorld world = null!;

    private void Open(string objects)
    {
        world = new WorkWorld(objects);
        world.Manager.Enabled = false;
    }

    public void Dispose() => world?.Dispose();

    private Colonist Settler(Vector3 at) => world.Place("s", at);

    /// <summary>
    /// A game hour lasts 3600 frames, or 60 seconds, and the tree yields ten units in it: 60 / 10 =
    /// 6 seconds a log. A bonus of 0.5 divides that by 1.5, giving 4 seconds. The upper bounds
    /// leave room for a few frames over.
    /// </summary>
    [Theory]
    [InlineData(0f, 6.0f, 6.6f)]
    [InlineData(0.5f, 4.0f, 4.5f)]
    public void One_unit_comes_every_game_hour_over_the_speed_and_a_gather_bonus_shortens_it(float bonus, float from, float to)
    {
        Open(WorkWorld.Tree("t", new Vector3(3, 0, 0)));
        var s = Settler(new Vector3(0, 0, 0));
        world.colony.SetHoursPerFrame(1f / 3600f); // one game hour per real minute
        if (bonus > 0) s.Character!.SetTempBonusEffect(BonusType.GatherSpeed, bonus, 1000f);
        var tree = world.Get<Interactable>("t");
        s.Order(WorkWorld.Action<ActionGather>(), tree);
        Assert.True(world.Host.StepUntil(() => s.Character!.GetCurrentAction() is ActionGather, 600));
        var bag = s.Inventory!;
        // The first log is the start mark, so the walk to the tree stays out of the measured time.
        Assert.True(world.Host.StepUntil(() => bag.CountItem(WorkWorld.Item("log")) == 1, 60 * 20));
        int start = world.Host.World.Clock.FrameCount > 0 ? (int)world.Host.World.Clock.FrameCount : 0;
        Assert.True(world.Host.StepUntil(() => bag.CountItem(WorkWorld.Item("log")) == 2, 60 * 20));
        float seconds = ((int)world.Host.World.Clock.FrameCount - start) / 60f;
        Assert.InRange(seconds, from, to);
        Assert.Equal(8, tree.Gatherable!.GetValue());
    }

    /// <summary>
    /// The bag holds four logs, so tree a with six is left once with a full bag and visited again
    /// for the last two before b has its turn.
    /// </summary>
    [Fact]
    public void A_full_bag_goes_to_the_store_comes_back_to_the_same_tree_and_the_next_tree_is_queued_once()
    {
        Open(WorkWorld.Tree("a", new Vector3(10, 0, 0), value: 6) + WorkWorld.Tree("b", new Vector3(14, 0, 0)));
        var s = Settler(new Vector3(8, 0, 0));
        world.colony.SetHoursPerFrame(0.05f);
        var a = world.Get<Interactable>("a");
        var b = world.Get<Interactable>("b");
        s.Order(WorkWorld.Action<ActionGather>(), a);
        // The walk counts as well as the store itself: the queue has to be read while the trip is
        // still going on.
        Assert.True(world.Host.StepUntil(() => s.Character!.GetCurrentAction() is ActionStore || s.Character.GetTarget()?.Name == "HQ", 60 * 20));
        // the store first, then this tree again, then the next one: never this tree twice
        var queued = s.Character!.action_queue.Select(o => o.target?.Name).ToList();
        Assert.Equal(new[] { "a", "b" }, queued);
        Assert.True(world.Host.StepUntil(() => world.Stock.CountItem(WorkWorld.Item("log")) == 4, 60 * 30));
        Assert.True(world.Host.StepUntil(() => s.Character.GetCurrentAction() is ActionGather && s.Character.GetActionTarget() == a, 60 * 30));
        // the last two logs of a, then b
        Assert.True(world.Host.StepUntil(() => s.Character.GetActionTarget() == b && s.Character.GetCurrentAction() is ActionGather, 60 * 60));
        // A spent tree may be gone or remain without life, so either state passes.
        Assert.True(a.IsDestroyed || !a.Gatherable!.IsAlive());
    }

    /// <summary>
    /// Two logs fill half of a bag for four, so a full bag cannot be what sends the settler home
    /// here.
    /// </summary>
    [Fact]
    public void A_harvester_whose_tree_runs_out_before_the_bag_fills_takes_the_load_home_though_its_job_ends_with_the_tree()
    {
        Open(WorkWorld.Tree("a", new Vector3(30, 0, 0), value: 2));
        world.Manager.Enabled = true;
        var s = Settler(new Vector3(27, 0, 0));
        world.colony.SetHoursPerFrame(0.01f);
        var log = WorkWorld.Item("log");
        Assert.True(world.Host.StepUntil(() => s.GetWork() is WorkHarvest, 60 * 2), "the settler was not sent to the tree");
        var a = world.Get<Interactable>("a");
        Assert.True(world.Host.StepUntil(() => a.IsDestroyed || !a.Gatherable!.IsAlive(), 60 * 30), "the tree did not run out");
        // Both logs are still carried at this point, so what reaches the stock later comes from
        // this bag.
        Assert.Equal(2, s.Inventory!.CountItem(log));
        // the foreman ends the job on the gone tree; the logs still reach the stock
        var bag = s.Inventory;
        bool stored = world.Host.StepUntil(() => world.Stock.CountItem(log) == 2, 60 * 10);
        Assert.True(stored, $"stock {world.Stock.CountItem(log)}, bag {bag!.CountItem(log)}");
        Assert.True(bag.IsEmpty());
        Assert.Null(s.GetWork());
    }

    [Fact]
    public void Without_a_storage_in_reach_a_full_bag_stops_the_gatherer()
    {
        // At 300 m out the stock is too far away to be used, while the settler starts 2 m from the
        // tree and can still fill its bag.
        Open(WorkWorld.Tree("a", new Vector3(300, 0, 0)));
        var s = Settler(new Vector3(298, 0, 0));
        world.colony.SetHoursPerFrame(0.05f);
        s.Order(WorkWorld.Action<ActionGather>(), world.Get<Interactable>("a"));
        Assert.True(world.Host.StepUntil(() => s.Inventory!.IsMax(), 60 * 20));
        // A few more frames let the gathering end and show that no order follows it.
        world.Host.Step(5);
        Assert.True(s.Character!.IsIdle());
        Assert.Equal(0, s.Character.CountQueuedOrders());
        Assert.Equal(4, s.Inventory!.CountItem(WorkWorld.Item("log")));
    }

    /// <summary>
    /// A log takes one unit of cargo and an ore two, so two logs fill the store of 2 and leave one
    /// unit free in the store of 3.
    /// </summary>
    [Fact]
    public void A_store_is_refused_with_an_empty_bag_or_a_full_store_and_one_that_takes_nothing_ends_the_trip()
    {
        Open(WorkWorld.Store("full", new Vector3(5, 0, 0), cargo: 2) + WorkWorld.Store("tight", new Vector3(-5, 0, 0), cargo: 3)
             + WorkWorld.Tree("a", new Vector3(0, 0, 5)));
        var s = Settler(new Vector3(0, 0, 0));
        var store = WorkWorld.Action<ActionStore>();
        var full = world.Get<Interactable>("full");
        var tight = world.Get<Interactable>("tight");
        Assert.False(store.CanDoAction(s.Character!, full)); // empty bag
        full.GetComponent<Inventory>()!.AddItem(WorkWorld.Item("log"), 2);
        s.Inventory!.AddItem(WorkWorld.Item("ore"), 2);
        Assert.False(store.CanDoAction(s.Character!, full));
        // Same bag, but a store with room: the refusal above came from the full store and not from
        // the ore.
        Assert.True(store.CanDoAction(s.Character!, tight));

        // one free unit for ore of size 2: nothing moves, and the character does not go back for more
        tight.GetComponent<Inventory>()!.AddItem(WorkWorld.Item("log"), 2);
        s.Order(store, tight);
        // This gives the failed store something to cancel; if the order survived, logs would turn
        // up in the bag.
        s.Character!.OrderNext(WorkWorld.Action<ActionGather>(), world.Get<Interactable>("a"));
        // Idle alone could be the gap between two orders, so the queue has to be empty too.
        Assert.True(world.Host.StepUntil(() => s.Character.IsIdle() && s.Character.CountQueuedOrders() == 0, 60 * 20));
        Assert.Equal(2, s.Inventory.CountItem(WorkWorld.Item("ore")));
        Assert.Equal(0, s.Inventory.CountItem(WorkWorld.Item("log")));
    }

    /// <summary>
    /// The hut takes four logs. Two are there at first and five come later, which leaves 2 + 5 - 4
    /// = 3 in stock at the end.
    /// </summary>
    [Fact]
    public void A_builder_delivers_what_the_stock_has_waits_and_fetches_the_rest_when_it_arrives()
    {
        Open("");
        var s = Settler(new Vector3(0, 0, 6));
        world.colony.SetHoursPerFrame(0.01f);
        var site = world.Site("hut", new Vector3(0, 0, 10));
        var build = WorkWorld.Action<ActionBuild>();
        Assert.False(build.CanDoAction(s.Character!, site.Interactable)); // nothing in stock at all
        world.Stock.AddItem(WorkWorld.Item("log"), 2);
        world.Stock.AddItem(WorkWorld.Item("ore"), 1);
        // Part of the goods is enough to start; the order does not wait for the full set.
        Assert.True(build.CanDoAction(s.Character!, site.Interactable));
        s.Order(build, site.Interactable);
        Assert.True(world.Host.StepUntil(() => s.Character!.GetCurrentAction() is ActionBuild, 60 * 10));
        world.Host.Step(120);
        Assert.Equal(0, world.Stock.CountItem(WorkWorld.Item("log")));
        Assert.False(site.HasAllItems());
        // Progress stays at zero while goods are missing, even after a first delivery.
        Assert.Equal(0f, site.GetProgress());

        Assert.True(s.Character!.IsIdle()); // it stands by the site

        // the rest reaches the stock later: the builder job takes it there and the site is finished
        world.Manager.Enabled = true;
        // With the manager on but the logs still missing, a second of frames must not give the
        // settler the job.
        world.Host.Step(60);
        Assert.False(s.IsWorking());
        world.Stock.AddItem(WorkWorld.Item("log"), 5);
        world.Stock.AddItem(WorkWorld.Item("ore"), 1);
        Assert.True(world.Host.StepUntil(() => site.IsCompleted(), 60 * 10));
        Assert.Equal(3, world.Stock.CountItem(WorkWorld.Item("log")));
        Assert.True(s.Character!.IsIdle());
    }
}
