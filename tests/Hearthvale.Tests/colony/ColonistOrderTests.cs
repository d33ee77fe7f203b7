/*
 * Drives colonists with player orders and with jobs in a small flat world, and checks which of the
 * two holds the colonist at each moment. Clicks are made by calling the delegates on the controls
 * directly, so no mouse or camera takes part. Most tests select colonists, give an order, read the
 * target at once and then step the host until the walk has played out. Selection is static state
 * shared by the whole program, so its order matters to the formation and it has to be cleared
 * between uses.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Colony;

/// The player's orders to colonists: formation walks, orders onto objects, the queue, and how orders and
/// jobs hand the colonist over to each other.
public sealed class ColonistOrderTests : IDisposable
{
    /// <summary>
    /// The positions average to (0, 0, 0): x is -3 + 3 + 0 and z is 1 - 1 + 0. The formation test
    /// relies on that centre, so moving one settler changes the places it expects.
    /// </summary>
    private readonly ColonyWorld world = new(
        ColonyWorld.Placed("a", new Vector3(-3, 0, 1)) +
        ColonyWorld.Placed("b", new Vector3(3, 0, -1)) +
        ColonyWorld.Placed("c", new Vector3(0, 0, 0)) +
        Characters.CharacterWorld.Target("Tree", new Vector3(0, 0, 20), range: 1));

    private Colonist A => world.Get("a");
    private Colonist B => world.Get("b");
    private Colonist C => world.Get("c");
    private TheControls Controls => TheControls.Get()!;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Clears the old selection first, because the order of the Select calls decides the index that
    /// gives a colonist its place in the formation.
    /// </summary>
    private static void SelectInOrder(params Colonist[] colonists)
    {
        Selectable.UnselectAll();
        foreach (var c in colonists) c.Selectable!.Select();
    }

    [Fact]
    public void A_right_click_on_the_ground_walks_the_selection_there_in_two_files()
    {
        SelectInOrder(A);
        // A lone colonist gets the clicked point itself, with no sideways shift into a file.
        Controls.onRClickFloor!(new Vector3(10, 0, 10));
        Assert.Equal(new Vector3(10, 0, 10), A.Character!.GetMoveTargetPos());

        // the three stand round (0, 0, 0) and walk along +x
        SelectInOrder(A, B, C);
        Assert.Equal(Vector3.Zero, Colonist.GetCentralPos());
        Assert.Equal(new[] { 0, 1, 2 }, new[] { A, B, C }.Select(c => c.GetSelectionIndex()));
        Controls.onRClickFloor!(new Vector3(10, 0, 0));
        // The walk runs along +x, so the files lie 2 to either side in z. Index 0 takes (10, 0,
        // -2), index 1 takes (10, 0, 2), and index 2 opens the next rank 4 behind at x = 6, back
        // in the first file.
        Assert.Equal(new Vector3(10, 0, -2), A.Character!.GetMoveTargetPos());
        Assert.Equal(new Vector3(10, 0, 2), B.Character!.GetMoveTargetPos());
        Assert.Equal(new Vector3(6, 0, -2), C.Character!.GetMoveTargetPos());
        Assert.All(new[] { A, B, C }, c => Assert.True(c.IsManual() && c.Character!.IsMoving()));

        world.Host.Step(600);
        Assert.True(Vector3.Distance(A.Transform.Position, new Vector3(10, 0, -2)) < 0.2f);
        Assert.True(Vector3.Distance(C.Transform.Position, new Vector3(6, 0, -2)) < 0.2f);
    }

    [Fact]
    public void A_click_on_the_groups_centre_or_an_order_to_one_outside_the_selection_goes_to_the_point()
    {
        SelectInOrder(A, B, C);
        // With the click on the centre there is no direction from group to goal to line the files
        // up with, so the point comes back unchanged.
        foreach (var c in new[] { A, B, C }) Assert.Equal(Vector3.Zero, c.GetFormationPos(Vector3.Zero));

        SelectInOrder(A, B);
        Assert.Equal(-1, C.GetSelectionIndex());
        // C has index -1 and so no place in the formation of A and B; its order keeps the exact
        // point.
        C.MoveTo(new Vector3(5, 0, 5));
        Assert.Equal(new Vector3(5, 0, 5), C.Character!.GetMoveTargetPos());
    }

    [Fact]
    public void Only_selected_colonists_answer_a_click_and_an_object_with_an_interactable_is_walked_to()
    {
        SelectInOrder(B);
        var tree = world.w.Get<Interactable>("Tree");
        Controls.onRClickSelect!(tree.Selectable!, tree.Transform.Position);
        Assert.Equal(tree, B.Character!.GetTarget());
        Assert.True(A.Character!.IsIdle() && C.Character!.IsIdle());

        // a selectable without an interactable (a colonist's own body here has one; a bare marker has not)
        var marker = world.w.World.BuildTree(() => new SceneObject("Marker", world.w.World).AddComponent<Selectable>());
        // The marker has no Interactable to walk up to, so the clicked position becomes the goal,
        // and the tree from the previous order must be gone as target.
        Controls.onRClickSelect!(marker, new Vector3(-8, 0, 4));
        Assert.Equal(new Vector3(-8, 0, 4), B.Character!.GetMoveTargetPos());
        Assert.Null(B.Character!.GetTarget());
    }

    [Fact]
    public void With_shift_held_an_order_onto_an_object_waits_behind_the_walk_under_way()
    {
        SelectInOrder(A);
        A.MoveTo(new Vector3(-3, 0, 8));
        var tree = world.w.Get<Interactable>("Tree");
        // The flag is read while the order is given, so it is raised around this one call only and
        // the later orders replace again.
        Controls.hold_shift = true;
        A.Interact(tree);
        Controls.hold_shift = false;
        Assert.Equal(1, A.Character!.CountQueuedOrders());
        Assert.Equal(new Vector3(-3, 0, 8), A.Character!.GetMoveTargetPos());

        Assert.True(world.Host.StepUntil(() => A.Character!.GetTarget() == tree, 600));
        // A set out from z = 1, so standing past 7 when the tree becomes the target proves the
        // first walk was nearly finished and not cut short.
        Assert.True(A.Transform.Position.Z > 7);
        Assert.True(world.Host.StepUntil(() => A.Character!.IsIdle(), 1200));
        Assert.True(Vector3.Distance(A.Transform.Position, tree.Transform.Position) < 2.5f);

        // without shift the same order replaces the walk
        A.MoveTo(new Vector3(-3, 0, 8));
        A.Interact(tree);
        Assert.Equal(0, A.Character!.CountQueuedOrders());
        Assert.Equal(tree, A.Character!.GetTarget());
    }

    [Fact]
    public void A_player_order_ends_the_job_and_keeps_the_colonist_from_jobs_until_it_stands_idle()
    {
        var work = new TestWork { id = "harvest" };
        var tree = world.w.Get<Interactable>("Tree");
        // The work has no action here, so its StartWork passes null to AutoOrder and the colonist
        // simply walks towards the tree.
        A.StartWork(work, tree);
        Assert.True(A.IsAuto() && A.IsWorking());
        Assert.Equal(tree, A.GetWorkTarget());
        Assert.Equal(1, Colonist.CountWorkingOn(tree));
        Assert.True(A.Character!.IsMoving());

        A.MoveTo(new Vector3(-6, 0, 0));
        // The order has to tell the job that it ended, and just once; a missing stop would leave
        // the tree counted as worked on.
        Assert.Equal(new[] { "start", "stop" }, work.log);
        Assert.False(A.IsWorking());
        Assert.Equal(0, Colonist.CountWorkingOn(tree));
        // what the colony asks before handing out a job: automatic, or idle
        Assert.False(A.IsAuto() || A.IsIdle());
        // Arriving makes the colonist idle but does not turn it back to automatic, so idleness
        // alone opens it to jobs again.
        Assert.True(world.Host.StepUntil(() => A.IsIdle(), 600));
        Assert.True(A.IsManual());

        // a job stopped while automatic takes its pending action and the walk to it along
        work.action = new Characters.HoldAction { id = "hold" };
        A.StartWork(work, tree);
        Assert.Equal(work.action, A.GetAction());
        // Stopping here comes from the job side with no new order to replace the old one, so the
        // action and the walk have to be cleared by the stop itself.
        A.StopWork();
        Assert.True(A.IsManual());
        Assert.Null(A.GetAction());
        Assert.True(A.IsIdle());
    }

    [Fact]
    public void A_job_switched_off_in_the_colonists_record_is_never_started()
    {
        var work = new TestWork { id = "build" };
        var tree = world.w.Get<Interactable>("Tree");
        // The switch lives in A's own record, which is why B can still take the same work below.
        A.SData!.SetActionEnabled("build", false);
        Assert.False(A.CanDoWork(work, tree));
        A.StartWork(work, tree);
        Assert.False(A.IsWorking());
        // An empty log shows the refusal came before the work's own StartWork was reached.
        Assert.Empty(work.log);

        Assert.True(B.CanDoWork(work, tree));
        Assert.False(B.CanDoWork(null, tree));
        // The work's own check can refuse too, even though B's record allows the job.
        work.allowed = false;
        Assert.False(B.CanDoWork(work, tree));
    }

    [Fact]
    public void Selecting_a_colonist_plays_the_select_sound_and_orders_play_the_order_sound()
    {
        var select = SoundLibrary.Get("ui_select");
        var order = SoundLibrary.Get("ui_order");
        // The clips are set before selecting, since selecting and ordering are the moments that
        // read them. The two sounds use separate channels.
        A.select_audio = select;
        A.order_move_audio = order;
        SelectInOrder(A);
        Assert.Equal(select, TheAudio.Get()!.GetChannel(Colonist.SelectChannel)?.clip);
        A.MoveTo(new Vector3(4, 0, 4));
        Assert.Equal(order, TheAudio.Get()!.GetChannel(Colonist.OrderChannel)?.clip);
    }
}
