/*
 * Puts the game's villager template into an empty scene and examines its parts, walk cycle,
 * turning and animation flags. The constructor builds the host, creates the villager and runs one
 * frame; the tests then give orders, step frames and read the Animator and the part transforms.
 * There is no TheGame object in the scene, so the test of game speed adds one itself.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Characters;

/// The villager of the game's own content: its parts, walk cycle and turning.
public class VillagerTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly Character villager;
    private readonly Animator animator;

    public VillagerTests()
    {
        host = new HeadlessHost(ContentDatabase.FindContentRoot(), seed: 3);
        host.LoadSceneYaml("objects: []\n");
        var obj = host.Instantiate("templates/characters/villager.yaml", Vector3.Zero)!;
        // The content's error list is checked at once, so a broken template shows its own messages
        // instead of failing later in some test.
        Assert.True(host.Content.Errors.Count == 0, string.Join("\n", host.Content.Errors));
        villager = obj.GetComponent<Character>()!;
        animator = obj.GetComponentInChildren<Animator>()!;
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// Gives a part's forward or backward tilt in degrees with a sign. The part is sought directly
    /// under Model and then under Body. Angles above 180 are folded over, so 350 becomes -10 and
    /// swings either way can be compared by sign.
    /// </summary>
    private float Pitch(string part)
    {
        var t = villager.Transform.Find("Model/" + part) ?? villager.Transform.Find("Model/Body/" + part)!;
        float x = MathUtil.ToEuler(t.LocalRotation).X;
        return x > 180 ? x - 360 : x;
    }

    [Fact]
    public void The_villager_is_made_of_named_parts_drawn_by_one_renderer()
    {
        var renderer = villager.GetComponentInChildren<MeshRenderer>()!;
        Assert.NotNull(renderer.model);
        foreach (var group in new[] { "Body", "Head", "ArmL", "ArmR", "LegL", "LegR" })
        {
            Assert.Contains(group, renderer.model!.Groups);
            // A part must have an anchor of its own to be moved apart from the rest; the
            // renderer's own transform would not do.
            Assert.NotEqual(renderer.Transform, renderer.GetAnchor(group));
        }
        Assert.NotNull(villager.pathfind);
        Assert.NotNull(villager.anim);
    }

    [Fact]
    public void Walking_swings_legs_and_arms_against_each_other_and_standing_stops_it()
    {
        villager.OrderMoveTo(new Vector3(0, 0, 30));
        float maxSwing = 0;
        bool opposite = true;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            float l = Pitch("LegL"), r = Pitch("LegR"), arm = Pitch("ArmL");
            maxSwing = MathF.Max(maxSwing, MathF.Abs(l));
            // Near the middle of a swing the signs are unsteady, so only tilts above 5 degrees are
            // judged. A left leg at 20 needs the right leg and the left arm both below zero.
            if (MathF.Abs(l) > 5) opposite &= MathF.Sign(l) == -MathF.Sign(r) && MathF.Sign(arm) == -MathF.Sign(l);
        }
        Assert.True(animator.GetBool("move"));
        // The flag for opposite swings starts as true, so without this check legs that never moved
        // would pass.
        Assert.True(maxSwing > 20, $"legs swung only {maxSwing}°");
        Assert.True(opposite);

        villager.Stop();
        host.Step(30);
        Assert.False(animator.GetBool("move"));
        Assert.InRange(Pitch("LegL"), -1f, 1f);
    }

    [Fact]
    public void The_villager_turns_towards_its_walk_at_its_rotate_speed()
    {
        Assert.Equal(0f, villager.Transform.EulerAngles.Y, 1);
        villager.OrderMoveTo(new Vector3(0, 0, -30)); // straight behind
        host.Step(15); // a quarter second at 360°/s: about half way round, not snapped
        float yaw = villager.Transform.EulerAngles.Y;
        // Takes the shorter way round, so a turn to either side counts alike: a yaw of 270 and a
        // yaw of 90 both give 90.
        float turned = MathF.Min(yaw, 360 - yaw);
        Assert.InRange(turned, 60f, 120f);
        // With these the turn has had 45 frames, enough for 270 degrees at full speed, so it must
        // have stopped at 180 and not run past.
        host.Step(30);
        Assert.Equal(180f, villager.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void Animation_speed_follows_the_game_speed_and_freezes_while_paused()
    {
        var game = host.World.BuildTree(() => new SceneObject("Game", host.World).AddComponent<TheGame>());
        host.Step();
        game.SetGameSpeedMultiplier(2);
        villager.SetTempBonusEffect(BonusType.MoveSpeed, 0.5f, 100);
        host.Step();
        // Game speed 2 times a move speed of 1 + 0.5 gives 3. The same value has to return after
        // the pause, so the bonus is not lost by it.
        Assert.Equal(3f, animator.speed, 3);
        game.Pause();
        host.Step();
        Assert.Equal(0f, animator.speed);
        game.Unpause();
        host.Step();
        Assert.Equal(3f, animator.speed, 3);
    }

    [Fact]
    public void An_action_holds_one_looping_animation_flag_at_a_time()
    {
        var anim = villager.anim!;
        villager.Animate("build", true);
        // The second flag has to switch the first one off, though nobody called Animate("build",
        // false).
        villager.Animate("work", true);
        Assert.False(animator.GetBool("build"));
        Assert.True(animator.GetBool("work"));
        Assert.True(villager.IsCustomAnim());
        villager.Animate("work", false);
        Assert.False(animator.GetBool("work"));
        Assert.True(villager.IsCustomAnim()); // still remembered until the walk or action stops it
        villager.StopAnimate();
        Assert.False(villager.IsCustomAnim());

        villager.Animate("sleep", true);
        villager.OrderMoveTo(new Vector3(5, 0, 0));
        // The order and the stop together must clear the sleep flag and the remembered name,
        // though StopAnimate is not called here.
        villager.StopMove();
        Assert.False(animator.GetBool("sleep"));
        Assert.Equal("", anim.custom_anim);
    }

    [Fact]
    public void Clip_events_reach_the_running_action_through_the_character()
    {
        var target = host.World.BuildTree(() => new SceneObject("Spot", host.World).AddComponent<Interactable>());
        var action = new HoldAction { id = "hold" };
        int steps = 0;
        // Counts the clip's own step events, apart from the action's log, so a failure shows
        // whether the clip or the passing on is at fault.
        villager.anim!.SetEvent("step", () => steps++);
        villager.MoveTo(new Vector3(0, 0, 40));
        // an action that runs while walking, as a fight does while following its target
        villager.current_action = action;
        villager.action_target = target;
        host.Step(90);
        Assert.True(steps >= 2, $"{steps} step events");
        Assert.Contains("trigger step", action.log);
    }
}
