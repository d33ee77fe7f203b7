/*
 * Carries pointer gestures from single cells up to the panel that owns them. A cell's pointer
 * events and per-frame timers decide between click, long press and drag, and the panel forwards
 * the cell's callbacks to its own. Cells and panels are also kept in session-wide lists, so a drag
 * can end on a cell of another panel. A cell has to be registered to be found as a drop target,
 * which the panel does on creation.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A clickable cell (an item, a building, a recipe, a technology) that turns pointer input into click,
/// right click, double click, long press and drag-and-drop callbacks. A drop lands on the nearest active
/// cell by screen rectangle, within 50 canvas units.
public class UISlot : UIIconCell
{
    public const float DoubleClickWindow = 0.3f;
    public const float LongPressSeconds = 0.5f;
    public const float DropRange = 50f;

    public int index = -1;
    public Action<UISlot>? onClick, onClickRight, onClickLong, onClickDouble, onMouseEnter, onMouseExit, onDragStart, onDragEnd;
    public Action<UISlot, UISlot>? onDragTo;
    public UISlotPanel? parent;
    public bool active = true;
    public bool selected;
    public bool is_holding, can_drag, is_dragging, can_click;
    public float holding_timer;
    public float double_timer;

    public UISlot()
    {
        onPointerEnter = () => onMouseEnter?.Invoke(this);
        // PointerLeft is what starts a drag, so assigning another handler to onPointerExit would
        // stop dragging; outside code listens on onMouseExit.
        onPointerExit = PointerLeft;
    }

    public static List<UISlot> slot_list => GameSession.Current.Registry<UISlot>();

    public void Register() { if (!slot_list.Contains(this)) slot_list.Add(this); }
    public void Unregister() => slot_list.Remove(this);

    protected override void OnPointerDown(MouseButton b)
    {
        holding_timer = 0;
        is_holding = can_drag = can_click = true;
        is_dragging = false;
        if (b == MouseButton.Left)
        {
            // The first press fires onClick at once, so a double click gives onClick and then
            // onClickDouble. With the timer set to -0.3, a press 0.2 s later finds -0.1 and is a
            // double; one 0.4 s later finds 0.1 and is a new click.
            if (double_timer < 0) { onClickDouble?.Invoke(this); double_timer = 0; }
            else { onClick?.Invoke(this); double_timer = -DoubleClickWindow; }
        }
        else if (b == MouseButton.Right) onClickRight?.Invoke(this);
    }

    /// Timers: the double-click window and the long press.
    public void Advance(float dt)
    {
        if (double_timer < 1) double_timer += dt;
        if (is_holding)
        {
            holding_timer += dt;
            if (holding_timer > LongPressSeconds)
            {
                // Cleared before the callback, so a held press fires this once and leaving the
                // cell afterwards starts no drag.
                can_click = is_holding = can_drag = false;
                onClickLong?.Invoke(this);
            }
        }
        if (!active && visible) visible = false;
    }

    public override void Tick(UICanvas canvas, float dt) => Advance(dt);

    private void PointerLeft()
    {
        is_holding = false;
        onMouseExit?.Invoke(this);
        if (can_drag)
        {
            can_drag = false;
            is_dragging = true;
            onDragStart?.Invoke(this);
        }
    }

    protected override void OnPointerUp(MouseButton b) => Release(UICanvas.Current?.ScreenToCanvas(Input.PointerPosition) ?? Vector2.Zero);

    /// The button came up with the pointer at a canvas point.
    public void Release(Vector2 canvasPoint)
    {
        is_holding = can_drag = false;
        if (!is_dragging) return;
        // Cleared before the callbacks, so GetDrag no longer finds this cell while they run.
        // onDragEnd fires even when the drop hits no cell.
        is_dragging = false;
        onDragEnd?.Invoke(this);
        var target = GetNearestActive(canvasPoint, DropRange);
        if (target != null && target != this) onDragTo?.Invoke(this, target);
    }

    public void Show() { active = true; visible = true; }
    /// <summary>
    /// The next Advance turns visible off; until then the cell still counts as visible.
    /// </summary>
    public void Hide() => active = false;
    public void SelectSlot() => selected = highlight = true;
    public void UnselectSlot() => selected = highlight = false;
    public void SetSelected(bool sel) { if (sel) SelectSlot(); else UnselectSlot(); }
    public bool IsSelected() => selected;
    /// <summary>
    /// The panel's flag drops as soon as its fade-out begins, so cells report hidden while still
    /// partly drawn.
    /// </summary>
    public bool IsVisible() => visible && VisibleInTree && (parent == null || parent.IsVisible());
    public bool IsDrag() => is_dragging;
    public UIRect GetRect() => Rect;
    public UISlotPanel? GetParent() => parent;

    public static UISlot? GetDrag()
    {
        foreach (var s in slot_list) if (s.is_dragging) return s;
        return null;
    }

    /// The nearest active cell whose centre, in canvas units, is strictly within range; ties keep the earlier cell.
    public static UISlot? GetNearestActive(Vector2 anchor_pos, float range = 999)
    {
        var canvas = UICanvas.Current;
        float scale = canvas?.EffectiveScale ?? 1;
        UISlot? best = null;
        float bestDist = range;
        foreach (var s in slot_list)
        {
            if (!s.VisibleInTree) continue;
            // The division brings the centre into canvas units: at scale 2, a centre at 300
            // compares as 150.
            float d = Vector2.Distance(s.Rect.Center / scale, anchor_pos);
            if (d < bestDist) { bestDist = d; best = s; }
        }
        return best;
    }
}

/// A panel made of a fixed array of cells, refreshed at a fixed rate while visible.
public abstract class UISlotPanel : UIPanel
{
    public float refresh_rate = 0.1f;
    public UISlot[] slots = Array.Empty<UISlot>();
    public Action<UISlot>? onClickSlot, onRightClickSlot, onLongClickSlot, onDoubleClickSlot, onDragStart, onDragEnd;
    public Action<UISlot, UISlot>? onDragTo;
    public int selection_index;
    public bool focused;
    public float timer;

    public static List<UISlotPanel> slot_panels => GameSession.Current.Registry<UISlotPanel>();

    protected override void OnCreate()
    {
        // Build runs inside this call and has to fill slots; cells put there later get no index,
        // parent or forwarding.
        base.OnCreate();
        slot_panels.Add(this);
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            s.index = i;
            s.parent = this;
            s.Register();
            // Adding keeps handlers that Build gave the cell, and the panel's callback is read at
            // each click, so it may be assigned later.
            s.onClick += x => onClickSlot?.Invoke(x);
            s.onClickRight += x => onRightClickSlot?.Invoke(x);
            s.onClickLong += x => onLongClickSlot?.Invoke(x);
            s.onClickDouble += x => onDoubleClickSlot?.Invoke(x);
            s.onDragStart += x => onDragStart?.Invoke(x);
            s.onDragEnd += x => onDragEnd?.Invoke(x);
            s.onDragTo += (a, b) => onDragTo?.Invoke(a, b);
        }
    }

    protected override void OnDestroy()
    {
        slot_panels.Remove(this);
        // Without this the session list would keep the cells of a destroyed panel.
        foreach (var s in slots) s.Unregister();
        base.OnDestroy();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!visible) return;
        timer += Time.DeltaTime;
        // The overshoot is dropped: with 0.04 s frames the refresh comes at 0.12 s, not 0.1 s.
        if (timer > refresh_rate)
        {
            timer = 0;
            RefreshPanel();
        }
    }

    public virtual void RefreshPanel() { }

    public void Focus()
    {
        UnfocusAll();
        focused = true;
        // A selection that still matches a cell survives refocusing; with no cells the index stays
        // as it was.
        if (GetSlot(selection_index) == null && slots.Length > 0) selection_index = slots[0].index;
    }

    public int CountActiveSlots() => slots.Count(s => s.visible);
    public UISlot? GetSlot(int i) => slots.FirstOrDefault(s => s.index == i);
    public UISlot? GetSelectSlot() => GetSlot(selection_index);
    public UISlot? GetDragSlot() => slots.FirstOrDefault(s => s.is_dragging);
    public bool IsSelectedValid() => GetSelectSlot() is { } s && s.IsVisible();
    /// <summary>
    /// Not the opposite of IsSelectedValid: both are false when no cell has the selected index.
    /// </summary>
    public bool IsSelectedInvisible() => GetSelectSlot() is { } s && !s.IsVisible();

    public static void UnfocusAll() { foreach (var p in slot_panels) p.focused = false; }
    public static UISlotPanel? GetFocusedPanel() => slot_panels.FirstOrDefault(p => p.focused);
    public static List<UISlotPanel> GetAll() => slot_panels;
}
