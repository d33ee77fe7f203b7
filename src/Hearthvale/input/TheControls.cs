using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Reads keyboard and mouse once a frame and turns them into the values and click callbacks the rest
/// of the game uses: camera movement, turns, zoom, key presses, and clicks projected onto the ground.
/// Owns the selection gestures (click and box) and the switch between selecting and placing a building.
/// Screen vectors of the camera (edge_move, drag_move, scroll_start) count y upwards, so +y is forward.
public class TheControls : Component
{
    public Key action_key = Key.Space;
    public Key build_rotate_left_key = Key.Z;
    public Key build_rotate_right_key = Key.C;
    public Key cam_rotate_left = Key.Q;
    public Key cam_rotate_right = Key.E;
    public float edge_dist = 10;
    public Key menu_accept = Key.Enter;
    public Key menu_cancel = Key.Backspace;
    public Key menu_pause = Key.Escape;
    /// Brings the view back to the colony's heart (the headquarters, else where the scene starts).
    public Key home_key = Key.Home;
    /// Layers that count as ground for the pointer (layer 9).
    public int floor_layer = 1 << 9;

    public Action<Vector3>? onClick;
    public Action<Selectable, Vector3>? onClickSelect;
    public Action<Vector3>? onClickFloor;
    public Action<Vector3>? onRClick;
    public Action<Selectable, Vector3>? onRClickSelect;
    public Action<Vector3>? onRClickFloor;
    public Action<Vector3>? onRelease;
    public Action? onSelect;
    public Action? onMenuAccept;
    public Action? onMenuCancel;

    [Runtime] public Vector2 move;
    [Runtime] public Vector2 edge_move;
    [Runtime] public Vector2 ui_move;
    [Runtime] public bool ui_moved;
    [Runtime] public float rotate_cam;
    [Runtime] public float rotate_build;
    [Runtime] public float mouse_scroll;
    [Runtime] public Vector2 scroll_start;
    [Runtime] public Vector2 drag_move;
    /// A middle-button drag of the view begun in play is running.
    [Runtime] public bool dragging_view;
    [Runtime] public bool mouse_hold_left;
    [Runtime] public bool mouse_hold_right;
    [Runtime] public bool press_action;
    [Runtime] public bool press_space;
    [Runtime] public bool press_accept;
    [Runtime] public bool press_cancel;
    [Runtime] public bool press_pause;
    [Runtime] public bool press_home;
    [Runtime] public bool hold_shift;
    [Runtime] public int press_number = -1;
    [Runtime] public SelectMode select_mode = SelectMode.Select;
    [Runtime] public Buildable? selected_buildable;
    [Runtime] public bool selecting;
    [Runtime] public Vector3 selection_start;
    [Runtime] public Vector3 selection_end;

    public static TheControls? instance { get => SceneSingleton.Peek<TheControls>(); set => SceneSingleton.Set(value); }

    private const float RayLength = 1000;
    private static readonly Key[] Digits =
        { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9 };

    public static TheControls? Get()
    {
        var kept = instance;
        if (kept != null && kept.IsDestroyed) instance = kept = null;
        return kept;
    }

    protected override void OnCreate()
    {
        SceneSingleton.Keep(this);
        select_mode = SelectMode.Select;
        KeyBindings.Apply(this);
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Forget(this);
    }

