using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// An object the player is placing: while in build mode it follows the pointer, turns with the rotate
/// keys, snaps to the grid or onto a snap target, rests on the floor and is tinted white or red by
/// whether its spot is valid; a click places it, a right click throws it away.
public class Buildable : Component
{
    public const string SoundChannel = "build";
    public const float SnapRange = 5f;
    /// Degrees per second while a rotate key is held.
    public const float RotateSpeed = 100f;
    public static readonly Color InvalidColor = new(0.9f, 0f, 0f, 1f);
    public const float GhostAlpha = 0.5f;

    public BuildableType type = BuildableType.Default;
    /// Cell size for grid placement; below 0.1 the grid is off.
    public float grid_size = 1f;
    /// What a snap buildable attaches to; none means any selectable.
    public GroupData? snap_group;
    /// Layers that count as buildable floor (layer 9).
    public int floor_layer = 1 << 9;
    /// Layers whose colliders block placement (layer 0).
    public int obstacle_layer = 1 << 0;
    /// Half-width of the footprint probed for floor and obstacles.
    public float build_obstacle_radius = 1f;
    /// How far above and below the position the floor is probed.
    public float build_ground_dist = 0.4f;
    public AudioClip? build_audio;
    public Template? build_fx;

    /// Fired when the object is placed.
    public Action? onBuild;
    /// Fired when placement is cancelled, before the object goes.
    public Action? onCancel;

    [Runtime] public Selectable? selectable;
    [Runtime] public Destructible? destruct;
    [Runtime] public UniqueID? uid;
    [Runtime] public GatherBuilding? cover;

    [Runtime] public bool build_mode;
    [Runtime] public bool visible_set = true;
    [Runtime] public bool killed;
    [Runtime] public Color prev_color = Color.White;
    /// Whether the spot the ghost stands on now can take it, as its tint shows.
    [Runtime] public bool spot_valid = true;
    [Runtime] public float manual_rotate;

    [Runtime] public readonly List<Collider> colliders = new();
    [Runtime] public readonly List<MeshRenderer> renders = new();
    [Runtime] public readonly List<Material?> materials = new();
    [Runtime] public readonly List<Material?> materials_transparent = new();
    [Runtime] public readonly List<Color> materials_color = new();

    private TheControls? subscribed;

    public Selectable? Selectable => selectable;
    public Selectable? GetSelectable() => selectable;
    public string UID => uid != null && !uid.IsDestroyed ? uid.uid ?? "" : "";
    public string GetUID() => UID;
    public Destructible? GetDestructible() => destruct;

    public bool IsBuilding() => build_mode;
    public bool IsGrid() => type == BuildableType.Grid;
    public bool IsSnap() => type == BuildableType.Snap;

