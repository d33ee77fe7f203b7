using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// The player's view: circles a point on the ground from above. Input moves that point, turns the
/// offset about the vertical and zooms by shortening or lengthening it. The wanted placement lives on
/// an invisible object, "CameraTarget"; the camera either copies it or eases towards it.
public class TheCamera : Component
{
    public float move_accel = 50;
    public float move_speed = 20;
    public float move_drag_speed = 10;
    public float rotate_speed = 90;
    public float zoom_speed = 0.5f;
    public float zoom_in_max = 0.5f;
    public float zoom_out_max = 1;
    public bool smooth_camera = true;
    /// The ground rectangle (x, z) the target point stays in. Left unset, the terrain's extent inset by
    /// bounds_margin; with neither, the view is free.
    public Vector2 bounds_min;
    public Vector2 bounds_max;
    public float bounds_margin = 16;

    [Runtime] public Camera? cam;
    [Runtime] public Plane target_plane = new(Vector3.UnitY, 0);
    [Runtime] public Vector3 velocity;
    [Runtime] public Vector3 rotated_offset;
    [Runtime] public Vector3 current_offset;
    [Runtime] public float current_rotate;
    [Runtime] public float current_zoom;
    [Runtime] public Vector3 target_pos;
    [Runtime] public Vector3 target_speed;
    [Runtime] public Transform? cam_transform;

    public static TheCamera? instance { get => SceneSingleton.Peek<TheCamera>(); set => SceneSingleton.Set(value); }

    // Transform version right after our own placement: any other change means someone else put
    // the camera somewhere (a restored save), and the view is taken again from there.
    private int placedVersion = -1;
    private Vector3 placedPosition;
    private Quaternion placedRotation = Quaternion.Identity;
    // Distance to the target at zoom 0, from the scene's own placement; restored poses are measured against it.
    private float baseDistance;
    // Where the scene's own placement looks: the view Home returns to when there is no headquarters.
    private Vector3 startTarget;

    public static TheCamera? Get() => SceneSingleton.Find<TheCamera>();

    public static Camera? GetCamera() => Get()?.cam;

    protected override void OnCreate()
    {
        SceneSingleton.Keep(this);
        cam = GetComponent<Camera>();
        var target = new SceneObject("CameraTarget", World);
        target.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        cam_transform = target.Transform;
        target_plane = new Plane(Vector3.UnitY, 0);
        target_pos = FindTargetPoint(Transform.Position, Transform.Rotation);
        rotated_offset = current_offset = Transform.Position - target_pos;
        baseDistance = rotated_offset.Length();
        startTarget = target_pos;
        RememberPlacement();
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Forget(this);
        if (cam_transform != null && !cam_transform.Object.IsDestroyed) cam_transform.Object.Destroy();
    }

    protected override void OnLateUpdate()
    {
        if (!Input.HasFocus) return;
        if (cam_transform == null || cam_transform.Object.IsDestroyed) return;
        AdoptOutsidePlacement();

        float dt = Time.DeltaTime;
        var controls = TheControls.Get();
        var turn = GetRotation();

        var move = controls != null ? controls.move + controls.edge_move : Vector2.Zero;
        var wanted = Vector3.Transform(new Vector3(move.X, 0, move.Y), turn);
        target_speed = MathUtil.MoveTowards(target_speed, wanted, move_accel * dt);

        float f = ZoomSpeedFactor();
        target_pos += target_speed * move_speed * f * dt;

        if (controls != null)
        {
            var drag = Vector3.Transform(new Vector3(-controls.drag_move.X, 0, -controls.drag_move.Y), turn);
            target_pos += drag * move_drag_speed * f * dt;
        }

        target_pos = KeepInBounds(target_pos);
        if (controls != null && controls.press_home)
        {
            MoveToTarget(GetHomePoint());
            return;
        }

        current_rotate = -rotate_speed * (controls?.rotate_cam ?? 0);

        if (controls != null && controls.select_mode != SelectMode.Build && controls.IsInGameplay())
        {
            current_zoom += controls.mouse_scroll * zoom_speed;
            current_zoom = Math.Clamp(current_zoom, -zoom_out_max, zoom_in_max);
        }

        UpdateCamera();
    }