    protected override void OnUpdate()
    {
        // 1. one-frame values
        move = Vector2.Zero;
        ui_move = Vector2.Zero;
        rotate_cam = 0;
        rotate_build = 0;
        press_action = press_space = hold_shift = press_accept = press_cancel = press_pause = press_home = false;
        press_number = -1;

        // while a text field has the keyboard, typing is not playing
        bool keys = !Input.KeysTakenByInterface;

        // 2. movement: letters and arrows add up, but never beyond full speed
        var letters = keys ? Axis(Key.A, Key.D, Key.S, Key.W) : Vector2.Zero;
        var arrows = keys ? Axis(Key.Left, Key.Right, Key.Down, Key.Up) : Vector2.Zero;
        move = ClampLength(letters + arrows, 1);

        // 3. turns
        rotate_cam = keys ? Turn(cam_rotate_left, cam_rotate_right) : 0;
        rotate_build = keys ? Turn(build_rotate_left_key, build_rotate_right_key) : 0;

        // 4. key presses
        if (keys)
        {
            press_action = Input.GetKeyDown(action_key);
            press_space = Input.GetKeyDown(Key.Space);
            press_accept = Input.GetKeyDown(menu_accept);
            press_cancel = Input.GetKeyDown(menu_cancel);
            press_pause = Input.GetKeyDown(menu_pause);
            press_home = Input.GetKeyDown(home_key);
            for (int i = 0; i < Digits.Length; i++)
                if (Input.GetKeyDown(Digits[i])) press_number = i + 1;
        }
        hold_shift = IsShiftHold();

        // 5. menu navigation: one step per press of the arrows
        if (!ui_moved && arrows.Length() > 0.5f)
        {
            ui_move = arrows;
            ui_moved = true;
        }
        if (arrows.Length() < 0.5f) ui_moved = false;

        // 6.
        if (press_accept) onMenuAccept?.Invoke();
        if (press_cancel) onMenuCancel?.Invoke();

        // 7. buttons and wheel
        bool inPlay = IsInGameplay();
        mouse_hold_left = inPlay && Input.GetMouseButton(MouseButton.Left);
        mouse_hold_right = inPlay && Input.GetMouseButton(MouseButton.Right);
        mouse_scroll = Input.Wheel;

        // 8. middle-button drag: one begun in play goes on over the panels, else the view would stop there and
        // jump by the whole way round once the pointer came back
        drag_move = Vector2.Zero;
        var pointerUp = PointerUp();
        if (inPlay && Input.GetMouseButtonDown(MouseButton.Middle)) { scroll_start = pointerUp; dragging_view = true; }
        if (!Input.GetMouseButton(MouseButton.Middle)) dragging_view = false;
        if (dragging_view)
        {
            drag_move = pointerUp - scroll_start;
            scroll_start = pointerUp;
        }

        // 9. screen edges, over widgets too; not before the pointer has really been somewhere
        edge_move = Input.PointerMoved ? EdgeMove(Input.PointerPosition, Input.ScreenSize, edge_dist) : Vector2.Zero;

        // 10. taken before the clicks change the selection
        bool colonistSelected = Selectable.IsColonistSelected();
        bool leftDown = Input.GetMouseButtonDown(MouseButton.Left);

        // 11. selecting click
        if (leftDown && inPlay)
        {
            selecting = select_mode == SelectMode.Select;
            selection_start = GetMouseWorldPos();
            // A press and release within one frame never counts as held: without this the end of an
            // earlier drag would turn such a click into a box.
            selection_end = selection_start;
            if (!colonistSelected && !IsShiftHold()) Selectable.UnselectAll();
            var p = GetMouseWorldPos();
            onClick?.Invoke(p);
            var s = GetClickedSelect();
            if (s != null) onClickSelect?.Invoke(s, p);
            else if (IsMouseHitFloor()) onClickFloor?.Invoke(p);
        }

        // 12. order click: the right button, or the left one while colonists are selected
        if ((Input.GetMouseButtonDown(MouseButton.Right) || (leftDown && colonistSelected)) && inPlay)
        {
            var p = GetMouseWorldPos();
            onRClick?.Invoke(p);
            var s = GetClickedSelect();
            if (s != null) onRClickSelect?.Invoke(s, p);
            else if (IsMouseHitFloor()) onRClickFloor?.Invoke(p);
            selecting = false;
        }

        // 13.
        if (Input.GetMouseButton(MouseButton.Left)) selection_end = GetMouseWorldPos();

        // 14. release ends a gesture wherever the pointer is
        if (Input.GetMouseButtonUp(MouseButton.Left))
        {
            if (selecting) SelectObjects();
            onRelease?.Invoke(GetMouseWorldPos());
        }
    }

    /// Applies the selection gesture: a box when it spans more than a unit both ways, else a click.
    private void SelectObjects()
    {
        var cam = TheCamera.Get();
        var front = cam?.GetFacingFront() ?? Vector3.UnitZ;
        var right = cam?.GetFacingRight() ?? Vector3.UnitX;
        var d = selection_end - selection_start;
        var rect_front = front * Vector3.Dot(d, front);
        var rect_side = right * Vector3.Dot(d, right);

        selecting = false;
        if (!IsShiftHold()) Selectable.UnselectAll();

        if (MathF.Abs(selection_start.X - selection_end.X) > 1 && MathF.Abs(selection_start.Z - selection_end.Z) > 1)
        {
            Selectable.SelectAll(selection_start, rect_front, rect_side);
        }
        else
        {
            GetClickedSelect()?.Select();
        }
        onSelect?.Invoke();
    }

    // --- modes ---

    /// Hands the pointer to a building being placed. A second call while placing keeps the first building.
    public void SetBuildMode(Buildable buildable)
    {
        if (select_mode == SelectMode.Build) return;
        select_mode = SelectMode.Build;
        var previous = selected_buildable;
        selected_buildable = buildable;
        if (previous != null && previous != buildable) previous.CancelBuild();
        selecting = false;
        Selectable.UnselectAll();
    }

    public void SetSelectMode()
    {
        if (select_mode == SelectMode.Select) return;
        select_mode = SelectMode.Select;
        var previous = selected_buildable;
        selected_buildable = null;
        previous?.CancelBuild();
        Selectable.UnselectAll();
    }

    public SelectMode GetSelectMode() => select_mode;

    // --- pointer ---

    /// Pointer position in screen pixels, origin top left.
    public Vector2 GetMousePosition() => Input.PointerPosition;

    /// The main camera's ray through the pointer; straight down from above the pointer's spot when there is no camera.
    public Ray GetMouseRay()
    {
        var camera = TheCamera.GetCamera() ?? Camera.Main;
        if (camera == null || camera.IsDestroyed) return new Ray(new Vector3(0, RayLength / 2, 0), -Vector3.UnitY);
        var (origin, direction) = camera.ScreenPointToRay(Input.PointerPosition, Input.ScreenSize);
        return new Ray(origin, direction);
    }

