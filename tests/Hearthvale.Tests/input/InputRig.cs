using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Input;

/// A camera 20 up and 20 back from the origin looking down at 45 degrees, with the controls, in a
/// headless world. Input goes straight into world.Input, as devices or a playback file would feed it.
public sealed class InputRig : IDisposable
{
    public const string SceneYaml = """
        objects:
          - name: Main Camera
            tag: MainCamera
            position: [0, 20, -20]
            rotation: [45, 0, 0]
            components:
              - type: Camera
              - type: TheCamera
          - name: Controls
            components:
              - type: TheControls
        """;

    /// The same rig with the controls' own settings written out, e.g. "cam_rotate_left: R".
    public static string WithControls(params string[] fields) =>
        SceneYaml + string.Concat(fields.Select(f => "\n        " + f));

    public readonly HeadlessHost host = new();
    public TheCamera cam = null!;
    public TheControls controls = null!;

    public InputRig(string? extraObjects = null, float frameTime = 1f / 60f, string? scene = null)
    {
        host.FrameTime = frameTime;
        host.LoadSceneYaml((scene ?? SceneYaml) + (extraObjects ?? ""));
        cam = TheCamera.Get()!;
        controls = TheControls.Get()!;
        // Away from the borders, which scroll the view.
        In.MovePointer(In.ScreenSize / 2);
        host.Step();
    }

    public InputState In => host.World.Input;

    public void Step(int frames = 1) => host.Step(frames);

    public void Hold(Key key, int frames)
    {
        In.KeyDown(key);
        Step(frames);
        In.KeyUp(key);
    }

    /// The screen pixel that shows a world point.
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = cam.cam!.WorldToScreenPoint(world, In.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    public void PointAt(Vector3 world) => In.MovePointer(ScreenOf(world));

    /// Points at a world point and clicks there: pressed for one frame, released the next.
    public void Click(Vector3 world, MouseButton button = MouseButton.Left)
    {
        PointAt(world);
        In.ButtonDown(button);
        Step();
        In.ButtonUp(button);
        Step();
    }

    public void Dispose()
    {
        Selectable.UnselectAll();
        host.Dispose();
    }
}
