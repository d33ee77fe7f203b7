/*
 * Checks that the camera's ground target is held inside a rectangle, whether that comes from
 * authored bounds or from the terrain less a margin. Rig splices camera fields into the shared
 * scene and builds an InputRig, and the tests then hold keys, restore poses or jump, and read
 * GetTargetPos. The last test builds its own host, because InputRig moves the pointer while it is
 * being constructed.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Input;

/// The view stays over the world: panning, restored poses and jumps all stop at the playable rectangle,
/// the pointer only scrolls at an edge once it has really moved, and Home brings the view back.
public sealed class CameraBoundsTests : IDisposable
{
    /// <summary>
    /// Stays null until a test calls Rig, and in the test that uses its own host, hence the null
    /// check in Dispose.
    /// </summary>
    private InputRig? rig;

    public void Dispose() => rig?.Dispose();

    /// <summary>
    /// The fields are inserted below the TheCamera entry at the indent of its properties. Replace
    /// needs that line exactly as SceneYaml has it: if the text or indent there changes, it matches
    /// nothing and the fields are lost without an error.
    /// </summary>
    private InputRig Rig(string cameraFields, string? extra = null)
    {
        var scene = InputRig.SceneYaml.Replace("      - type: TheCamera",
            "      - type: TheCamera\n" + string.Join("\n", cameraFields.Split('\n').Select(l => "        " + l)));
        return rig = new InputRig(extra, scene: scene);
    }

    /// <summary>
    /// The empty first line supplies the newline that SceneYaml does not end with. The same holds
    /// for other extra objects appended to the scene.
    /// </summary>
    private const string Ground = """

          - name: Ground
            position: [10, 0, 0]
            components:
              - type: Terrain
                size: 100
                resolution: 11
                height: 0
        """;

    /// <summary>
    /// An expected value of 0 means that the axis is not checked, so each row tests only the axis
    /// its key moves along.
    /// </summary>
    public static TheoryData<string, string?, Key, float, float> Pans => new()
    {
        // camera fields, extra scene, key held, the bound reached on that axis
        { "bounds_min: [-30, -20]\nbounds_max: [30, 25]", null, Key.D, 30, 0 },
        { "bounds_min: [-30, -20]\nbounds_max: [30, 25]", null, Key.W, 0, 25 },
        { "bounds_min: [-30, -20]\nbounds_max: [30, 25]", null, Key.S, 0, -20 },
        // no bounds authored: the terrain (x from -40 to 60) less the margin of 16
        { "", Ground, Key.A, -24, 0 },
        { "bounds_margin: 0", Ground, Key.D, 60, 0 },
    };

    [Theory]
    [MemberData(nameof(Pans))]
    public void Panning_for_twenty_seconds_stops_at_the_bounds(string fields, string? extra, Key key, float x, float z)
    {
        var r = Rig(fields, extra);
        // 1200 frames of 1/60 s. At the unzoomed speed of about 16.7 units a second the view would
        // travel some 333 units, far past each of the bounds.
        r.Hold(key, 20 * 60);
        var target = r.cam.GetTargetPos();
        if (x != 0) Assert.Equal(x, target.X, 3);
        if (z != 0) Assert.Equal(z, target.Z, 3);
        // The camera itself is still looking down at that point from the same offset.
        r.Step(60);
        Assert.True(Vector3.Distance(r.cam.Transform.Position, target + r.cam.current_offset) < 0.01f);
    }

    [Fact]
    public void Without_bounds_or_terrain_the_view_is_free()
    {
        var r = Rig("");
        // Five seconds at about 16.7 units a second make roughly 83 units, so 50 leaves room and
        // is still out of reach for a view that is held back.
        r.Hold(Key.D, 5 * 60);
        Assert.True(r.cam.GetTargetPos().X > 50);
    }

    [Fact]
    public void A_pose_restored_outside_the_bounds_comes_back_at_their_edge_looking_the_same_way()
    {
        var r = Rig("bounds_min: [-30, -20]\nbounds_max: [30, 25]\nsmooth_camera: false");
        var rot = MathUtil.FromEuler(45, 90, 0);
        // Backs away from the target along the view direction by 28.28, the length of the scene's
        // own offset (0, 20, -20), so the pose carries no zoom worth noting and only its place is
        // out of bounds.
        var offset = Vector3.Transform(new Vector3(0, 0, -1), rot) * 28.28f;
        Assert.True(r.cam.RestorePose(new Vector3(500, 0, -300) + offset, rot));
        r.Step(30);
        // The restored view looked at (500, 0, -300); each axis is clamped by itself, to 30 and
        // -20.
        var target = r.cam.GetTargetPos();
        Assert.Equal(30, target.X, 3);
        Assert.Equal(-20, target.Z, 3);
        Assert.True(MathUtil.Angle(rot, r.cam.Transform.Rotation) < 0.01f);
        // The camera is moved by the same amount as its target, which is why angle and distance
        // survive the clamp.
        Assert.True(Vector3.Distance(target + offset, r.cam.Transform.Position) < 0.05f);

        // A direct jump obeys the same rectangle: -90 becomes -30 and 90 becomes 25.
        r.cam.MoveToTarget(new Vector3(-90, 0, 90));
        Assert.Equal(new Vector3(-30, 0, 25), r.cam.GetTargetPos());
    }

    [Fact]
    public void Home_brings_the_view_back_to_where_the_scene_started()
    {
        var r = Rig("bounds_min: [-30, -20]\nbounds_max: [30, 25]");
        var start = r.cam.GetTargetPos();
        r.Hold(Key.D, 120);
        r.Hold(Key.W, 120);
        // Makes sure that the view has really left its start, or the return would prove nothing.
        Assert.True(Vector3.Distance(start, r.cam.GetTargetPos()) > 20);
        r.In.KeyDown(Key.Home);
        r.Step();
        r.In.KeyUp(Key.Home);
        r.Step(10);
        Assert.True(Vector3.Distance(start, r.cam.GetTargetPos()) < 0.01f);
        Assert.True(Vector3.Distance(start + r.cam.current_offset, r.cam.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Home_goes_to_the_headquarters_when_the_colony_has_one()
    {
        // The scene starts with its target at the origin, so arriving at (12, 0, 8) shows that the
        // headquarters took precedence over the starting view.
        var r = Rig("", """

              - name: Base
                position: [12, 0, 8]
                components:
                  - type: Headquarter
            """);
        r.In.KeyDown(Key.Home);
        r.Step();
        r.In.KeyUp(Key.Home);
        r.Step();
        Assert.True(Vector3.Distance(new Vector3(12, 0, 8), r.cam.GetTargetPos()) < 0.01f);
    }

    [Fact]
    public void A_pointer_that_has_not_moved_yet_does_not_scroll_at_the_corner_it_reads()
    {
        // InputRig would centre the pointer in its constructor, and that already counts as a
        // movement. The host is therefore built here and disposed in the finally block.
        var host = new HeadlessHost();
        try
        {
            host.LoadSceneYaml(InputRig.SceneYaml);
            var cam = TheCamera.Get()!;
            var start = cam.GetTargetPos();
            // a real pointer before its first event reads (0, 0): the top left corner
            host.World.Input.MovePointer(Vector2.Zero);
            host.Step(60);
            Assert.Equal(Vector2.Zero, TheControls.Get()!.edge_move);
            Assert.True(Vector3.Distance(start, cam.GetTargetPos()) < 1e-4f);
            // once it has moved, the same corner scrolls
            host.World.Input.MovePointer(new Vector2(300, 200));
            host.Step();
            host.World.Input.MovePointer(Vector2.Zero);
            host.Step(30);
            // Edge movement counts y upwards while screen pixels count it downwards, so the top
            // left corner gives a negative X and a positive Y.
            Assert.True(TheControls.Get()!.edge_move.X < 0 && TheControls.Get()!.edge_move.Y > 0);
            Assert.True(Vector3.Distance(start, cam.GetTargetPos()) > 1);
        }
        finally
        {
            host.Dispose();
        }
    }
}