    /// Moves the wanted placement from the current target, offset, zoom and turn, then the camera.
    public void UpdateCamera()
    {
        if (cam_transform == null) return;
        float dt = Time.DeltaTime;
        float angle = current_rotate * dt;
        if (angle != 0)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
            rotated_offset = Vector3.Transform(rotated_offset, turn);
            cam_transform.Position = target_pos + Vector3.Transform(cam_transform.Position - target_pos, turn);
            cam_transform.Rotation = turn * cam_transform.Rotation;
        }
        current_offset = rotated_offset - rotated_offset * current_zoom;
        cam_transform.Position = target_pos + current_offset;

        if (smooth_camera && move_speed > 0)
        {
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, cam_transform.Rotation, MathUtil.Clamp01(move_speed * dt));
            Transform.Position = SmoothFollow(Transform.Position, cam_transform.Position, ref velocity, 1f / move_speed, dt);
        }
        else
        {
            Transform.SetPositionAndRotation(cam_transform.Position, cam_transform.Rotation);
        }
        RememberPlacement();
    }

    /// Jumps to look at pos: target, target object and camera at once, no easing.
    public void MoveToTarget(Vector3 pos)
    {
        target_pos = KeepInBounds(pos);
        pos = target_pos;
        var at = pos + current_offset;
        if (cam_transform != null) cam_transform.Position = at;
        Transform.Position = at;
        if (cam_transform != null) Transform.Rotation = cam_transform.Rotation;
        // Left-over easing speed would carry the camera off the point again.
        velocity = Vector3.Zero;
        RememberPlacement();
    }

    /// Puts the view where a saved game left it. A pose that is no usable view (an unset rotation of
    /// four zeros, a camera that does not look down at the ground) is ignored and the scene's view stays.
    /// The target point and turn come from the pose; its distance becomes the zoom, within the zoom limits.
    public bool RestorePose(Vector3 position, Quaternion rotation)
    {
        if (!IsUsableView(position, rotation)) return false;
        rotation = Quaternion.Normalize(rotation);
        target_pos = FindTargetPoint(position, rotation);
        var offset = position - target_pos;
        // A pose saved off the map comes back at the nearest point of it, looking the same way.
        target_pos = KeepInBounds(target_pos);
        float distance = offset.Length();
        if (baseDistance > 1e-4f && distance > 1e-4f)
        {
            current_zoom = Math.Clamp(1 - distance / baseDistance, -zoom_out_max, zoom_in_max);
            rotated_offset = offset / distance * baseDistance;
        }
        else
        {
            rotated_offset = offset;
            baseDistance = distance;
        }
        current_offset = rotated_offset - rotated_offset * current_zoom;
        target_speed = Vector3.Zero;
        velocity = Vector3.Zero;
        var placed = target_pos + current_offset;
        cam_transform?.SetPositionAndRotation(placed, rotation);
        Transform.SetPositionAndRotation(placed, rotation);
        RememberPlacement();
        return true;
    }

    // --- bounds ---

    /// The ground rectangle the target stays in, as (min x, min z) and (max x, max z); null when unbounded.
    public (Vector2 min, Vector2 max)? GetBounds()
    {
        if (bounds_max.X > bounds_min.X && bounds_max.Y > bounds_min.Y) return (bounds_min, bounds_max);
        var field = Terrain.Main?.Field;
        if (field == null) return null;
        float inset = Math.Clamp(bounds_margin, 0, field.Size * 0.5f);
        var o = new Vector2(field.Origin.X, field.Origin.Z);
        return (o + new Vector2(inset), o + new Vector2(field.Size - inset));
    }

    public Vector3 KeepInBounds(Vector3 p)
    {
        if (GetBounds() is not var (min, max)) return p;
        return new Vector3(Math.Clamp(p.X, min.X, max.X), p.Y, Math.Clamp(p.Z, min.Y, max.Y));
    }

    /// The headquarters when the colony has one, else where the scene's view started.
    public Vector3 GetHomePoint()
    {
        var hq = Headquarter.GetMain();
        if (hq != null && !hq.IsDestroyed) return new Vector3(hq.Transform.Position.X, 0, hq.Transform.Position.Z);
        return startTarget;
    }

    // --- queries ---

    public Vector3 GetTargetPos() => target_pos;

    /// The camera's turn about the vertical axis only.
    public Quaternion GetRotation()
    {
        var front = GetFacingFront();
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(front.X, front.Z));
    }

    public Vector3 GetFacingFront() => Flat(Transform.Forward, Transform.Up);

    public Vector3 GetFacingRight() => Flat(Transform.Right, Vector3.Cross(Vector3.UnitY, GetFacingFront()));

    public Quaternion GetFacingRotation() => MathUtil.LookRotation(GetFacingFront(), Vector3.UnitY);

    public float GetZoomPercent() => (current_zoom - zoom_in_max) / (-zoom_out_max - zoom_in_max);

    /// Whether a screen point (pixels, origin top left) lies inside the camera's picture.
    public bool IsInside(Vector2 screen_pos)
    {
        var size = Input.ScreenSize;
        return screen_pos.X >= 0 && screen_pos.Y >= 0 && screen_pos.X <= size.X && screen_pos.Y <= size.Y;
    }

    // --- helpers ---

    private float ZoomSpeedFactor() => GetZoomPercent() + 0.5f;

    private static Vector3 Flat(Vector3 dir, Vector3 fallback)
    {
        var flat = new Vector3(dir.X, 0, dir.Z);
        if (flat.LengthSquared() < 1e-8f) flat = new Vector3(fallback.X, 0, fallback.Z);
        if (flat.LengthSquared() < 1e-8f) return Vector3.UnitZ;
        return Vector3.Normalize(flat);
    }

    /// Where the view's forward meets the ground plane; straight below the camera when it does not look down.
    private Vector3 FindTargetPoint(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float along = Vector3.Dot(target_plane.Normal, forward);
        if (along < -1e-4f)
        {
            float distance = -Plane.DotCoordinate(target_plane, position) / along;
            if (distance >= 0) return position + forward * distance;
        }
        var below = position - target_plane.Normal * Plane.DotCoordinate(target_plane, position);
        return below;
    }

    private bool IsUsableView(Vector3 position, Quaternion rotation)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return false;
        float len = rotation.Length();
        if (!float.IsFinite(len) || len < 1e-4f) return false;
        var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.Normalize(rotation));
        // A view that never reaches the ground has no target point to circle.
        return Vector3.Dot(target_plane.Normal, forward) < -1e-3f && Plane.DotCoordinate(target_plane, position) > 0;
    }

    private void AdoptOutsidePlacement()
    {
        if (Transform.Version == placedVersion) return;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (!RestorePose(position, rotation))
        {
            // Not a view we can keep (for instance a record that never saved one): back to where we were.
            Transform.SetPositionAndRotation(placedPosition, placedRotation);
            RememberPlacement();
        }
    }

    private void RememberPlacement()
    {
        placedPosition = Transform.Position;
        placedRotation = Transform.Rotation;
        placedVersion = Transform.Version;
    }

    /// Critically damped follow: reaches the target in about smoothTime without overshooting it.
    private static Vector3 SmoothFollow(Vector3 current, Vector3 target, ref Vector3 speed, float smoothTime, float dt)
    {
        if (dt <= 0) return current;
        smoothTime = MathF.Max(1e-4f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        // Never run past the target.
        if (Vector3.Dot(target - current, result - target) > 0)
        {
            result = target;
            speed = Vector3.Zero;
        }
        return result;
    }
}