    protected override void OnCreate()
    {
        selectable = GetComponent<Selectable>();
        destruct = GetComponent<Destructible>();
        uid = GetComponent<UniqueID>();
        cover = GetComponent<GatherBuilding>();
        foreach (var c in Object.GetComponentsInChildren<Collider>(includeInactive: true))
            if (c.Enabled && !c.is_trigger) colliders.Add(c);
        renders.AddRange(Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        CopyMaterials();
    }

    protected override void OnStart()
    {
        // Only a ghost has work each frame.
        if (!build_mode) StopUpdates();
        var controls = TheControls.Get();
        if (controls == null) return;
        subscribed = controls;
        controls.onClick += OnClick;
        controls.onRelease += OnRelease;
        controls.onRClick += OnRightClick;
    }

    protected override void OnDestroy()
    {
        if (subscribed == null) return;
        subscribed.onClick -= OnClick;
        subscribed.onRelease -= OnRelease;
        subscribed.onRClick -= OnRightClick;
        subscribed = null;
    }

    // ------------------------------------------------------------------ placing

    /// Takes the pointer. A ghost already held is thrown away first, so two are never placed at once.
    public virtual void StartBuild()
    {
        if (killed) return;
        var controls = TheControls.Get();
        if (controls != null && controls.selected_buildable is { } held && held != this && held.IsBuilding())
            controls.SetSelectMode();
        build_mode = true;
        ResumeUpdates();
        SetComponentsActive(false);
        SetCollidersTrigger(true);
        controls?.SetBuildMode(this);
        SetVisible(!TheGame.IsMobile());
    }

    /// Places the object where it stands.
    public virtual void FinishBuild()
    {
        if (killed) return;
        Object.SetActive(true);
        build_mode = false;
        StopUpdates();
        SetCollidersTrigger(false);
        SetComponentsActive(true);
        SetVisible(true);
        SetModelColor(Color.White, false);
        TheControls.Get()?.SetSelectMode();
        MoveGoodsOut();
        var pos = Transform.Position;
        if (build_fx != null) World.Instantiate(build_fx, pos, Quaternion.Identity);
        TheAudio.Get()?.PlaySFX3D(SoundChannel, build_audio, pos, 0.5f, 10f, 40f);
        onBuild?.Invoke();
    }

    /// Gives the pointer back and destroys the object, if it is still being placed.
    public virtual void CancelBuild()
    {
        if (!build_mode) return;
        build_mode = false;
        TheControls.Get()?.SetSelectMode();
        Selectable.SetOutlineAll(false);
        killed = true;
        onCancel?.Invoke();
        Object.Destroy();
    }

    public void RotateManually(float angle_y)
    {
        if (build_mode) manual_rotate += angle_y;
    }

    protected override void OnUpdate()
    {
        if (!build_mode || killed) return;
        var controls = TheControls.Get();
        if (controls == null) return;

        manual_rotate += controls.GetRotateBuild() * RotateSpeed * Time.DeltaTime;
        // over the sky there is no spot: the ghost waits where it was instead of jumping to the world's origin
        var pos = controls.IsMouseHitFloor() ? controls.GetMouseWorldPos() : Transform.Position;
        var facing = TheCamera.Get()?.GetFacingRotation() ?? Quaternion.Identity;
        var rot = Quaternion.Concatenate(Yaw(manual_rotate), facing);
        (pos, rot) = FindAutoPosition(pos, rot);
        Transform.SetPositionAndRotation(pos, rot);

        if (TheGame.IsMobile()) SetVisible(controls.IsMouseHold());

        bool valid = CheckIfCanBuild();
        spot_valid = valid;
        var tint = (valid ? Color.White : InvalidColor).WithAlpha(GhostAlpha);
        SetModelColor(tint, !valid);
    }

    /// Grid or snap first, then onto the floor.
    public (Vector3 pos, Quaternion rot) FindAutoPosition(Vector3 pos, Quaternion rot)
    {
        if (IsGrid())
        {
            pos = FindGridPosition(pos);
            rot = FindGridRotation(rot);
        }
        else if (IsSnap())
        {
            pos = FindSnapPosition(pos);
            rot = FindSnapRotation(pos, rot);
        }
        return (FindBuildPosition(pos, floor_layer), rot);
    }

    private void OnClick(Vector3 pos)
    {
        if (!TheGame.IsMobile() && build_mode && PointsAtGround() && CheckIfCanBuild()) FinishBuild();
    }

    private void OnRelease(Vector3 pos)
    {
        if (TheGame.IsMobile() && build_mode && PointsAtGround() && CheckIfCanBuild()) FinishBuild();
    }

    // A click up in the sky is no choice of a spot, though the ghost still waits at the last one.
    private static bool PointsAtGround() => TheControls.Get()?.IsMouseHitFloor() ?? true;

    private void OnRightClick(Vector3 pos)
    {
        if (build_mode) CancelBuild();
    }

    // ------------------------------------------------------------------ checks

    public bool CheckIfCanBuild()
    {
        var controls = TheControls.Get();
        bool inGameplay = controls == null || controls.IsInGameplay();
        bool snapOk = !IsSnap() || FindSnapTarget(Transform.Position) != null;
        return inGameplay && snapOk && !CheckIfOverlap() && CheckIfFlatGround() && CheckValidFloor();
    }

    /// Why the object cannot be placed where it stands, in the player's words; "" when it can, or while the
    /// pointer is over the interface (the spot is then not what the player is looking at).
    public string WhyNotHere()
    {
        var controls = TheControls.Get();
        if (controls != null && !controls.IsInGameplay()) return "";
        if (!PointsAtGround()) return "Point at the ground";
        if (IsSnap() && FindSnapTarget(Transform.Position) == null) return "It must stand beside what it belongs to";
        if (CheckIfOverlap()) return "Something is in the way";
        if (!CheckIfFlatGround()) return "The ground is too steep here";
        if (!CheckValidFloor()) return "This is no ground to build on";
        return "";
    }

    /// Another object's solid collider inside the footprint; this object's own colliders never count, nor
    /// do those of the source a gathering building would stand over from here.
    public bool CheckIfOverlap()
    {
        int layers = obstacle_layer & ~floor_layer;
        var pos = Transform.Position;
        var covered = cover != null && !cover.IsDestroyed ? cover.SourceAt(pos) : null;
        foreach (var c in colliders)
        {
            if (c.IsDestroyed) continue;
            foreach (var other in Physics.OverlapBox(pos, c.Bounds.Extents, Quaternion.Identity, layers))
                if (!other.is_trigger && !IsOwnOrCovered(other, covered)) return true;
        }
        if (build_obstacle_radius > 0.01f)
            foreach (var other in Physics.OverlapSphere(pos, build_obstacle_radius, layers))
                if (!IsOwnOrCovered(other, covered)) return true;
        return false;
    }

    // A stack of goods on the ground has no body for the physics to find. Refusing the spot over it would
    // leave the player's site blocked by a rabbit's meat nobody fetches; covering it would bury it out of
    // reach: set down, the building moves it to the ground just outside its footprint.
    private bool IsUnder(Vector3 pos, Vector3 at, out Vector3 outside)
    {
        var d = at - pos;
        outside = at;
        float reach = (obstacle_layer & 1) != 0 ? build_obstacle_radius : 0f;
        foreach (var c in colliders)
        {
            if (c.IsDestroyed) continue;
            var e = c.Bounds.Extents;
            if (MathF.Abs(d.X) < e.X && MathF.Abs(d.Z) < e.Z && MathF.Abs(d.Y) < e.Y + build_ground_dist)
                reach = MathF.Max(reach, MathF.Sqrt(e.X * e.X + e.Z * e.Z));
        }
        if (reach <= 0.01f || d.X * d.X + d.Z * d.Z >= reach * reach) return false;
        var flat = new Vector3(d.X, 0, d.Z);
        var away = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitX;
        outside = pos + away * (reach + GoodsMargin);
        return true;
    }

    private const float GoodsMargin = 0.6f;

    /// Goods lying where the building now stands go to the ground beside it, their record with them.
    private void MoveGoodsOut()
    {
        if ((obstacle_layer & 1) == 0) return;
        var pos = Transform.Position;
        foreach (var item in Item.GetAll().ToArray())
        {
            if (item.IsDestroyed || !IsUnder(pos, item.Transform.Position, out var outside)) continue;
            var ground = outside;
            if (PhysicsTool.FindGroundPosition(outside + Vector3.UnitY * 5f, floor_layer, ref ground, 50f)) outside = ground;
            item.Transform.Position = outside;
            if (item.SData is { } record) record.pos = outside;
        }
    }

    private bool IsOwnOrCovered(Collider c, Gatherable? covered) =>
        c.Object.GetComponentInParent<Buildable>() == this || (covered != null && c.Object.GetComponentInParent<Gatherable>() == covered);

    /// Every one of the five probes finds something solid within the ground distance.
    public bool CheckIfFlatGround()
    {
        foreach (var p in Probes(Transform.Position))
            if (!Physics.Raycast(p + Vector3.UnitY * build_ground_dist, -Vector3.UnitY, out _, 2 * build_ground_dist))
                return false;
        return true;
    }

    /// At least one probe's first hit is floor.
    public bool CheckValidFloor()
    {
        foreach (var p in Probes(Transform.Position))
            if (Physics.Raycast(p + Vector3.UnitY * build_ground_dist, -Vector3.UnitY, out var hit, 2 * build_ground_dist)
                && hit.collider != null && PhysicsTool.IsLayerInLayerMask(hit.collider.Layer, floor_layer))
                return true;
        return false;
    }

    /// At least one probe finds the floor, whatever stands on it.
    public bool CheckValidFloorBuilt()
    {
        foreach (var p in Probes(Transform.Position))
            if (Physics.Raycast(p + Vector3.UnitY * build_ground_dist, -Vector3.UnitY, out _, 2 * build_ground_dist, floor_layer))
                return true;
        return false;
    }

    /// Raised onto the highest floor under the footprint within the radius above; never lowered.
    public Vector3 FindBuildPosition(Vector3 pos, int mask)
    {
        float r = build_obstacle_radius;
        float d = r;
        foreach (var p in Probes(pos))
            if (Physics.Raycast(p + Vector3.UnitY * r, -Vector3.UnitY, out var hit, r + build_ground_dist, mask) && hit.distance < d)
                d = hit.distance;
        return pos + Vector3.UnitY * (r - d);
    }

    /// The centre and the four points one radius away along the world axes (not turned with the object), in that order.
    private ProbeSet Probes(Vector3 p) => new(p, build_obstacle_radius);

    private readonly struct ProbeSet(Vector3 centre, float r)
    {
        public Enumerator GetEnumerator() => new(centre, r);

        public struct Enumerator(Vector3 centre, float r)
        {
            private int index = -1;
            public Vector3 Current => index switch
            {
                0 => centre,
                1 => centre + new Vector3(r, 0, 0),
                2 => centre - new Vector3(r, 0, 0),
                3 => centre + new Vector3(0, 0, r),
                _ => centre - new Vector3(0, 0, r),
            };
            public bool MoveNext() => ++index < 5;
        }
    }

    // ------------------------------------------------------------------ grid and snap

    public Vector3 FindGridPosition(Vector3 pos)
    {
        if (grid_size < 0.1f) return pos;
        return new Vector3(RoundToGrid(pos.X), pos.Y, RoundToGrid(pos.Z));
    }

    private float RoundToGrid(float v) => MathF.Round(v / grid_size, MidpointRounding.ToEven) * grid_size;

    /// The yaw rounded to a quarter turn; pitch and roll kept.
    public Quaternion FindGridRotation(Quaternion rot)
    {
        var e = MathUtil.ToEuler(rot);
        // Rounding off float noise first, so 135 read back as 134.99998 still goes to 180.
        float yaw = MathF.Round(e.Y, 3);
        yaw = MathF.Round(yaw / 90f, MidpointRounding.ToEven) * 90f;
        return MathUtil.FromEuler(e.X, yaw, e.Z);
    }

    public Vector3 FindSnapPosition(Vector3 pos) => FindSnapTarget(pos)?.Transform.Position ?? pos;

    public Quaternion FindSnapRotation(Vector3 pos, Quaternion rot) => FindSnapTarget(pos)?.Transform.Rotation ?? rot;

    /// The nearest active selectable of the snap group within range, never this object itself.
    public Selectable? FindSnapTarget(Vector3 pos)
    {
        Selectable? nearest = null;
        float best = SnapRange;
        foreach (var s in Selectable.GetAll())
        {
            if (s == selectable || s.IsDestroyed || !s.Enabled || !s.selection_active || !s.HasGroup(snap_group)) continue;
            if (s.Object.GetComponentInParent<Buildable>() is { build_mode: true }) continue;
            float d = Vector3.Distance(s.Position, pos);
            if (d < best) { best = d; nearest = s; }
        }
        return nearest;
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    // ------------------------------------------------------------------ look

    /// Shows or hides every mesh of the object.
    public void SetVisible(bool visible)
    {
        if (visible_set == visible) return;
        visible_set = visible;
        foreach (var r in renders)
            if (!r.IsDestroyed) r.Enabled = visible;
    }

    /// Tints every slot that has a colour: multiplied into the base colour, or replacing it. Below full
    /// alpha the fading copy is used.
    public void SetModelColor(Color color, bool replace)
    {
        if (color == prev_color) return;
        int slot = 0;
        foreach (var r in renders)
        {
            for (int i = 0; i < r.SlotCount; i++, slot++)
            {
                if (slot >= materials.Count) break;
                var copy = color.a < 0.99f ? materials_transparent[slot] : materials[slot];
                if (copy == null) continue;
                copy.color = replace ? color : materials_color[slot] * color;
                r.SetMaterial(i, copy);
            }
        }
        prev_color = color;
    }

    private void CopyMaterials()
    {
        foreach (var r in renders)
        {
            // A child's renderer may not have made its slots yet.
            r.FillSlots();
            for (int i = 0; i < r.SlotCount; i++)
            {
                var m = r.GetMaterial(i);
                if (!MaterialTool.HasColor(m))
                {
                    materials.Add(null);
                    materials_transparent.Add(null);
                    materials_color.Add(Color.White);
                    continue;
                }
                var opaque = m!.Copy();
                var fading = m.Copy();
                MaterialTool.ChangeRenderMode(fading, BlendMode.Fade);
                materials.Add(opaque);
                materials_transparent.Add(fading);
                materials_color.Add(m.color);
            }
        }
    }

    private void SetComponentsActive(bool active)
    {
        if (selectable != null && !selectable.IsDestroyed) selectable.Enabled = active;
        if (destruct != null && !destruct.IsDestroyed) destruct.Enabled = active;
    }

    /// A ghost blocks nothing and its own probes pass through it.
    private void SetCollidersTrigger(bool trigger)
    {
        foreach (var c in colliders)
        {
            if (c.IsDestroyed) continue;
            c.is_trigger = trigger;
            c.MarkChanged();
        }
    }
}
