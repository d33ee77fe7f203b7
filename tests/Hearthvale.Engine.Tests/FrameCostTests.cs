/*
 * Checks what the frame loop, transforms, physics queries and profiler do as objects stop, move,
 * change or leave. Small components record their own callbacks, and a HeadlessHost made for each
 * test steps the world frame by frame so that the records can be compared with the expected order
 * or count. Napper and Prober keep their records in static fields, which outlive a test and have
 * to be reset before use. Several tests step the world first so that new objects settle, then
 * change one thing and look at once or a frame later; the position of those steps is part of what
 * is tested.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Engine.Tests;

/// Counts its updates and leaves the update lists when told to.
public sealed class Napper : Component
{
    /// <summary>
    /// Shared by all Nappers, so one list shows the order of calls across objects. Late updates go
    /// in with a prefix.
    /// </summary>
    public static readonly List<string> Order = new();
    public string label = "";
    public bool napNow;

    protected internal override void OnUpdate()
    {
        Order.Add(label);
        // The flag is cleared first, so a Napper that is resumed later does not stop again in its
        // next update.
        if (napNow) { napNow = false; StopUpdates(); }
    }

    protected internal override void OnLateUpdate() => Order.Add("late " + label);
}

public sealed class StartCounter : Component
{
    /// <summary>
    /// updatesBeforeStart must stay 0: it counts updates that arrive while OnStart has not yet run.
    /// </summary>
    public int starts, updates, updatesBeforeStart;
    protected internal override void OnStart() => starts++;
    protected internal override void OnUpdate()
    {
        updates++;
        if (starts == 0) updatesBeforeStart++;
    }
}

/// Takes a millisecond of the profiler's clock in its update, then two more inside a physics section.
public sealed class Prober : Component
{
    /// <summary>
    /// The test installs this as the profiler's clock, so time passes only where the code adds to
    /// it and the timings come out exact.
    /// </summary>
    public static long now;

    protected internal override void OnUpdate()
    {
        now += 1;
        World.Profiler.Begin(World.Profiler.Section("physics"));
        now += 2;
        World.Profiler.End();
    }
}

/// What the frame loop does for objects that have nothing to do: they leave and rejoin the
/// update lists in creation order, inactive ones wait outside the start pass, and a moved parent
/// costs its children nothing until they are read.
public class FrameCostTests : IDisposable
{
    private readonly HeadlessHost host = new(contentRoot: Path.GetTempPath());

    /// <summary>
    /// Clears what an earlier test left in the static list.
    /// </summary>
    public FrameCostTests() => Napper.Order.Clear();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Creation order is the order of the labels, and that is the order the update lists must keep.
    /// The label is also the object's name, by which the large test looks objects up.
    /// </summary>
    private Napper[] Nappers(params string[] labels) =>
        labels.Select(l =>
        {
            var n = host.Add<Napper>(l);
            n.label = l;
            return n;
        }).ToArray();

    /// <summary>
    /// Runs one frame and returns the labels of the updates alone. A label that itself begins with
    /// "late" would be filtered out too.
    /// </summary>
    private List<string> Frame()
    {
        Napper.Order.Clear();
        host.Step();
        return Napper.Order.Where(s => !s.StartsWith("late", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void A_component_that_stops_gets_no_updates_and_comes_back_in_its_creation_place()
    {
        var n = Nappers("a", "b", "c", "d");
        Assert.Equal(new[] { "a", "b", "c", "d" }, Frame());

        n[1].napNow = true; // b stops from inside its own update: its late update is skipped already
        // Stopped between frames, c gets neither call in the next one, while b still gets the
        // update in which it stops.
        n[2].StopUpdates();
        Napper.Order.Clear();
        host.Step();
        Assert.Equal(new[] { "a", "b", "d", "late a", "late d" }, Napper.Order);
        Assert.False(n[1].IsUpdating);
        Assert.Equal(new[] { "a", "d" }, Frame());

        // Coming back in the opposite order does not change the frame's order.
        n[2].ResumeUpdates();
        n[1].ResumeUpdates();
        Assert.Equal(new[] { "a", "b", "c", "d" }, Frame());
        var later = Nappers("e")[0];
        n[0].StopUpdates();
        Assert.Equal(new[] { "b", "c", "d", "e" }, Frame());
        // e was created while a was still updating, and a must nevertheless return in front of it.
        n[0].ResumeUpdates();
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, Frame());
        Assert.True(later.IsUpdating);
    }

    [Fact]
    public void Stopping_and_coming_back_within_a_frame_or_while_away_counts_once()
    {
        var n = Nappers("a", "b", "c");
        host.Step();
        n[1].StopUpdates();
        n[1].ResumeUpdates(); // before the lists were compacted: never left
        // Finding b twice here would mean that resuming added a second entry while the first was
        // still in the list.
        Assert.Equal(new[] { "a", "b", "c" }, Frame());

        n[1].StopUpdates();
        host.Step();
        n[1].ResumeUpdates();
        n[1].StopUpdates();
        n[1].ResumeUpdates();
        Assert.Equal(new[] { "a", "b", "c" }, Frame());
        // The second frame catches an entry that was doubled or lost only when the lists were next
        // tidied.
        Assert.Equal(new[] { "a", "b", "c" }, Frame());

        // A stopped component that is destroyed and one that comes back disabled stay out.
        n[0].StopUpdates();
        host.Step();
        n[0].ResumeUpdates();
        // Destroyed after asking to come back but before a frame ran, so the pending return must
        // be dropped.
        n[0].Object.Destroy();
        n[2].StopUpdates();
        host.Step();
        n[2].Enabled = false;
        n[2].ResumeUpdates();
        Assert.Equal(new[] { "b" }, Frame());
        // The request to resume made while disabled is not lost: enabling alone brings c back, in
        // its place after b.
        n[2].Enabled = true;
        Assert.Equal(new[] { "b", "c" }, Frame());
    }

    [Fact]
    public void Destroying_a_few_of_many_skips_them_in_order_without_walking_the_whole_world()
    {
        var labels = Enumerable.Range(0, 4000).Select(i => i.ToString("D4")).ToArray();
        var n = Nappers(labels);
        host.Step();
        // Picks entries near both ends and a neighbouring pair in the middle, so that skipping is
        // tried on single gaps and on adjacent ones.
        var gone = new[] { 3, 1999, 2000, 3998 };
        var sleeping = new[] { 10, 11 };
        foreach (var i in gone) n[i].Object.Destroy();
        foreach (var i in sleeping) n[i].StopUpdates();
        // Taken before the next frame, so the count covers the frame that carries out the
        // destruction and the two after it.
        long walked = host.World.EntriesCompacted;
        var live = labels.Where((_, i) => !gone.Contains(i)).ToArray();
        var awake = live.Where(l => !sleeping.Select(i => labels[i]).Contains(l)).ToArray();

        host.Step(); // the destruction frame
        Assert.Equal(awake, Frame());
        Assert.Equal(awake, Frame());
        // Nothing walked the thousands of entries for a handful that left, and the world's objects still leave them out.
        Assert.True(host.World.EntriesCompacted - walked < 100, $"walked {host.World.EntriesCompacted - walked} entries");
        // Stopped components are still part of the world: live keeps the two sleepers that awake
        // leaves out.
        Assert.Equal(live, host.World.Objects.Select(o => o.Name).ToArray());
        Assert.All(gone, i => Assert.Null(host.World.Find(labels[i])));

        // Once a good share is gone the lists shrink, and the order of the rest still holds.
        foreach (var i in Enumerable.Range(0, 4000).Where(i => i % 2 == 1)) n[i].Object.Destroy();
        n[10].ResumeUpdates();
        // Index 11 has just been destroyed and must stay out despite being resumed; index 10 is
        // even and comes back.
        n[11].ResumeUpdates();
        host.Step();
        var survivors = labels.Where((_, i) => i % 2 == 0 && !gone.Contains(i)).ToArray();
        Assert.Equal(survivors, Frame());
        // Of 2000 even indexes, 2000 and 3998 went earlier, which leaves 1998 survivors. Each
        // Napper overrides both OnUpdate and OnLateUpdate and so takes two entries, 3996 in all.
        Assert.Equal(survivors.Length * 2, host.World.UpdateListLength);
        Assert.Equal(survivors.Length, host.World.ComponentListLength);
    }

    [Fact]
    public void An_inactive_object_waits_outside_the_start_pass_and_starts_once_when_activated()
    {
        // The object is made inactive inside the builder, so no frame can run while it is active
        // and start the counter early.
        var sleeper = host.World.BuildTree(() =>
        {
            var o = new SceneObject("Sleeper", host.World);
            o.AddComponent<StartCounter>();
            o.SetActive(false);
            return o;
        });
        var counter = sleeper.GetComponent<StartCounter>()!;
        host.Step(3);
        Assert.Equal(0, counter.starts);
        sleeper.SetActive(true);
        sleeper.SetActive(false);
        // Three switches between two frames end in the active state; the counter must be queued
        // for starting once, not once per activation.
        sleeper.SetActive(true);
        host.Step(2);
        Assert.Equal(1, counter.starts);
        Assert.Equal(2, counter.updates);
        Assert.Equal(0, counter.updatesBeforeStart);

        // Enabled between frames after waiting disabled, it starts before its first update.
        var late = host.Add<StartCounter>("Late");
        late.Enabled = false;
        host.Step(2);
        late.Enabled = true;
        host.Step();
        // The single frame after enabling holds both the start and the first update, in that
        // order.
        Assert.Equal((1, 1, 0), (late.starts, late.updates, late.updatesBeforeStart));
    }

    [Fact]
    public void A_moved_parent_reaches_children_when_they_are_read_and_their_versions_change()
    {
        var root = new SceneObject("Root", host.World);
        var arm = new SceneObject("Arm", host.World);
        var hand = new SceneObject("Hand", host.World);
        // With keepWorld false the local values are kept as they are, so the positions below add
        // up along the chain: (1, 0, 0) and (0, 1, 0) put the hand at (1, 1, 0).
        arm.Transform.SetParent(root.Transform, keepWorld: false);
        hand.Transform.SetParent(arm.Transform, keepWorld: false);
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        hand.Transform.LocalPosition = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(1, 1, 0), hand.Transform.Position);

        int handVersion = hand.Transform.Version, armVersion = arm.Transform.Version;
        root.Transform.Position = new Vector3(10, 0, 0);
        root.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        // Versions are only compared for being different, never for a certain step, since the root
        // was changed twice in between.
        Assert.NotEqual(handVersion, hand.Transform.Version);
        Assert.NotEqual(armVersion, arm.Transform.Version);
        // A quarter turn about Y carries the arm's X offset to negative Z: (1, 1, 0) becomes (0,
        // 1, -1), and the root adds 10 in X.
        AssertNear(new Vector3(10, 1, -1), hand.Transform.Position);

        // Read again with nothing changed: the same version; reparented: a new one.
        handVersion = hand.Transform.Version;
        Assert.Equal(handVersion, hand.Transform.Version);
        hand.Transform.SetParent(root.Transform, keepWorld: true);
        Assert.NotEqual(handVersion, hand.Transform.Version);
        // keepWorld true rewrites the local values so that the hand stays put, though its version
        // changes with the new parent.
        AssertNear(new Vector3(10, 1, -1), hand.Transform.Position);
        arm.Transform.LocalPosition = new Vector3(5, 0, 0);
        // The arm is no longer an ancestor of the hand, so moving it must not reach the hand.
        AssertNear(new Vector3(10, 1, -1), hand.Transform.Position);
    }

    /// <summary>
    /// Writes its name into the shared log at each notice, so the log shows both who heard and in
    /// which order.
    /// </summary>
    private sealed class HeardMoves(List<string> log, string name) : ITransformListener
    {
        public void TransformChanged(Transform transform) => log.Add(name);
    }

    [Fact]
    public void Listeners_hear_in_the_order_they_came_and_keep_it_when_the_first_leaves()
    {
        var root = new SceneObject("Root", host.World);
        var limb = new SceneObject("Limb", host.World);
        limb.Transform.SetParent(root.Transform, keepWorld: false);
        var log = new List<string>();
        var (a, b, c) = (new HeardMoves(log, "a"), new HeardMoves(log, "b"), new HeardMoves(log, "c"));
        limb.Transform.AddListener(a);
        limb.Transform.AddListener(b);
        limb.Transform.AddListener(c);
        // The listeners sit on the child, so a move of the parent must be passed down, and each
        // hears it once.
        root.Transform.Position = new Vector3(1, 0, 0);
        Assert.Equal(new[] { "a", "b", "c" }, log);

        // the first leaves: the next in order takes its place; one never added changes nothing
        log.Clear();
        limb.Transform.RemoveListener(a);
        limb.Transform.RemoveListener(a);
        limb.Transform.RemoveListener(new HeardMoves(log, "x"));
        root.Transform.Position = new Vector3(2, 0, 0);
        Assert.Equal(new[] { "b", "c" }, log);

        log.Clear();
        limb.Transform.RemoveListener(b);
        // Coming back after leaving puts a at the end, behind c; its first place is not
        // remembered.
        limb.Transform.AddListener(a);
        // This time the limb itself moves, which must notify just as an inherited move does.
        limb.Transform.LocalPosition = new Vector3(0, 1, 0);
        Assert.Equal(new[] { "c", "a" }, log);

        // all gone: a move of the root reaches none of them
        log.Clear();
        limb.Transform.RemoveListener(c);
        limb.Transform.RemoveListener(a);
        root.Transform.Position = new Vector3(3, 0, 0);
        limb.Transform.LocalPosition = new Vector3(0, 2, 0);
        Assert.Empty(log);
    }

    [Fact]
    public void A_collider_deep_below_a_moved_root_is_found_at_its_new_place()
    {
        // The ray tests below start 5 above the ground plane and reach 10 downwards, so they hit a
        // unit box at height 0 straight below them and nothing off to the side.
        var physics = host.World.GetService<PhysicsWorld>();
        var root = new SceneObject("Cart", host.World);
        var axle = new SceneObject("Axle", host.World);
        axle.Transform.SetParent(root.Transform, keepWorld: false);
        var box = Shapes.Box(host.World, Vector3.Zero, Vector3.One);
        box.Transform.SetParent(axle.Transform, keepWorld: false);
        host.Step();
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10));

        // Moved in a later frame, with no other change: only the moved list tells the grid.
        host.Step();
        root.Transform.Position = new Vector3(30, 0, 0);
        // No step lies between the move and the query, so the query itself must take the move in.
        // The ray at the origin then checks that the old place was given up.
        Assert.True(physics.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.Same(box, hit.collider);
        Assert.False(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10));

        // Taken off the cart, the box no longer follows it.
        box.Transform.SetParent(null, keepWorld: true);
        // The box stays at 30 when it is detached. If it were still tied to the cart, this move
        // would take it to 60.
        root.Transform.Position = new Vector3(60, 0, 0);
        Assert.True(physics.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, out _, 10));
        Assert.False(physics.Raycast(new Vector3(60, 5, 0), -Vector3.UnitY, out _, 10));
    }

    [Fact]
    public void A_moved_root_with_its_own_collider_still_carries_the_colliders_below_it_and_only_those()
    {
        var physics = host.World.GetService<PhysicsWorld>();
        var rootBox = Shapes.Box(host.World, Vector3.Zero, Vector3.One);
        var root = rootBox.Object;
        var limb = new SceneObject("Limb", host.World);
        limb.Transform.SetParent(root.Transform, keepWorld: false);
        var tip = Shapes.Box(host.World, new Vector3(0, 0, 5), Vector3.One);
        // keepWorld true leaves the tip at Z 5, which becomes its offset from the root and puts it
        // at (20, 0, 5) after the move.
        tip.Transform.SetParent(limb.Transform, keepWorld: true);
        var loose = Shapes.Box(host.World, new Vector3(40, 0, 0), Vector3.One);
        host.Step();
        // The second frame lets the colliders settle, so that what the rays find comes from the
        // move and not from the colliders being new.
        host.Step();

        root.Transform.Position = new Vector3(20, 0, 0);
        Assert.True(physics.Raycast(new Vector3(20, 5, 0), -Vector3.UnitY, out var a, 10));
        Assert.Same(rootBox, a.collider);
        Assert.True(physics.Raycast(new Vector3(20, 5, 5), -Vector3.UnitY, out var b, 10));
        Assert.Same(tip, b.collider);
        Assert.False(physics.Raycast(new Vector3(0, 5, 5), -Vector3.UnitY, out _, 10));

        // Without the tip the root still moves alone; the loose box stays where it was.
        tip.Transform.SetParent(null, keepWorld: true);
        // The tip was left at (20, 0, 5) when detached, and a ray must still find it there after
        // the root has gone to -20.
        root.Transform.Position = new Vector3(-20, 0, 0);
        Assert.True(physics.Raycast(new Vector3(-20, 5, 0), -Vector3.UnitY, out _, 10));
        Assert.True(physics.Raycast(new Vector3(20, 5, 5), -Vector3.UnitY, out _, 10));
        Assert.True(physics.Raycast(new Vector3(40, 5, 0), -Vector3.UnitY, out var c, 10));
        Assert.Same(loose, c.collider);
    }

    [Fact]
    public void A_still_collider_is_seen_with_its_new_layer_and_with_flags_marked_changed()
    {
        var physics = host.World.GetService<PhysicsWorld>();
        var box = Shapes.Box(host.World, Vector3.Zero, Vector3.One, layer: 2);
        host.Step(3);
        var down = -Vector3.UnitY;
        var from = new Vector3(0, 5, 0);
        // A layer mask has one bit per layer, so 1 << 2 sees layer 2 alone.
        Assert.True(physics.Raycast(from, down, out _, 10, layerMask: 1 << 2));
        Assert.False(physics.Raycast(from, down, out _, 10, layerMask: 1 << 4));

        // Setting the layer is enough by itself: the next ray sees it with neither a step nor
        // MarkChanged. The plain field is_trigger below needs MarkChanged.
        box.Object.Layer = 4;
        Assert.False(physics.Raycast(from, down, out _, 10, layerMask: 1 << 2));
        Assert.True(physics.Raycast(from, down, out _, 10, layerMask: 1 << 4));

        host.Step(3);
        box.is_trigger = true;
        box.MarkChanged();
        // As a trigger the box drops out of ordinary queries and appears only when triggers are
        // asked for, for rays and overlaps alike.
        Assert.False(physics.Raycast(from, down, out _, 10, layerMask: 1 << 4));
        Assert.True(physics.Raycast(from, down, out _, 10, layerMask: 1 << 4, includeTriggers: true));
        Assert.Single(physics.OverlapSphere(Vector3.Zero, 1, includeTriggers: true));
        Assert.Empty(physics.OverlapSphere(Vector3.Zero, 1));
    }

    [Fact]
    public void A_collider_added_in_code_takes_fields_set_right_after_it_joined()
    {
        var physics = host.World.GetService<PhysicsWorld>();
        var o = new SceneObject("Crate", host.World);
        var box = o.AddComponent<BoxCollider>(); // joins the physics world at once, with the default size
        box.size = new Vector3(10, 1, 10);
        // A width of 10 reaches 5 to each side, so the ray at 4 hits only if the new size has been
        // picked up.
        Assert.True(physics.Raycast(new Vector3(4, 5, 4), -Vector3.UnitY, out _, 10));
        host.Step();
        box.size = new Vector3(20, 1, 20); // still new in the next frame: seen then
        host.Step();
        // The width of 20 reaches 10 to each side and so covers 9, which the earlier reach of 5
        // did not.
        Assert.True(physics.Raycast(new Vector3(9, 5, 9), -Vector3.UnitY, out _, 10));
        // Long settled, a field edited without MarkChanged stays unseen; with it, it is seen at once.
        host.Step(3);
        box.size = new Vector3(2, 1, 2);
        host.Step();
        // The box now reaches only 1 to each side, yet the ray at 9 still hits because the physics
        // world goes on using the old size until MarkChanged.
        Assert.True(physics.Raycast(new Vector3(9, 5, 9), -Vector3.UnitY, out _, 10));
        box.MarkChanged();
        Assert.False(physics.Raycast(new Vector3(9, 5, 9), -Vector3.UnitY, out _, 10));
    }

    [Fact]
    public void The_profiler_times_updates_by_type_and_inner_sections_apart_from_outer_ones()
    {
        Nappers("a", "b");
        host.Add<Prober>("Prober");
        // The field is static and may hold time from an earlier run.
        Prober.now = 0;
        var profiler = host.World.Profiler;
        profiler.Clock = () => Prober.now;
        // With 1000 ticks per second, one tick of the fake clock counts as one millisecond.
        profiler.TicksPerSecond = 1000;
        host.Step(2);
        Assert.Empty(profiler.Mean()); // off: nothing is timed

        profiler.Enabled = true;
        // EndFrame closes the frame for the profiler, so five calls give five frames to average
        // over.
        for (int i = 0; i < 5; i++) { host.Step(); profiler.EndFrame(); }
        // Only what took time is listed: the nappers' updates took none of this clock.
        Assert.Equal(new[] { "physics", "update Prober" }, profiler.Mean().Select(s => s.name));
        Assert.Equal(5, profiler.Frames);
        var mean = profiler.Mean();
        Assert.Equal(mean.OrderByDescending(s => s.ms).Select(s => s.name), mean.Select(s => s.name));
        // The inner section's time is its own, not the update's as well.
        double Ms(string name) => mean.Single(s => s.name == name).ms;
        Assert.Equal(1, Ms("update Prober"), 6);
        Assert.Equal(2, Ms("physics"), 6);
        // Inner time is taken out of the outer section, so the sections add up to the 3 ms that
        // really passed; counted twice, they would give 5.
        Assert.Equal(3, profiler.LastFrame().Sum(s => s.ms), 6);

        profiler.Reset();
        Assert.Empty(profiler.Mean());
    }

    /// <summary>
    /// Each row gives the flag and the total number of compactions expected after the first and the
    /// second scene. The count runs on across loads, so packing once per load gives 1 and then 2.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 2)]
    [InlineData(false, 0, 0)]
    public void A_world_told_to_pack_after_loads_packs_once_after_each_loaded_scenes_first_frame(bool told, int afterFirst, int afterSecond)
    {
        using var packing = new HeadlessHost();
        packing.World.CompactAfterLoad = told;
        packing.LoadSceneYaml("objects: [{ name: A }]");
        // Loading alone must not pack; that waits until a frame has run.
        Assert.Equal(0, packing.World.Compactions);
        packing.Step(3);
        // Three frames have passed, so a world that packed every frame would show more than one.
        Assert.Equal(afterFirst, packing.World.Compactions);
        packing.LoadSceneYaml("objects: [{ name: B }]");
        packing.Step(2);
        Assert.Equal(afterSecond, packing.World.Compactions);
    }

    /// <summary>
    /// Rotations leave rounding errors in the floats, so positions are compared within a distance
    /// of 0.0001.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
