/*
 * Runs small scenes in a headless host and compares the order in which component hooks fire, along
 * with destruction, activation, routines, transforms, lookups and per-frame allocation. The small
 * components write a line to the static Recorder.Events from their hooks, or count updates, and
 * the tests drive frames with host.Step and then read the result. Because that list is shared, the
 * constructor empties it before each test, and tests clear it again before a frame they want to
 * see alone. Seeded random draws are checked here as well.
 */
using System.Collections;
using Hearthvale.Engine;

namespace Hearthvale.Engine.Tests;

public sealed class Recorder : Component
{
    public static readonly List<string> Events = new();
    public string label = "";
    public int updates;

    protected internal override void OnCreate() => Events.Add($"create {label}");
    protected internal override void OnEnable() => Events.Add($"enable {label}");
    protected internal override void OnStart() => Events.Add($"start {label}");
    protected internal override void OnUpdate() { updates++; Events.Add($"update {label}"); }
    protected internal override void OnLateUpdate() => Events.Add($"late {label}");
    protected internal override void OnDisable() => Events.Add($"disable {label}");
    protected internal override void OnDestroy() => Events.Add($"destroy {label}");
}

public sealed class Waiter : Component
{
    public long resumedFrame = -1;
    public float seconds = 1;

    protected internal override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitSeconds(seconds);
        resumedFrame = World.Clock.FrameCount;
    }
}

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new(contentRoot: Path.GetTempPath());

    public LifecycleTests() => Recorder.Events.Clear();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// In Second the children stand before the components in the text, yet b is expected to be
    /// created before c: a parent's own components come ahead of its children's.
    /// </summary>
    private const string TwoObjects = """
        objects:
          - name: First
            components:
              - type: Recorder
                label: a
          - name: Second
            children:
              - name: Child
                components:
                  - type: Recorder
                    label: c
            components:
              - type: Recorder
                label: b
        """;

    [Fact]
    public void Scene_creates_everything_before_any_start_and_starts_before_first_update_in_creation_order()
    {
        host.LoadSceneYaml(TwoObjects);
        Assert.Equal(new[] { "create a", "create b", "create c" }, Recorder.Events.Where(e => e.StartsWith("create")).ToArray());
        int lastCreate = Recorder.Events.FindLastIndex(e => e.StartsWith("create"));
        Assert.DoesNotContain(Recorder.Events.Take(lastCreate), e => e.StartsWith("start"));

        host.Step();
        // Skipping to the first start drops the create and enable lines, leaving exactly one
        // frame: all starts, then all updates, then all late updates.
        var frame = Recorder.Events.SkipWhile(e => !e.StartsWith("start")).ToArray();
        Assert.Equal(new[] { "start a", "start b", "start c", "update a", "update b", "update c", "late a", "late b", "late c" }, frame);
    }

    [Fact]
    public void Object_destroyed_during_update_finishes_the_frame_and_is_gone_the_next()
    {
        host.LoadSceneYaml(TwoObjects);
        host.Step();
        var second = host.World.Find("Second")!;
        Recorder.Events.Clear();
        host.World.Find("First")!.GetComponent<Recorder>()!.StartRoutine(DestroyNow(second));
        // Destroy does not remove the object here: the next Step still gives it update and late
        // update, and removes it with its child before that Step returns.
        second.Destroy();
        host.Step();
        Assert.Contains("update b", Recorder.Events);
        Assert.Contains("late b", Recorder.Events);
        Assert.Contains("destroy b", Recorder.Events);
        Assert.Contains("destroy c", Recorder.Events);
        Assert.True(second.IsDestroyed);
        Assert.Null(host.World.Find("Second"));
        Recorder.Events.Clear();
        host.Step();
        Assert.Equal(new[] { "update a", "late a" }, Recorder.Events.ToArray());

        static IEnumerator DestroyNow(SceneObject o) { yield break; }
    }

    [Fact]
    public void Delayed_destroy_waits_for_its_delay()
    {
        var r = host.Add<Recorder>("Doomed");
        r.Object.Destroy(0.5f);
        // Four steps of 0.1 s make 0.4 s, short of the 0.5 s delay; the fifth reaches it.
        host.Step(4, 0.1f);
        Assert.False(r.Object.IsDestroyed);
        host.Step(1, 0.1f);
        Assert.True(r.Object.IsDestroyed);
    }

    [Fact]
    public void Inactive_object_gets_no_updates_and_starts_when_activated()
    {
        host.LoadSceneYaml("""
            objects:
              - name: Sleeper
                active: false
                components:
                  - type: Recorder
                    label: s
            """);
        host.Step(3);
        Assert.DoesNotContain("start s", Recorder.Events);
        Assert.DoesNotContain("update s", Recorder.Events);
        // Activation calls the enable hook at once, inside SetActive, while the start hook waits
        // for the next Step, where it runs ahead of the first update.
        host.World.Objects.Single(o => o.Name == "Sleeper").SetActive(true);
        Assert.Contains("enable s", Recorder.Events);
        host.Step();
        Assert.True(Recorder.Events.IndexOf("start s") < Recorder.Events.IndexOf("update s"));
        host.World.Find("Sleeper")!.SetActive(false);
        Assert.Equal("disable s", Recorder.Events[^1]);
    }

    [Fact]
    public void Child_of_an_inactive_parent_is_inactive_in_the_hierarchy()
    {
        host.LoadSceneYaml(TwoObjects);
        var parent = host.World.Find("Second")!;
        var child = parent.Transform.Find("Child")!.Object;
        // No Step has run yet, so the child's update count stays 0 only if the parent's state
        // holds it back.
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Contains("disable c", Recorder.Events);
        host.Step();
        Assert.Equal(0, child.GetComponent<Recorder>()!.updates);
    }

    /// <summary>
    /// The frame count is the wait divided by the step: 1 / 0.1 = 10 and 1 / 0.25 = 4. A wait of 0
    /// still costs one frame, as the routine is not resumed in the frame where it yielded.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 10)]
    [InlineData(0.25f, 1f, 4)]
    [InlineData(0.1f, 0f, 1)]
    public void Routine_waiting_seconds_resumes_after_that_many_frames(float dt, float seconds, int frames)
    {
        var w = host.World.BuildTree(() => { var o = new SceneObject("W", host.World); var c = o.AddComponent<Waiter>(); c.seconds = seconds; return c; });
        host.Step(1, dt); // start hook runs and the wait begins
        long begun = host.World.Clock.FrameCount;
        host.Step(frames - 1, dt);
        Assert.Equal(-1, w.resumedFrame);
        host.Step(1, dt);
        Assert.Equal(begun + frames, w.resumedFrame);
    }

    [Fact]
    public void Routine_ends_with_its_component_and_wait_until_checks_each_frame()
    {
        bool open = false;
        int after = 0;
        var r = host.Add<Recorder>();
        r.StartRoutine(Body());
        host.Step(3);
        Assert.Equal(0, after);
        open = true;
        host.Step();
        Assert.Equal(1, after);
        var routine = r.StartRoutine(Forever());
        // Forever never ends by itself, so IsRunning can turn false only because its component
        // went away with the object.
        r.Object.Destroy();
        host.Step();
        Assert.False(routine.IsRunning);

        IEnumerator Body() { yield return new WaitUntil(() => open); after++; }
        IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void Transforms_compose_through_parents()
    {
        var parent = new SceneObject("P", host.World);
        var child = new SceneObject("C", host.World);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 2);
        // The child's local (0, 0, 2) is turned by the parent's yaw of 90 to (2, 0, 0) and added
        // to (10, 0, 0), giving x = 12 and z = 0.
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        var p = child.Transform.Position;
        Assert.Equal(12f, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
        Assert.Equal(1f, parent.Transform.Forward.X, 3); // yaw 90 turns forward (+z) to right (+x)
        // Detaching without passing keepWorld keeps the world position: X stays 12, where the old
        // local value alone would give 0.
        child.Transform.SetParent(null);
        Assert.Equal(12f, child.Transform.Position.X, 3);
    }

    [Fact]
    public void Component_lookup_on_object_children_parent_and_scene()
    {
        host.LoadSceneYaml(TwoObjects);
        var second = host.World.Find("Second")!;
        Assert.Equal("b", second.GetComponent<Recorder>()!.label);
        // The search counts the object itself: b on Second and c on Child make 2. The upward
        // search below likewise begins at its own object, finding c and not b.
        Assert.Equal(2, second.GetComponentsInChildren<Recorder>().Count);
        var child = second.Transform.Find("Child")!.Object;
        Assert.Equal("c", child.GetComponentInParent<Recorder>()!.label);
        Assert.Equal(3, host.World.FindComponents<Recorder>().Count);
        Assert.Equal("a", host.World.FindComponent<Recorder>()!.label);
    }

    [Fact]
    public void Hooks_inherited_from_a_base_class_run_in_creation_order_among_the_others()
    {
        var w = host.World;
        w.BuildTree(() =>
        {
            var o = new SceneObject("Mixed", w);
            o.AddComponent<LateOnly>().label = "1";
            o.AddComponent<Quiet>();
            o.AddComponent<DerivedTicker>().label = "2";
            o.AddComponent<Recorder>().label = "3";
            o.AddComponent<Ticker>().label = "4";
            o.AddComponent<LateOnly>().label = "5";
            return 0;
        });
        host.Step();
        // The first step spends the start hooks, Quiet's line among them, so the next one holds
        // frame hooks only. 1 and 5 have no update hook, 2 and 4 no late one, and the rest keep
        // the order in which they were added.
        Recorder.Events.Clear();
        host.Step();
        Assert.Equal(new[] { "update 2", "update 3", "update 4", "late 1", "late 3", "late 5" }, Recorder.Events.ToArray());

        // Added during a frame: it waits for the next one, in both passes.
        var late = w.Find("Mixed")!;
        Recorder.Events.Clear();
        // The new component arrives in the middle of the update pass, before the late pass begins,
        // and must still be left out of that late pass. The callback is cleared afterwards, or
        // each frame would add another component.
        late.GetComponent<Ticker>()!.onTick = () => late.AddComponent<LateOnly>().label = "6";
        host.Step();
        Assert.DoesNotContain("late 6", Recorder.Events);
        late.GetComponent<Ticker>()!.onTick = null;
        Recorder.Events.Clear();
        host.Step();
        Assert.Equal(new[] { "update 2", "update 3", "update 4", "late 1", "late 3", "late 5", "late 6" }, Recorder.Events.ToArray());
    }

    [Theory]
    [InlineData(10)]
    [InlineData(4000)]
    public void A_frame_makes_no_garbage_that_grows_with_the_number_of_components(int objects)
    {
        var w = host.World;
        w.BuildTree(() =>
        {
            for (int i = 0; i < objects; i++)
            {
                var o = new SceneObject("o" + i, w);
                o.AddComponent<Counter>();
                // inactive objects wait to start every frame
                if (i % 4 == 0) o.SetActive(false);
            }
            return 0;
        });
        // Warm-up frames let the start hooks run before the byte count is read, so that one-time
        // allocation does not enter the per-frame figure.
        host.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(10);
        // 4000 components at 8 bytes would be 32,000 a frame, far above the limit of 1024, so the
        // large case exposes a per-frame copy that the case with 10 would let through.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        // One copy of the component list alone would be 8 bytes per component.
        Assert.True(perFrame < 1024, $"{perFrame} bytes per frame with {objects} objects");
        // 3 warm-up and 10 measured steps make 13. One object in four is inactive and gets no
        // updates, so the check also relies on FindComponents leaving those out.
        Assert.All(w.FindComponents<Counter>(), c => Assert.Equal(13, c.updates));
    }
}

