/*
 * Checks TheCamera through an InputRig: the ground target it looks at, zoom and movement speed,
 * easing, turning, middle-button dragging, and poses that are restored or written from outside.
 * Input is fed into the rig, frames are stepped, and the target, offset and transform are read
 * back. Most expected numbers follow from the scene's starting offset (0, 20, -20), about 28.28
 * long, and from the rig's frame time of 1/60 s. Tests that need the camera at its final place at
 * once switch smoothing off.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Input;

public sealed class TheCameraTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test replaces it with a rig of another frame time. Cam reads
    /// through this field and so follows the replacement.
    /// </summary>
    private InputRig rig = new();
    private TheCamera Cam => rig.cam;

    public void Dispose() => rig.Dispose();

    private void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Starts_on_the_ground_point_its_view_looks_at()
    {
        Assert.NotNull(rig.host.World.Find("CameraTarget"));
        Assert.Same(rig.host.World.Find("CameraTarget")!.Transform, Cam.cam_transform);
        Near(Vector3.Zero, Cam.GetTargetPos());
        Near(new Vector3(0, 20, -20), Cam.rotated_offset);
        Near(Vector3.UnitZ, Cam.GetFacingFront());
        Near(Vector3.UnitX, Cam.GetFacingRight());
    }

    /// <summary>
    /// notchesPerFrame is really the total, spread over five frames. A notch changes the zoom by
    /// 0.5, so 0.4 gives 0.2; the limits are -1 and 0.5. The distance factor is 1 minus the zoom:
    /// 0.2 gives 0.8, and -1 gives 2.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5f, 0.5f)]
    [InlineData(-10f, -1f, 2f)]
    [InlineData(0.4f, 0.2f, 0.8f)]
    public void Wheel_zoom_is_clamped_to_its_limits(float notchesPerFrame, float expectedZoom, float distanceFactor)
    {
        Cam.smooth_camera = false;
        for (int i = 0; i < 5; i++)
        {
            rig.In.Scroll(notchesPerFrame / 5);
            rig.Step();
        }
        Assert.Equal(expectedZoom, Cam.current_zoom, 4);
        float start = new Vector3(0, 20, -20).Length();
        Assert.Equal(start * distanceFactor, Vector3.Distance(Cam.Transform.Position, Cam.GetTargetPos()), 3);
    }

    /// <summary>
    /// The speed is 20 times a factor that runs evenly from 0.5 at zoom 0.5 to 1.5 at zoom -1. Zoom
    /// 0 lies a third of the way, so its factor is 5/6 and its speed about 16.67.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10f)]      // fully in: factor 0.5
    [InlineData(0f, 20f * 5 / 6)]
    [InlineData(-1f, 30f)]       // fully out: factor 1.5
    public void Movement_is_faster_zoomed_out(float zoom, float unitsPerSecond)
    {
        Cam.current_zoom = zoom;
        rig.In.KeyDown(Key.W);
        rig.Step(6); // past the 1/50 s ramp
        var from = Cam.GetTargetPos();
        rig.Step(60);
        Assert.Equal(unitsPerSecond, Vector3.Distance(from, Cam.GetTargetPos()), 2);
        Assert.True(Cam.GetTargetPos().Z > from.Z, "W moves the view forward");
    }

    [Fact]
    public void Holding_a_key_reaches_full_speed_after_a_fiftieth_of_a_second_and_stops_as_fast()
    {
        // The rig made by the field initializer is disposed first. At 200 frames a second the ramp
        // of 1/50 s takes four frames, so three of them give 0.75 of full speed.
        rig.Dispose();
        rig = new InputRig(frameTime: 1f / 200f);
        rig.In.KeyDown(Key.D);
        rig.Step(3);
        Assert.Equal(0.75f, Cam.target_speed.Length(), 4);
        rig.Step(1);
        Near(Vector3.UnitX, Cam.target_speed, 1e-4f);
        rig.Step(5);
        Near(Vector3.UnitX, Cam.target_speed, 1e-4f);
        rig.In.KeyUp(Key.D);
        rig.Step(4);
        // Exactly zero, not merely close: any rest would keep the target creeping over the next
        // ten frames.
        Assert.Equal(Vector3.Zero, Cam.target_speed);
        var stopped = Cam.GetTargetPos();
        rig.Step(10);
        Assert.Equal(stopped, Cam.GetTargetPos());
    }

    [Fact]
    public void Move_to_target_places_the_camera_exactly_even_while_easing()
    {
        Assert.True(Cam.smooth_camera);
        rig.Hold(Key.W, 20);
        rig.Step(2); // the target has stopped, the camera is still easing after it
        // Proves that easing is still under way, which is the case the jump has to cope with.
        Assert.NotEqual(Vector3.Zero, Cam.velocity);
        Cam.MoveToTarget(new Vector3(50, 0, 30));
        var expected = new Vector3(50, 0, 30) + Cam.current_offset;
        // Checked before another frame runs, so the jump itself has to place both transforms. The
        // three frames after it show that no leftover velocity carries the camera off again.
        Assert.Equal(expected, Cam.Transform.Position);
        Assert.Equal(expected, Cam.cam_transform!.Position);
        rig.Step(3);
        Near(expected, Cam.Transform.Position, 1e-4f);
        Near(new Vector3(50, 0, 30), Cam.GetTargetPos(), 1e-4f);
    }

    [Theory]
    [InlineData("build")]
    [InlineData("widget")]
    [InlineData("off screen")]
    public void Wheel_does_nothing_while_placing_a_building_or_off_the_play_area(string where)
    {
        // Each case closes the wheel in its own way: the controls enter build mode, a widget is
        // reported under each pointer position, or the pointer lies left of the screen.
        switch (where)
        {
            case "build":
                var building = new SceneObject("House", rig.host.World).AddComponent<Buildable>();
                building.StartBuild();
                Assert.Equal(SelectMode.Build, rig.controls.GetSelectMode());
                break;
            case "widget":
                rig.In.WidgetHitTest = _ => true;
                break;
            default:
                rig.In.MovePointer(new Vector2(-5, 300));
                break;
        }
        rig.In.Scroll(1);
        rig.Step();
        Assert.Equal(0f, Cam.current_zoom);
        // The controls still report the notch; it is the camera that leaves it unused.
        Assert.Equal(1f, rig.controls.mouse_scroll);
    }

    [Fact]
    public void Without_input_focus_nothing_moves()
    {
        rig.In.HasFocus = false;
        var pose = (Cam.Transform.Position, Cam.Transform.Rotation);
        var target = Cam.GetTargetPos();
        rig.In.KeyDown(Key.W);
        rig.In.KeyDown(Key.Q);
        rig.In.Scroll(1);
        rig.Step(30);
        Assert.True(pose == (Cam.Transform.Position, Cam.Transform.Rotation), $"{pose} vs {(Cam.Transform.Position, Cam.Transform.Rotation)}");
        Assert.Equal(target, Cam.GetTargetPos());
        Assert.Equal(0f, Cam.current_zoom);
        // The keys were not released in between, so the view starts to move on the held state
        // alone, without a new press.
        rig.In.HasFocus = true;
        rig.Step(30);
        Assert.True(Vector3.Distance(target, Cam.GetTargetPos()) > 1);
    }

    [Fact]
    public void Turning_left_circles_the_target_and_turns_the_facing()
    {
        Cam.smooth_camera = false;
        // 60 frames at that rate make 90 degrees: the offset goes from (0, 20, -20) to (-20, 20,
        // 0) and the front from +Z to +X, while the target stays in place.
        rig.Hold(Key.Q, 60); // 90 degrees a second
        Near(new Vector3(-20, 20, 0), Cam.rotated_offset, 0.05f);
        Near(Vector3.UnitX, Cam.GetFacingFront(), 0.01f);
        Near(-Vector3.UnitZ, Cam.GetFacingRight(), 0.01f);
        Near(Vector3.Zero, Cam.GetTargetPos());
        // "Forward" on the keyboard now runs along the new facing.
        rig.Hold(Key.W, 30);
        Assert.True(Cam.GetTargetPos().X > 3 && MathF.Abs(Cam.GetTargetPos().Z) < 0.05f, Cam.GetTargetPos().ToString());
    }

    [Fact]
    public void Dragging_with_the_middle_button_moves_the_world_with_the_pointer()
    {
        rig.In.MovePointer(new Vector2(600, 300));
        rig.In.ButtonDown(MouseButton.Middle);
        // This frame registers the press at (600, 300), so that the next move counts as a drag of
        // 100 pixels from there.
        rig.Step();
        rig.In.MovePointer(new Vector2(700, 300));
        rig.Step();
        Assert.Equal(new Vector2(100, 0), rig.controls.drag_move);
        Assert.True(Cam.GetTargetPos().X < -1, "dragging right moves the view left");
        rig.In.MovePointer(new Vector2(700, 400)); // pointer down the screen: the view goes forward
        rig.Step();
        Assert.True(Cam.GetTargetPos().Z > 1, Cam.GetTargetPos().ToString());
    }

    // The pointer crosses a panel on its way: the view follows it all the way instead of stopping there and
    // jumping once the pointer is back on the ground.
    [Fact]
    public void A_middle_button_drag_goes_on_over_a_panel_without_a_jump()
    {
        var canvas = UICanvas.Of(rig.host.World);
        // The panel covers x from 800 to 1000 and y from 250 to 350, so the second and third
        // points of the path lie on it, and the last step leads back out.
        canvas.Add(new UIBox { offset = new Vector2(800, 250), size = new Vector2(200, 100) });
        var path = new[] { new Vector2(600, 300), new Vector2(900, 300), new Vector2(950, 320), new Vector2(700, 300) };
        rig.In.MovePointer(path[0]);
        rig.In.ButtonDown(MouseButton.Middle);
        rig.Step();
        for (int i = 1; i < path.Length; i++)
        {
            rig.In.MovePointer(path[i]);
            rig.Step();
            // Each frame has to report just its own step. A drag that paused over the panel would
            // give zero there and the whole distance at once on leaving it.
            var moved = path[i] - path[i - 1];
            // the controls count y upwards
            Assert.Equal(new Vector2(moved.X, -moved.Y), rig.controls.drag_move);
        }
        rig.In.ButtonUp(MouseButton.Middle);
        rig.Step();
        // After the release a moving pointer must no longer drag the view.
        rig.In.MovePointer(new Vector2(650, 300));
        rig.Step();
        Assert.Equal(Vector2.Zero, rig.controls.drag_move);
    }

    [Fact]
    public void A_fresh_record_pose_of_zeros_leaves_the_scene_view_and_a_valid_rotation()
    {
        var before = (Cam.Transform.Position, Cam.Transform.Rotation);
        // What a game start does with a record that never saved a view.
        Cam.Transform.Position = Vector3.Zero;
        // Four zeros are no rotation, and normalizing them would divide by zero. The checks below
        // make sure that no NaN reaches the camera or its target transform.
        Cam.Transform.Rotation = new Quaternion(0, 0, 0, 0);
        // False tells the caller that the pose was refused; the scene's view then has to come back
        // within the next frames.
        Assert.False(Cam.RestorePose(Vector3.Zero, new Quaternion(0, 0, 0, 0)));
        rig.Step(5);
        Near(before.Position, Cam.Transform.Position);
        Assert.Equal(1f, Cam.Transform.Rotation.Length(), 4);
        Assert.True(MathUtil.Angle(before.Rotation, Cam.Transform.Rotation) < 0.01f);
        Near(Vector3.Zero, Cam.GetTargetPos());
        Assert.True(float.IsFinite(Cam.cam_transform!.Rotation.Length()));
    }

    [Fact]
    public void A_restored_pose_stays_where_it_was_saved()
    {
        // A view saved elsewhere, turned and zoomed out to 1.5 times the scene's distance.
        var rot = MathUtil.FromEuler(45, 90, 0);
        var target = new Vector3(100, 0, 40);
        var offset = Vector3.Transform(new Vector3(0, 0, -1), rot) * new Vector3(0, 20, -20).Length() * 1.5f;
        // Writes the transform directly instead of calling RestorePose, so the camera has to
        // notice the new pose in its own update and derive target and zoom from it.
        Cam.Transform.SetPositionAndRotation(target + offset, rot);
        rig.Step(30);
        Near(target + offset, Cam.Transform.Position, 1e-3f);
        Assert.True(MathUtil.Angle(rot, Cam.Transform.Rotation) < 0.01f);
        Near(target, Cam.GetTargetPos(), 1e-3f);
        // The distance is 1.5 times the scene's, and the zoom is 1 minus that factor, -0.5.
        Assert.Equal(-0.5f, Cam.current_zoom, 4);
        // The zoom limits stay those of the scene's view.
        rig.In.Scroll(-10);
        // If the restored distance had become the new base, the zoom would not stop at the same -1
        // for the same view.
        rig.Step();
        Assert.Equal(-1f, Cam.current_zoom);
    }

    [Fact]
    public void A_restored_pose_beyond_the_zoom_limits_is_brought_back_within_them()
    {
        var rot = MathUtil.FromEuler(45, 0, 0);
        var far = Vector3.Transform(new Vector3(0, 0, -1), rot) * 200;
        // 200 is about 7.07 times the scene's distance, which would be a zoom of about -6.07. It
        // is clamped to -1, which means twice the scene's distance, about 56.57.
        Assert.True(Cam.RestorePose(far, rot));
        Assert.Equal(-1f, Cam.current_zoom);
        Assert.Equal(2 * new Vector3(0, 20, -20).Length(), Vector3.Distance(Cam.Transform.Position, Cam.GetTargetPos()), 3);
    }
}
