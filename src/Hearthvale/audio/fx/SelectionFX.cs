using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// The box on the ground while the player drags a selection: a flat unit-square model that is
/// stretched over the dragged rectangle, lined up with the camera's horizontal axes.
public class SelectionFX : Component
{
    public MeshRenderer? render;

    protected override void OnCreate()
    {
        render ??= GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (render != null) render.Enabled = false;
    }

    protected override void OnLateUpdate()
    {
        var controls = TheControls.Get();
        bool show = controls != null && controls.selecting;
        if (render != null && render.Enabled != show) render.Enabled = show;
        if (!show) return;

        var start = controls!.selection_start;
        var end = controls.selection_end;
        var turn = TheCamera.Get()?.GetRotation() ?? Quaternion.Identity;
        var size = Vector3.Transform(end - start, Quaternion.Inverse(turn));
        Transform.Position = (start + end) / 2;
        Transform.Rotation = turn;
        // Drags run either way; the square is symmetric, so only the extent matters.
        Transform.LocalScale = new Vector3(MathF.Abs(size.X), 1, MathF.Abs(size.Z));
    }

    /// The four ground corners of the box as it is now shown, for tools and tests.
    public Vector3[] GetCorners()
    {
        var c = new Vector3[4];
        var half = Transform.LocalScale / 2;
        int i = 0;
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            c[i++] = Transform.Position + Vector3.Transform(new Vector3(sx * half.X, 0, sz * half.Z), Transform.Rotation);
        return c;
    }
}