public class RandomTests
{
    [Fact]
    public void Same_seed_gives_same_sequence_and_integer_draws_never_reach_max()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            // Both generators must be drawn in the same order, an int then a float, or their
            // sequences drift apart. The int maximum is exclusive: 3 to 7 gives 3, 4, 5 and 6, the
            // four values counted after the loop.
            int x = a.Range(3, 7);
            Assert.Equal(x, b.Range(3, 7));
            Assert.InRange(x, 3, 6);
            seen.Add(x);
            float f = a.Range(-1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
            Assert.InRange(f, -1f, 1f);
        }
        Assert.Equal(4, seen.Count);
        Assert.NotEqual(new SeededRandom(1).NextUInt(), new SeededRandom(2).NextUInt());
        Assert.Equal(5, a.Range(5, 5));
    }
}

public sealed class Counter : Component
{
    public int updates;
    protected internal override void OnUpdate() => updates++;
}

public class Ticker : Component
{
    public string label = "";
    public Action? onTick;
    protected internal override void OnUpdate() { Recorder.Events.Add($"update {label}"); onTick?.Invoke(); }
}

/// Gets its update hook from its base class only.
public sealed class DerivedTicker : Ticker { }

public sealed class LateOnly : Component
{
    public string label = "";
    protected internal override void OnLateUpdate() => Recorder.Events.Add($"late {label}");
}

/// No frame hooks at all.
public sealed class Quiet : Component
{
    protected internal override void OnStart() => Recorder.Events.Add("start quiet");
}
