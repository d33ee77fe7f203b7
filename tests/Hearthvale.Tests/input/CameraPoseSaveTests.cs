/*
 * Follows the camera pose through a save and a restart of a full game core. One test starts with a
 * record that holds no view and expects the scene's pose to stand; the other turns, moves and
 * zooms the camera, saves, restarts the same scene and compares. Each start is followed by Centre,
 * so that the pointer does not scroll the view at a border.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Core;

namespace Hearthvale.Tests.Input;

/// The camera pose goes into the record on save and comes back on the next start.
public sealed class CameraPoseSaveTests : IDisposable
{
    /// <summary>
    /// Smoothing is off so that the camera stands at its final pose when it is saved and compared,
    /// instead of still easing towards it.
    /// </summary>
    private const string Scene = GameCoreWorld.ControllerScene + """

          - name: Main Camera
            position: [0, 20, -20]
            rotation: [45, 0, 0]
            components:
              - type: Camera
              - type: TheCamera
                smooth_camera: false
          - name: Controls
            components:
              - type: TheControls
        """;

    private readonly GameCoreWorld core = new();

    public void Dispose() => core.Dispose();

    private static void Centre(HeadlessHost host) => host.World.Input.MovePointer(host.World.Input.ScreenSize / 2);

    [Fact]
    public void A_fresh_game_keeps_the_scene_view()
    {
        var host = core.Host(Scene);
        Centre(host);
        // A record without a saved view holds a rotation of all zeros, which is no valid rotation;
        // the length of 1 checked below shows that it was not applied to the camera.
        Assert.Equal(new QuaternionData(0, 0, 0, 0), SaveData.Get()!.camera_rot);
        host.Step(5);
        var cam = TheCamera.Get()!;
        Assert.Equal(new Vector3(0, 20, -20), cam.Transform.Position);
        Assert.Equal(1f, cam.Transform.Rotation.Length(), 5);
        Assert.True(cam.GetTargetPos().Length() < 1e-3f);
    }

    [Fact]
    public void A_saved_view_comes_back_where_it_was()
    {
        var host = core.Host(Scene);
        Centre(host);
        host.Step();
        var input = host.World.Input;
        // Turning, moving and zooming together change each part of the pose, so none can match
        // merely because it kept its starting value.
        input.KeyDown(Key.E);
        input.KeyDown(Key.W);
        input.Scroll(-1);
        host.Step(40);
        input.KeyUp(Key.E);
        input.KeyUp(Key.W);
        host.Step(5);
        var cam = TheCamera.Get()!;
        // Taken as values before the save, because the restart replaces the host and this camera
        // with it.
        var (pos, rot, target, zoom) = (cam.Transform.Position, cam.Transform.Rotation, cam.GetTargetPos(), cam.current_zoom);
        Assert.True(TheGame.Get()!.Save("view"));
        Assert.Equal(pos, SaveData.Get()!.camera_pos.ToVector3());

        host = core.Restart(Scene);
        Centre(host);
        host.Step(10);
        // The restart has built a new camera, so it has to be fetched again.
        cam = TheCamera.Get()!;
        Assert.True(Vector3.Distance(pos, cam.Transform.Position) < 1e-3f, $"{pos} vs {cam.Transform.Position}");
        Assert.True(MathUtil.Angle(rot, cam.Transform.Rotation) < 0.01f);
        Assert.True(Vector3.Distance(target, cam.GetTargetPos()) < 1e-3f);
        Assert.Equal(zoom, cam.current_zoom, 4);
    }
}
