/*
 * Drags a rectangle over the ground with the left button and checks the box that SelectionFX draws
 * for it. The box has to be hidden before the drag, shown with two corners on the dragged points
 * while the button is down, and hidden again after the release.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Input;

public sealed class SelectionFXTests : IDisposable
{
    private const string Box = """

          - name: Selection Box
            components:
              - type: SelectionFX
            children:
              - name: Square
                components:
                  - type: MeshRenderer
        """;

    private readonly InputRig rig = new(Box);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The camera turns 90 degrees a second, so 30 frames of 1/60 s make 45 degrees; with 0 frames
    /// the key goes down and up without a step and nothing turns.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]   // the camera turned 45 degrees: the box follows its axes
    public void The_box_covers_the_dragged_rectangle_while_the_drag_runs(int turnFrames)
    {
        rig.cam.smooth_camera = false;
        rig.Hold(Key.E, turnFrames);
        var fx = rig.host.World.FindComponent<SelectionFX>()!;
        var render = fx.render!;
        Assert.False(render.Enabled);

        var start = new Vector3(-4, 0, 2);
        var end = new Vector3(5, 0, 9);
        rig.PointAt(start);
        rig.In.ButtonDown(MouseButton.Left);
        rig.Step();
        rig.PointAt(end);
        rig.Step(2);
        Assert.True(render.Enabled);

        // The order of the corners is left open: the start and end only have to be among them.
        var corners = fx.GetCorners();
        Assert.Contains(corners, c => Vector3.Distance(c, start) < 0.01f);
        Assert.Contains(corners, c => Vector3.Distance(c, end) < 0.01f);
        // Its sides run along the camera's facing directions.
        var front = rig.cam.GetFacingFront();
        // Two neighbouring corners give one side. It has to be perpendicular to the camera's
        // front, hence a dot product near 0.
        var side = corners[1] - corners[0];
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(side), front)) < 1e-3f);
        Assert.Equal(Vector3.Transform(Vector3.UnitZ, fx.Transform.Rotation).X, front.X, 3);

        rig.In.ButtonUp(MouseButton.Left);
        rig.Step();
        Assert.False(render.Enabled);
    }
}
