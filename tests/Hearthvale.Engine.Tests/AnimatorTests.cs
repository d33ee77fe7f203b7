/*
 * Drives an Animator through a headless host with fixed time steps and checks the pose of one leg,
 * the events raised and how often the pose is written. The constructor writes two clips and a
 * walker template into a temp folder, then instantiates the walker that the tests share as
 * animator and leg. A test sets flags or triggers, calls host.Step, and reads the result from the
 * leg's transform or from events; nothing moves without a step. After n steps the clip stands at n
 * × dt × speed, so the expected values can be worked out by hand.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Engine.Tests;

public class AnimatorTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("hv-anim-").FullName;
    private readonly HeadlessHost host;
    private readonly Animator animator;
    private readonly Transform leg;
    /// <summary>
    /// Names raised by the walker made in the constructor, in order; a second walker made in a test
    /// does not report here.
    /// </summary>
    private readonly List<string> events = new();

    public AnimatorTests()
    {
        void Write(string path, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, path))!);
            File.WriteAllText(Path.Combine(root, path), text);
        }
        // The pitch swings from 30 to -30 and back, ending on the pose it starts from so that the
        // loop has no jump. The events at 0.25 and 0.75 are the moments the leg passes through
        // zero.
        Write("animations/walk.yaml", """
            length: 1
            loop: true
            tracks:
              - part: Leg
                keys:
                  - { time: 0, rotation: [30, 0, 0] }
                  - { time: 0.5, rotation: [-30, 0, 0] }
                  - { time: 1, rotation: [30, 0, 0] }
            events:
              - { time: 0.25, name: step }
              - { time: 0.75, name: step }
            """);
        // The position key is an offset from the rest pose: the leg rests at height 0.5, so the
        // last key puts it at -0.5. The event sits exactly on the clip's end and must still be
        // raised.
        Write("animations/die.yaml", """
            length: 0.5
            loop: false
            tracks:
              - part: Leg
                keys:
                  - { time: 0, position: [0, 0, 0] }
                  - { time: 0.5, position: [0, -1, 0] }
            events:
              - { time: 0.5, name: fallen }
            """);
        // With a blend time of 0 a change of state shows in full on the next step; the test of
        // blending sets its own time.
        Write("templates/walker.yaml", """
            name: Walker
            components:
              - type: Animator
                blend_time: 0
                states:
                  - { name: walk, flag: move, clip: animations/walk.yaml }
                  - { name: death, trigger: death, clip: animations/die.yaml, hold: true }
            children:
              - name: Body
                children:
                  - name: Leg
                    position: [0, 0.5, 0]
            """);
        host = new HeadlessHost(root);
        var walker = host.World.Instantiate("templates/walker.yaml")!;
        // A mistake in the YAML above stops the test here and does not surface later as a wrong
        // pose.
        Assert.Empty(host.Content.Errors);
        animator = walker.GetComponent<Animator>()!;
        leg = walker.Transform.Find("Body/Leg")!;
        animator.onEvent = events.Add;
    }

    public void Dispose()
    {
        // The host works from this folder, so it is shut down before the folder goes.
        host.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// ToEuler can give a backward swing as an angle near 360, so 336.24 is turned into -23.76;
    /// angles up to 180 are left as they are.
    /// </summary>
    private float LegPitch => MathUtil.ToEuler(leg.LocalRotation).X is var x && x > 180 ? x - 360 : MathUtil.ToEuler(leg.LocalRotation).X;

    [Fact]
    public void A_flag_plays_its_looping_clip_and_raises_its_events_each_cycle()
    {
        host.Step(5, 0.1f);
        Assert.Equal(0f, LegPitch, 2); // idle: rest pose
        animator.SetBool("move", true);
        host.Step(2, 0.1f);
        Assert.True(LegPitch > 0);
        // Ten steps in all since the flag was set, 1.0 s, which passes 0.25 and 0.75 once each.
        // Ten more steps make a second cycle and bring the count to four.
        host.Step(8, 0.1f);
        Assert.Equal(new[] { "step", "step" }, events);
        host.Step(10, 0.1f);
        Assert.Equal(4, events.Count);
        animator.SetBool("move", false);
        host.Step(1, 0.1f);
        Assert.Equal(0f, LegPitch, 2);
    }

    [Fact]
    public void Speed_scales_playback_and_zero_freezes_it()
    {
        animator.SetBool("move", true);
        animator.speed = 2;
        host.Step(4, 0.1f); // 0.8 s of clip
        Assert.Equal(2, events.Count);
        animator.speed = 0;
        var pose = leg.LocalRotation;
        host.Step(10, 0.1f);
        Assert.Equal(pose, leg.LocalRotation);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void A_held_trigger_plays_once_and_stays_on_its_last_frame()
    {
        animator.SetBool("move", true);
        host.Step(1, 0.1f);
        // The move flag stays set, so the trigger has to win over a state that is still asked for.
        // The ten steps run to 1 s, twice the clip's length, to show that it neither repeats nor
        // falls back to the walk.
        animator.SetTrigger("death");
        host.Step(10, 0.1f);
        // Filtered by name because the walk may add its own step events to the same list.
        Assert.Equal(new[] { "fallen" }, events.Where(e => e == "fallen"));
        Assert.Equal(-0.5f, leg.LocalPosition.Y, 3);
        animator.SetTrigger("no such trigger");
        host.Step(3, 0.1f);
        Assert.Equal(-0.5f, leg.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_flag_set_again_each_frame_still_follows_every_change_of_the_other_flags()
    {
        // the walk flag is set every frame, as a character does; the death clip's track differs from the walk's
        animator.states.Add(new AnimationState { name = "fall", flag = "fall", priority = 1, clip = host.Content.LoadAsset<AnimationClip>("animations/die.yaml") });
        // Sets the flag before each step even when it has not changed. An animator that took the
        // repeated value as a sign that nothing had changed would miss the other flag.
        void Frame(bool move, float dt = 0.1f)
        {
            animator.SetBool("move", move);
            host.Step(1, dt);
        }
        Frame(true);
        Frame(true);
        Assert.True(LegPitch > 0);
        animator.SetBool("fall", true);
        Frame(true);
        // One step into the clip is a fifth of its way; eased, that lowers the leg by 0.104, from
        // 0.5 to 0.396.
        Assert.True(leg.LocalPosition.Y < 0.5f); // the higher state's clip moves the leg down
        animator.SetBool("fall", false);
        Frame(true);
        Assert.Equal(0.5f, leg.LocalPosition.Y, 3); // back on the walk, whose track leaves the leg's height
        Assert.True(animator.GetBool("move"));
        Frame(false);
        Frame(false);
        Assert.False(animator.GetBool("move"));
        Assert.Equal(0f, LegPitch, 2);
        Frame(true);
        Assert.True(LegPitch > 0);
    }

    [Fact]
    public void A_swung_part_blends_back_to_rest_and_a_part_no_clip_moves_is_never_rewritten()
    {
        animator.blend_time = 0.2f;
        var body = leg.Parent!;
        // No clip has a track for Body, so its version must stay the same through the whole test,
        // the blend back to rest included.
        int bodyVersion = body.Version;
        animator.SetBool("move", true);
        host.Step(4, 0.1f);
        float swung = LegPitch;
        Assert.True(MathF.Abs(swung) > 10);
        animator.SetBool("move", false);
        host.Step(1, 0.1f);
        // half the blend: between the swing and the rest pose
        Assert.InRange(MathF.Abs(LegPitch), 1, MathF.Abs(swung) - 1);
        // Three steps since the flag was cleared, 0.3 s, are past the blend of 0.2 s, so the rest
        // pose must be reached and not just approached.
        host.Step(2, 0.1f);
        Assert.Equal(0f, LegPitch, 3);
        Assert.Equal(new Vector3(0, 0.5f, 0), leg.LocalPosition);
        animator.SetBool("move", true);
        host.Step(3, 0.1f);
        Assert.Equal(bodyVersion, body.Version);
    }

    private sealed class MoveCounter : ITransformListener
    {
        public int heard;
        public void TransformChanged(Transform transform) => heard++;
    }

    [Fact]
    public void What_hangs_below_a_posed_part_follows_the_pose_and_a_listener_there_hears_it()
    {
        var foot = new SceneObject("Foot", host.World);
        foot.Transform.SetParent(leg, keepWorld: false);
        foot.Transform.LocalPosition = new Vector3(0, -1, 0);
        var standing = foot.Transform.Position;
        int version = leg.Version;
        animator.SetBool("move", true);
        // At 0.2 s the pitch is 8.88 degrees, which moves a foot one unit below the hip by sin
        // 8.88° = 0.154, above the 0.1 asked for.
        host.Step(2, 0.1f);
        Assert.NotEqual(version, leg.Version);
        // the leg swung about its hip, so the foot below it moved off the vertical
        Assert.True(MathF.Abs(foot.Transform.Position.Z - standing.Z) > 0.1f);
        Assert.Equal(Vector3.Transform(new Vector3(0, -1, 0), leg.WorldMatrix), foot.Transform.Position);

        var counter = new MoveCounter();
        foot.Transform.AddListener(counter);
        host.Step(3, 0.1f);
        // One call per step: a pose that is written must reach the listener once, neither twice
        // nor not at all.
        Assert.Equal(3, counter.heard);
    }

    [Fact]
    public void A_destroyed_part_is_left_alone_and_the_other_parts_go_on()
    {
        var walker = host.World.Instantiate("templates/walker.yaml")!;
        var other = walker.GetComponent<Animator>()!;
        var otherLeg = walker.Transform.Find("Body/Leg")!;
        // Destroyed after the walker was built, so its animator has a track for a part that no
        // longer exists. The identity rotation checked below shows that no pose was written to it.
        otherLeg.Object.DestroyImmediate();
        other.SetBool("move", true);
        animator.SetBool("move", true);
        host.Step(3, 0.1f);
        Assert.True(otherLeg.Object.IsDestroyed);
        Assert.Equal(Quaternion.Identity, otherLeg.LocalRotation);
        Assert.True(MathF.Abs(LegPitch) > 1); // the first walker's leg swings as before
    }

    private void AddCameraLookingAlongZ()
    {
        var eye = new SceneObject("Eye", host.World);
        eye.Transform.Position = new Vector3(0, 0.5f, -10);
        eye.AddComponent<Camera>();
    }

    [Fact]
    public void Out_of_view_playback_and_events_go_on_unposed_and_the_pose_catches_up_in_view()
    {
        AddCameraLookingAlongZ();
        var walker = animator.Object.Transform;
        walker.Position = new Vector3(0, 0, -40); // behind the camera
        animator.SetBool("move", true);
        // 0.3 s is past the first event at 0.25, so the event must come although the leg still
        // holds its rest pose.
        host.Step(3, 0.1f);
        Assert.Equal(new[] { "step" }, events);
        Assert.Equal(0f, LegPitch, 2);

        walker.Position = new Vector3(0, 0, 20);
        host.Step(1, 0.1f);
        // 0.4 s into the clip: the pose of that time, not of the frame it came into view
        Assert.Equal(-23.76f, LegPitch, 1);
    }

    [Theory]
    // the camera stands 10 units behind the origin: near, a walker fills a fifth of the picture
    [InlineData(0f, 30)]
    [InlineData(50f, 15)]   // 60 units off, about a twenty-eighth: every other frame
    [InlineData(100f, 10)]  // 110 units off, a fiftieth: every third
    public void A_walker_far_off_is_posed_less_often_but_its_playback_keeps_time(float z, int posedOf30)
    {
        AddCameraLookingAlongZ();
        animator.Object.Transform.Position = new Vector3(0, 0, z);
        animator.SetBool("move", true);
        // Starts the clip outside the count, since the first pose comes from the change of state.
        // With the 30 counted steps this makes the 0.31 s of playback checked below.
        host.Step(1, 0.01f);
        int changes = 0;
        for (int i = 0; i < 30; i++)
        {
            var before = leg.LocalRotation;
            host.Step(1, 0.01f);
            if (leg.LocalRotation != before) changes++;
        }
        Assert.Equal(posedOf30, changes);
        // within the first half of the swing, so every pose differs from the last
        Assert.Equal(0.31f, animator.PlaybackTime, 3);
        // brought near, it is posed at once with the pose of its playback time
        animator.Object.Transform.Position = Vector3.Zero;
        // Two steps in a row must give different poses, which shows that the longer interval ended
        // once the walker came near.
        host.Step(1, 0.01f);
        var near = leg.LocalRotation;
        host.Step(1, 0.01f);
        Assert.NotEqual(near, leg.LocalRotation);
    }

    [Fact]
    public void Standing_idle_is_posed_every_few_frames_and_anything_else_every_frame()
    {
        AddCameraLookingAlongZ();
        animator.idle = host.Content.LoadAsset<AnimationClip>("animations/walk.yaml");
        animator.idle_pose_interval = 3;
        host.Step(1, 0.02f);
        // Counts the steps that changed the leg. Steps of 0.02 s land on the turn at 0.5 s, so the
        // mirrored poses at 0.48 and 0.52 are never neighbours and each new pose shows as a
        // change.
        int Changes(int frames)
        {
            int changes = 0;
            for (int i = 0; i < frames; i++)
            {
                var before = leg.LocalRotation;
                host.Step(1, 0.02f);
                if (leg.LocalRotation != before) changes++;
            }
            return changes;
        }
        Assert.Equal(10, Changes(30));
        animator.SetBool("move", true);
        // Takes the change of state outside the count, as does the step after the flag is cleared.
        host.Step(1, 0.02f);
        Assert.Equal(30, Changes(30));
        animator.SetBool("move", false);
        host.Step(1, 0.02f);
        animator.idle_pose_interval = 1;
        Assert.Equal(30, Changes(30));
    }
}
