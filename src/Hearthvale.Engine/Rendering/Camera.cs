using System.Numerics;

namespace Hearthvale.Engine;

/// A view into the world from its object's transform, looking along forward (+z) with up (+y).
/// The matrices are for row vectors (v × M) like System.Numerics: world → eye space of a right-handed
/// projection (the eye looks down −z), which keeps +x on the right of the screen.
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    /// Vertical field of view in degrees.
    [Positive] public float field_of_view = 50;
    [Positive] public float near_clip = 0.3f;
    public float far_clip = 1000;

    /// The camera tagged "MainCamera", else the first enabled camera of the current world.
    public static Camera? Main => RenderScene.Of(World.Current)?.MainCamera;

    protected internal override void OnEnable() => RenderScene.Of(World)?.Add(this);
    protected internal override void OnDisable() => RenderScene.Of(World)?.Remove(this);
    protected internal override void OnDestroy() => RenderScene.Of(World)?.Remove(this);

    public Vector3 Position => Transform.Position;

    public Matrix4x4 ViewMatrix => View(Transform.Position, Transform.Rotation);

    public Matrix4x4 GetProjectionMatrix(float aspect) => Projection(field_of_view, aspect, near_clip, far_clip);

    public Matrix4x4 GetViewProjection(float aspect) => ViewMatrix * GetProjectionMatrix(aspect);

    /// World → eye: undo the camera's pose, then turn its forward (+z) into the eye's −z.
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(pose, out var inv);
        return inv * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// Perspective projection with clip-space depth from −w to w.
    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad / 2);
        if (aspect <= 0) aspect = 1;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// The ray from the camera through a screen point (pixels, origin top left).
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 point, Vector2 screenSize)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1;
        float t = MathF.Tan(field_of_view * MathUtil.Deg2Rad / 2);
        float nx = screenSize.X > 0 ? point.X / screenSize.X * 2 - 1 : 0;
        float ny = screenSize.Y > 0 ? 1 - point.Y / screenSize.Y * 2 : 0;
        var local = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1));
        return (Transform.Position, Vector3.Transform(local, Transform.Rotation));
    }

    /// Screen pixel of a world point and its distance in front of the camera (negative behind it).
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1;
        var clip = Vector4.Transform(new Vector4(world, 1), GetViewProjection(aspect));
        float depth = clip.W;
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0, 0, depth);
        float x = (clip.X / clip.W + 1) / 2 * screenSize.X;
        float y = (1 - clip.Y / clip.W) / 2 * screenSize.Y;
        return new Vector3(x, y, depth);
    }
}