    public Vector3 GetMouseWorldPos()
    {
        var ray = GetMouseRay();
        return PhysicsTool.RaycastFloorPos(ray.origin, ray.direction * RayLength, floor_layer);
    }

    public bool IsMouseHitFloor()
    {
        var ray = GetMouseRay();
        var hit = Vector3.Zero;
        return PhysicsTool.RaycastFloorPos(ray.origin, ray.direction * RayLength, floor_layer, ref hit);
    }

    /// The object under the pointer: the one the ray shows first, else the nearest one whose pick radius
    /// holds the ground point (small things on the ground stay easy to click).
    public Selectable? GetClickedSelect()
    {
        var shown = Selectable.GetRaycast(GetMouseRay());
        if (shown != null) return shown;
        return Selectable.GetNearestBySize(GetMouseWorldPos(), 999);
    }

    public bool IsMouseOverUI() => Input.IsPointerOverWidget;

    public bool IsMouseInsideCamera()
    {
        var cam = TheCamera.Get();
        return cam == null ? IsOnScreen(Input.PointerPosition) : cam.IsInside(Input.PointerPosition);
    }

    /// The pointer is in the play area: over no widget and inside the camera's picture.
    public bool IsInGameplay() => !IsMouseOverUI() && IsMouseInsideCamera();

    // --- values ---

    public Vector2 GetMove() => move;
    public Vector2 GetUIMove() => ui_move;
    public Vector2 GetEdgeMove() => edge_move;
    public bool IsMoving() => move.Length() > 0.1f;
    public float GetRotateCam() => rotate_cam;
    public float GetRotateBuild() => rotate_build;
    public float GetMouseScroll() => mouse_scroll;
    public Vector2 GetMouseDrag() => drag_move;
    public bool IsMouseHold() => mouse_hold_left;
    public bool IsMouseHoldRight() => mouse_hold_right;
    public bool IsPressAction() => press_action;
    public bool IsPressSpace() => press_space;
    public bool IsHoldShift() => hold_shift;
    public bool IsShiftHold() => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
    public bool IsPressNumber(int nb) => nb == press_number;
    public bool IsPressMenuAccept() => press_accept;
    public bool IsPressMenuCancel() => press_cancel;
    public bool IsPressPause() => press_pause;
    public bool IsPressHome() => press_home;

    public bool IsUIPressAny() => ui_move.Length() > 0.5f;
    public bool IsUIPressLeft() => ui_move.X < -0.5f;
    public bool IsUIPressRight() => ui_move.X > 0.5f;
    public bool IsUIPressUp() => ui_move.Y > 0.5f;
    public bool IsUIPressDown() => ui_move.Y < -0.5f;

    public bool IsSelecting() => selecting;
    public bool IsSelectionBox() =>
        MathF.Abs(selection_start.X - selection_end.X) > 1 && MathF.Abs(selection_start.Z - selection_end.Z) > 1;
    public Vector3 GetSelectionStart() => selection_start;
    public Vector3 GetSelectionEnd() => selection_end;

    /// The current selection as text, in selection order: identifiers, or names of objects without one.
    public static string DescribeSelection() =>
        string.Join(", ", Selectable.GetAllSelected().Select(s => s.UID.Length > 0 ? s.UID : s.Name));

    // --- helpers ---

    /// Border scrolling: 0 farther than edge pixels from every border, up to 1 at the right or top one.
    public static Vector2 EdgeMove(Vector2 pointer, Vector2 screen, float edge)
    {
        if (edge <= 0) return Vector2.Zero;
        float px = pointer.X, py = screen.Y - pointer.Y;
        float x = MathUtil.Clamp01(1 - MathF.Abs(screen.X - px) / edge) - MathUtil.Clamp01(1 - MathF.Abs(px) / edge);
        float y = MathUtil.Clamp01(1 - MathF.Abs(screen.Y - py) / edge) - MathUtil.Clamp01(1 - MathF.Abs(py) / edge);
        return new Vector2(x, y);
    }

    private static Vector2 PointerUp() => new(Input.PointerPosition.X, Input.ScreenSize.Y - Input.PointerPosition.Y);

    private static bool IsOnScreen(Vector2 p) =>
        p.X >= 0 && p.Y >= 0 && p.X <= Input.ScreenSize.X && p.Y <= Input.ScreenSize.Y;

    private static Vector2 Axis(Key left, Key right, Key down, Key up)
    {
        var v = Vector2.Zero;
        if (Input.GetKey(left)) v.X -= 1;
        if (Input.GetKey(right)) v.X += 1;
        if (Input.GetKey(down)) v.Y -= 1;
        if (Input.GetKey(up)) v.Y += 1;
        return v;
    }

    private static float Turn(Key left, Key right)
    {
        float t = 0;
        if (Input.GetKey(left)) t -= 1;
        if (Input.GetKey(right)) t += 1;
        return t;
    }

    private static Vector2 ClampLength(Vector2 v, float max)
    {
        float len = v.Length();
        return len > max ? v / len * max : v;
    }
}
