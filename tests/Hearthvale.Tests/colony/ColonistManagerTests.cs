/*
 * Checks how the manager hands out jobs: which colonist it picks for a target, when a worker may
 * be taken off its job, and what it reports about idle ones. The constructor switches the manager
 * off, so a test on the shared world decides when jobs are given, by calling Pass for a single
 * round or by switching the manager on and stepping the host. FindBestColonist and FindBestTarget
 * give an answer without starting the job, while StartWork puts a colonist to work at once.
 * Positions matter throughout, since nearness decides between candidates that are otherwise equal.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Colony;

/// The foreman's passes: who gets which job, who is left alone, and the idle cursor.
public sealed class ColonistManagerTests : IDisposable
{
    /// <summary>
    /// With 500 units and a speed of one an hour, the tree does not run out under a test.
    /// </summary>
    private readonly WorkWorld world = new(WorkWorld.Tree("t", new Vector3(0, 0, 30), value: 500, speed: 1));

    /// <summary>
    /// Runs before the test body, so no round of the manager gets in ahead of it.
    /// </summary>
    public ColonistManagerTests() => world.Manager.Enabled = false;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The distances to the site at z -40 are 10, 20 and 30, so near gets the job. The second round
    /// must leave the others alone because the site has its builder, and FindBestTarget must no
    /// longer offer it.
    /// </summary>
    [Fact]
    public void Of_three_idle_colonists_the_nearest_builds_and_a_site_gets_one_automatic_builder()
    {
        world.Stock.AddItem(WorkWorld.Item("ore"), 5);
        var site = world.Site("shed", new Vector3(0, 0, -40));
        var near = world.Place("near", new Vector3(0, 0, -30));
        var mid = world.Place("mid", new Vector3(0, 0, -20));
        var far = world.Place("far", new Vector3(0, 0, -10));
        WorkBasic.Get("harvest")!.range = 1; // only building here
        world.Manager.Pass();
        Assert.Equal(WorkBasic.Get("build"), near.GetWork());
        world.Manager.Pass();
        Assert.Null(mid.GetWork());
        Assert.Null(far.GetWork());
        Assert.Equal(1, world.Manager.CountWorkingOn(site.Interactable));
        Assert.Null(WorkBasic.Get<WorkBuild>()!.FindBestTarget(Vector3.Zero));
    }

    /// <summary>
    /// Taking a colonist over needs a strictly higher priority: from 0 both 5 and 10 may do it,
    /// from 5 just 10 may, and from 10 neither 5 nor another 10.
    /// </summary>
    [Fact]
    public void A_higher_job_takes_a_colonist_over_and_an_equal_or_lower_one_never_does()
    {
        var c = world.Place("c", new Vector3(0, 0, 25));
        var tree = world.Get<Interactable>("t");
        // The jobs share the target and the range, so priority is what decides.
        TestWork Job(int p) => new() { id = "p" + p, priority = p, range = 100, best = tree };
        var (harvest, build, fight) = (Job(0), Job(5), Job(10));
        world.Manager.StartWork(c, harvest, tree);
        Assert.Equal(c, world.Manager.FindBestColonist(build, tree));
        Assert.Equal(c, world.Manager.FindBestColonist(fight, tree));
        world.Manager.StartWork(c, build, tree);
        Assert.Null(world.Manager.FindBestColonist(harvest, tree));
        Assert.Null(world.Manager.FindBestColonist(build, tree));
        Assert.Equal(c, world.Manager.FindBestColonist(fight, tree));
        world.Manager.StartWork(c, fight, tree);
        Assert.Null(world.Manager.FindBestColonist(build, tree));
        Assert.Null(world.Manager.FindBestColonist(fight, tree));
    }

    /// <summary>
    /// Standing still is not enough to count as out of work, since a queued order means the worker
    /// is about to go on. A round that judged by movement alone would end the job between two
    /// orders.
    /// </summary>
    [Fact]
    public void A_pass_that_finds_a_worker_standing_between_the_store_and_its_queued_order_leaves_it_its_job()
    {
        var c = world.Place("c", new Vector3(0, 0, 25));
        var tree = world.Get<Interactable>("t");
        var harvest = WorkBasic.Get("harvest")!;
        world.Manager.StartWork(c, harvest, tree);
        Assert.Same(harvest, c.GetWork());
        // the store just ended: the character stands, with the interrupted gathering queued for its next frame
        c.Character!.Stop();
        c.Character.action_queue.AddLast(new CharacterOrder(WorkWorld.Action<ActionGather>(), tree));
        world.Manager.Pass();
        Assert.Same(harvest, c.GetWork());
        // The queued gathering is taken up now, which shows that the round left the queue alone
        // too.
        world.Host.Step(2);
        Assert.Same(tree, c.Character.GetTarget());
        Assert.Same(harvest, c.GetWork());
    }

    /// <summary>
    /// The switch is kept in the colonist's record under the job's id and counts when the manager
    /// hands out work. An order given straight to the colonist is not held back by it.
    /// </summary>
    [Fact]
    public void A_switched_off_job_is_never_given_but_a_player_order_still_works()
    {
        var c = world.Place("c", new Vector3(0, 0, 25));
        c.SData!.SetActionEnabled("harvest", false);
        world.Manager.Enabled = true;
        world.Host.Step(120);
        Assert.Null(c.GetWork());
        Assert.Contains("harvest switched off", world.Manager.GetIdleReason(c));
        c.Order(WorkWorld.Action<ActionGather>(), world.Get<Interactable>("t"));
        Assert.True(world.Host.StepUntil(() => c.Character!.GetCurrentAction() is ActionGather, 60 * 10));
    }

    /// <summary>
    /// Counted from the tree at z 30, hungry is 2 away, dead 3 and fine 20, so the farthest wins
    /// just because the other two are ruled out.
    /// </summary>
    [Fact]
    public void A_dead_or_exhausted_colonist_is_passed_over_for_the_next_nearest()
    {
        var hungry = world.Place("hungry", new Vector3(0, 0, 28));
        var dead = world.Place("dead", new Vector3(0, 0, 27));
        var fine = world.Place("fine", new Vector3(0, 0, 10));
        hungry.Attributes!.SetAttribute(AttributeType.Hunger, 0f);
        dead.Character!.Kill();
        Assert.Equal(fine, world.Manager.FindBestColonist(WorkBasic.Get("harvest")!, world.Get<Interactable>("t")));
        Assert.StartsWith("Idle: Hunger is empty", world.Manager.GetIdleReason(hungry));
    }

    /// <summary>
    /// The cursor moves on before it answers, so the first call gives the second idle colonist: b,
    /// c, a, b. One more call puts it on c; once b and c walk, the list has a single entry and the
    /// cursor must wrap to a.
    /// </summary>
    [Fact]
    public void The_idle_cursor_cycles_and_wraps_when_the_idle_count_shrinks()
    {
        var a = world.Place("a", new Vector3(-5, 0, 0));
        var b = world.Place("b", new Vector3(0, 0, 0));
        var c = world.Place("c", new Vector3(5, 0, 0));
        var m = world.Manager;
        // placed this frame: idle once they have stood a moment
        Assert.Equal(0, m.CountIdles());
        Assert.True(world.Host.StepUntil(() => m.CountIdles() == 3, 60 * 5));
        Assert.Equal(new[] { b, c, a, b }, new[] { m.GetNextIdle(), m.GetNextIdle(), m.GetNextIdle(), m.GetNextIdle() });
        m.GetNextIdle(); // on c
        // No frame is stepped after these moves: a colonist stops counting as idle as soon as it
        // is told to walk.
        c.Character!.MoveTo(new Vector3(20, 0, 0));
        b.Character!.MoveTo(new Vector3(20, 0, 0));
        Assert.Equal(a, m.GetNextIdle()); // the cursor stood past the one idle colonist left
    }

    [Fact]
    public void A_build_job_without_its_action_cannot_be_done_and_a_site_short_of_goods_does_not_hold_up_the_others()
    {
        var c = world.Place("c", new Vector3(0, 0, 0));
        WorkBasic.Get("harvest")!.range = 1; // no tree in reach: building is all there is
        world.Site("hut", new Vector3(0, 0, 5)); // needs logs and ore the stock lacks
        var build = WorkBasic.Get<WorkBuild>()!;
        Assert.Null(build.FindBestTarget(Vector3.Zero));
        // The whole text is compared, so a change in the wording or in the order of the jobs shows
        // up here.
        Assert.Equal("Idle: build: nothing to build with (no log, ore in stock); harvest: nothing to harvest within 1 m", world.Manager.GetIdleReason(c));

        world.Stock.AddItem(WorkWorld.Item("ore"), 1);
        var open = world.Site("shed", new Vector3(0, 0, 40));
        // The hut is 5 away and the shed 40, yet the shed is chosen, because one ore is of use
        // there while the hut still lacks logs.
        Assert.Equal(open.Interactable, build.FindBestTarget(Vector3.Zero));
        Assert.Equal("Idle: a job comes at the next round", world.Manager.GetIdleReason(c));
        world.Manager.Pass();
        Assert.Equal(build, c.GetWork());

        // a job written without its action is never possible, and asking does not fail
        var broken = new WorkBuild { id = "broken" };
        Assert.False(broken.CanDoWork(c, open.Interactable));
    }

    /// <summary>
    /// The walls box in the nearer tree, 12 from the origin against 25 for the open one. The worker
    /// is sent there first and cannot get in, and the tree is marked unreachable, which gives the
    /// other its turn.
    /// </summary>
    [Fact]
    public void A_source_nobody_can_reach_is_passed_over_and_the_next_one_is_worked()
    {
        // The manager of this world is left on, so its rounds come as the host steps.
        using var walled = new WorkWorld(
            WorkWorld.Tree("walled", new Vector3(0, 0, 12)) + WorkWorld.Tree("open", new Vector3(0, 0, -25)) +
            Characters.CharacterWorld.Wall("N", new Vector3(0, 1, 15), new Vector3(8, 2, 0.5f)) +
            Characters.CharacterWorld.Wall("S", new Vector3(0, 1, 9), new Vector3(8, 2, 0.5f)) +
            Characters.CharacterWorld.Wall("E", new Vector3(3.5f, 1, 12), new Vector3(0.5f, 2, 6)) +
            Characters.CharacterWorld.Wall("W", new Vector3(-3.5f, 1, 12), new Vector3(0.5f, 2, 6)));
        var c = walled.Place("c", new Vector3(0, 0, 2));
        var harvest = WorkBasic.Get("harvest")!;
        // Asked before the walk there has failed, so the walled tree is still on offer.
        Assert.Equal("walled", harvest.FindBestTarget(Vector3.Zero)!.Name);
        Assert.True(walled.Host.StepUntil(() => c.GetWorkTarget()?.Name == "open", 60 * 30));
        Assert.True(walled.Manager.IsUnreachable(walled.Get<Interactable>("walled")));
        Assert.True(walled.Host.StepUntil(() => c.Character!.GetCurrentAction() is ActionGather, 60 * 30));
    }
}
