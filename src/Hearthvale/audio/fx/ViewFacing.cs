using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Where the player looks from, for effects that turn towards the view: the camera rig when there is
/// one, else the main camera.
public static class ViewFacing
{
    private static Transform? View() => TheCamera.Get()?.Transform ?? Camera.Main?.Transform;

    /// The level direction the view looks along; zero without a camera.
    public static Vector3 Front()
    {
        var rig = TheCamera.Get();
        if (rig != null) return rig.GetFacingFront();
        var cam = Camera.Main;
        if (cam == null) return Vector3.Zero;
        var f = cam.Transform.Forward;
        f.Y = 0;
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.Zero;
    }

    /// Turned so its forward points from the camera through pos, i.e. away from the viewer; identity without a camera.
    public static Quaternion AwayFromCamera(Vector3 pos)
    {
        var view = View();
        if (view == null) return Quaternion.Identity;
        var dir = pos - view.Position;
        if (dir.LengthSquared() < 1e-8f) dir = view.Forward;
        return MathUtil.LookRotation(dir, Vector3.UnitY);
    }
}
