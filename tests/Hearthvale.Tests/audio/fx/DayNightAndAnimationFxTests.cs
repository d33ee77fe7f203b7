/*
 * Checks what day time, game speed, pause and device do to lights, window glow, animators and
 * object visibility in a headless scene. The constructor registers the window model, builds the
 * host and steps one frame, so tests start from components that have reached their daytime values.
 * They then change the day time in the save or the speed in TheGame, step the host and read the
 * results from the world. Frames last a sixtieth of a second unless a test passes its own length.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Core;

namespace Hearthvale.Tests.Audio;

/// The lighting through the day, animations that follow the game's pause and speed, attachment points,
/// the device switch and the glow of windows at night.
public sealed class DayNightAndAnimationFxTests : IDisposable
{
    /// <summary>
    /// Continues the list of objects in ControllerScene, so the indentation must match that list,
    /// and the blank first line ends the line before. Day and night values are set apart, so a
    /// number alone tells which side was reached.
    /// </summary>
    private const string Scene = GameCoreWorld.ControllerScene + """

          - name: Sun
            rotation: [50, 0, 0]
            components:
              - { type: Light, color: "#FFFFFF", intensity: 1, shadow_strength: 1 }
              - type: LightFX
                light_ambient_day: 0.6
                light_directional_day: 0.9
                light_ambient_night: 0.2
                light_directional_night: 0.3
                shadow_night: 0.2
                color_day: "#FFFFFF"
                color_night: "#6080C0"
                background_night: "#102030"
                rotate_shadows: true
          - name: Walker
            components:
              - { type: Animator, speed: 1.5 }
              - type: AnimFX
          - name: Paused walker
            components:
              - { type: Animator, speed: 0.5 }
              - type: PauseAnim
          - name: Hand
            components:
              - { type: AttachFX, id: hand_r }
          - name: Touch only
            components:
              - { type: DeviceVisibility, desktop: false }
          - name: Everywhere
            components:
              - type: DeviceVisibility
        """;

    private readonly GameCoreWorld env = new();
    private readonly HeadlessHost host;

    public DayNightAndAnimationFxTests()
    {
        // Registered before the host is built, since the Window object in the scene names this
        // model by its path.
        env.Content.AddVirtualFile("models/window.yaml", """
            materials:
              - { name: glow, color: "#33414F", shader: unlit }
            parts:
              - { shape: Box, material: glow }
            """);
        host = env.Host(Scene + """

          - name: Window
            components:
              - { type: MeshRenderer, model: models/window.yaml }
              - { type: NightGlow, day_color: "#33414F", night_color: "#FFD27A", transition_speed: 1 }
        """);
        host.Step();
    }

    public void Dispose() => env.Dispose();

    private Light Sun => host.World.Find("Sun")!.GetComponent<Light>()!;
    private LightFX Fx => host.World.Find("Sun")!.GetComponent<LightFX>()!;

    /// The sun's turn about the vertical from its start, in degrees from 0 to 360.
    private float TurnFromStart()
    {
        // Atan2 of X and Z ignores the height and gives the heading, and the difference to the
        // start heading is the turn. In C# the % keeps the sign, so a turn of -90 stays -90 until
        // the last line lifts it to 270.
        var start = Vector3.Transform(Vector3.UnitZ, Fx.start_rot);
        var now = Sun.Direction;
        float a = MathF.Atan2(now.X, now.Z) - MathF.Atan2(start.X, start.Z);
        float deg = a * MathUtil.Rad2Deg % 360;
        return deg < 0 ? deg + 360 : deg;
    }

    /// <summary>
    /// The turn is 15 degrees an hour counted from noon: 6:00 gives (6 - 12) × 15 = -90, read as
    /// 270, and 18:00 gives 90.
    /// </summary>
    [Theory]
    [InlineData(6f, 270f)]
    [InlineData(18f, 90f)]
    [InlineData(12f, 0f)]
    [InlineData(0f, 180f)]
    public void With_rotate_shadows_the_sun_turns_a_circle_a_day(float dayTime, float degrees)
    {
        SaveData.Get()!.day_time = dayTime;
        Fx.UpdateLighting(0);
        float turn = TurnFromStart();
        Assert.True(MathF.Min(MathF.Abs(turn - degrees), 360 - MathF.Abs(turn - degrees)) < 0.1f, $"turned {turn}°, not {degrees}°");
        // it only turns: the sun stays as high in the sky
        Assert.Equal(Vector3.Transform(Vector3.UnitZ, Fx.start_rot).Y, Sun.Direction.Y, 4);
    }

    [Fact]
    public void Night_eases_the_light_down_and_bluer_and_dawn_brings_it_back()
    {
        // the first update reached the day's values at once
        Assert.Equal(0.6f, host.World.Settings.ambient_intensity, 4);
        Assert.Equal(0.9f, Sun.intensity, 4);

        SaveData.Get()!.day_time = 20f;
        TheGame.Get()!.SetGameSpeedMultiplier(0); // hold the clock at night
        host.Step();
        // one frame moves each value by at most transition_speed × frame time
        Assert.Equal(0.6f - 0.2f / 60f, host.World.Settings.ambient_intensity, 4);
        // The shadow has the widest way to go, from 1 to 0.2; at 0.2 a second it needs four
        // seconds, so five leave room.
        host.Step(60 * 5);
        Assert.Equal(0.2f, host.World.Settings.ambient_intensity, 4);
        Assert.Equal(0.3f, Sun.intensity, 4);
        Assert.Equal(0.2f, Sun.shadow_strength, 4);
        Assert.True(Sun.color.b > Sun.color.r, $"the moonlight {Sun.color} is not bluish");
        Assert.True(host.World.Settings.background_color.b < 0.3f, "the sky stays bright at night");

        SaveData.Get()!.day_time = 9f;
        host.Step(60 * 5);
        Assert.Equal(0.6f, host.World.Settings.ambient_intensity, 4);
        Assert.Equal(1f, Sun.shadow_strength, 4);
        Assert.Equal(Color.White, Sun.color);
    }

    [Fact]
    public void A_game_that_opens_at_night_is_dark_from_its_first_frame_however_short()
    {
        SaveData.Get()!.day_time = 22f;
        var night = env.Host(Scene);
        // A frame of zero length would move an eased value by 0.2 × 0, which is nothing, so this
        // passes only if the first update sets the night values outright.
        night.Step(1, 0f);
        var sun = night.World.Find("Sun")!.GetComponent<Light>()!;
        Assert.Equal(0.2f, night.World.Settings.ambient_intensity, 4);
        Assert.Equal((0.3f, 0.2f), (sun.intensity, sun.shadow_strength));
        Assert.True(sun.color.b > sun.color.r, $"the moonlight {sun.color} is not bluish");
        Assert.True(night.World.Settings.background_color.b < 0.3f, "the sky opens bright at night");
    }

    [Fact]
    public void Windows_glow_at_night_and_go_dark_by_day()
    {
        var glass = host.World.Find("Window")!.GetComponent<MeshRenderer>()!.GetMaterial(0)!;
        Assert.Equal("#33414F", glass.color.ToHex()[..7]);
        SaveData.Get()!.day_time = 21f;
        TheGame.Get()!.SetGameSpeedMultiplier(0);
        // Red has the furthest to go, from 0.2 (hex 33) to 1; 90 frames are 1.5 seconds, enough at
        // a transition speed of 1 a second.
        host.Step(90);
        Assert.True(glass.color.r > 0.95f && glass.color.g > 0.75f, $"the window shows {glass.color} at night");
    }

    [Fact]
    public void Animations_follow_the_game_speed_and_stop_while_paused()
    {
        var game = TheGame.Get()!;
        var walker = host.World.Find("Walker")!.GetComponent<Animator>()!;
        var paused = host.World.Find("Paused walker")!.GetComponent<Animator>()!;
        Assert.Equal(1.5f, walker.speed);
        Assert.Equal(0.5f, paused.speed);

        game.SetGameSpeedMultiplier(2);
        host.Step();
        Assert.Equal(3f, walker.speed);
        Assert.Equal(1f, paused.speed);

        game.Pause();
        host.Step();
        Assert.Equal(0f, walker.speed);
        Assert.Equal(0f, paused.speed);

        // Resuming has to give 1.5 × 2 = 3 again, so the speed from the scene must be remembered
        // apart from the animator's current speed, which the pause set to 0.
        game.Unpause();
        host.Step();
        Assert.Equal(3f, walker.speed);
        Assert.Equal(1f, paused.speed);
    }

    [Fact]
    public void AnimFX_passes_its_marked_moments_on()
    {
        var fx = host.World.Find("Walker")!.GetComponent<AnimFX>()!;
        var heard = new List<string>();
        fx.onTrigger += heard.Add;
        fx.Trigger("hit");
        // The second route: an event raised by the animator has to reach onTrigger as a direct
        // Trigger call does. With no subscriber the null check skips the call, and the missing
        // "step" fails the comparison.
        fx.animator!.onEvent?.Invoke("step");
        Assert.Equal(new[] { "hit", "step" }, heard);
    }

    [Fact]
    public void Attachment_points_are_found_by_id_and_desktop_hides_what_is_only_for_touch()
    {
        var root = host.World.Find("Hand")!;
        Assert.Same(root.GetComponent<AttachFX>(), AttachFX.Find(root, "hand_r"));
        Assert.Null(AttachFX.Find(root, "head"));
        // Inactive objects are included because the hidden one is no longer active; without them
        // Single would find no match and throw.
        var switches = host.World.FindComponents<DeviceVisibility>(includeInactive: true);
        Assert.False(switches.Single(d => d.Name == "Touch only").Object.ActiveSelf);
        Assert.True(switches.Single(d => d.Name == "Everywhere").Object.ActiveSelf);
    }
}
