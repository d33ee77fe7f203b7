using System.Numerics;

namespace Hearthvale.Engine;

/// A rectangle of the screen-space interface, placed against its parent: the anchor is a point of the
/// parent's rectangle, the pivot the point of this one that sits on it, shifted by the offset. Sizes and
/// offsets are in interface units, multiplied by the canvas's UI scale into pixels. An element that
/// stretches on an axis fills its parent on that axis less its inset.
public class UIElement
{
    public string name = "";
    public Vector2 anchor = UIAnchor.TopLeft;
    public Vector2 pivot = UIAnchor.TopLeft;
    public Vector2 offset;
    public Vector2 size = new(100, 30);
    public bool stretch_x, stretch_y;
    /// Margin kept from the parent's edges on a stretched axis.
    public float inset;
    /// Draw order among siblings: higher draws later, on top, and is hit first.
    public int order;
    public bool visible = true;
    /// Opacity of this element and everything below it.
    public float alpha = 1;
    /// Pointer hits are taken for this element and its children; false lets the pointer through the whole subtree.
    public bool input_enabled = true;
    /// Catches the pointer: an element that does is interface, and clicks on it never reach the world.
    public bool blocks_pointer;
    /// Whether a hit on this element is taken by the interface (panels with a visible background always are).
    public virtual bool CatchesPointer => blocks_pointer;
    /// What the shared tooltip says about this element; its hotkey is named in the tooltip.
    public string tooltip_title = "";
    public string tooltip = "";
    public string hotkey = "";
    /// Allowed to reach outside its parent (a badge on a corner); the layout checks let it.
    public bool overhangs;

    public Action<MouseButton>? onPointerDown;
    public Action<MouseButton>? onPointerUp;
    public Action<MouseButton>? onPointerClick;
    public Action? onPointerEnter;
    public Action? onPointerExit;

    private readonly List<UIElement> children = new();

    public UIElement? Parent { get; private set; }
    public IReadOnlyList<UIElement> Children => children;
    /// Where the last layout put the element, in pixels.
    public UIRect Rect { get; internal set; }
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }

    public T Add<T>(T child) where T : UIElement
    {
        child.Parent?.children.Remove(child);
        child.Parent = this;
        children.Add(child);
        return child;
    }

    public void Remove(UIElement child)
    {
        if (children.Remove(child)) child.Parent = null;
    }

    public void ClearChildren()
    {
        foreach (var c in children) c.Parent = null;
        children.Clear();
    }

    /// The first element of that name in this subtree, depth first.
    public UIElement? Find(string n)
    {
        if (name == n) return this;
        foreach (var c in children)
            if (c.Find(n) is { } f) return f;
        return null;
    }

    public T? Find<T>(string n) where T : UIElement => Find(n) as T;

    /// Visible itself and through all its parents.
    public bool VisibleInTree
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
                if (!e.visible || e.alpha <= 0.001f) return false;
            return true;
        }
    }

    /// Takes pointer input: visible, and no element above it has input switched off.
    public bool InputInTree
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
                if (!e.visible || !e.input_enabled || e.alpha <= 0.01f) return false;
            return true;
        }
    }

    /// Can keep the keyboard focus: shown and taking input all the way up, even while fading in.
    public bool FocusableInTree
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
                if (!e.visible || !e.input_enabled) return false;
            return true;
        }
    }

    public float AlphaInTree
    {
        get
        {
            float a = 1;
            for (var e = this; e != null; e = e.Parent) a *= Math.Clamp(e.alpha, 0, 1);
            return a;
        }
    }

    /// Places the element inside its parent's rectangle and then its children inside it.
    public virtual void Layout(UIRect parent, float scale, ITextMeasure measure)
    {
        float x, y, w, h;
        if (stretch_x) { x = parent.x + inset * scale; w = MathF.Max(0, parent.w - 2 * inset * scale); }
        else { w = size.X * scale; x = parent.x + anchor.X * parent.w + offset.X * scale - pivot.X * w; }
        if (stretch_y) { y = parent.y + inset * scale; h = MathF.Max(0, parent.h - 2 * inset * scale); }
        else { h = size.Y * scale; y = parent.y + anchor.Y * parent.h + offset.Y * scale - pivot.Y * h; }
        Rect = new UIRect(MathF.Round(x), MathF.Round(y), MathF.Round(w), MathF.Round(h));
        LayoutChildren(scale, measure);
    }

    protected virtual void LayoutChildren(float scale, ITextMeasure measure)
    {
        foreach (var c in children) c.Layout(Rect, scale, measure);
    }

    /// Settles a size that depends on content (wrapped text, fitting stacks) for a given width in pixels,
    /// before the parent places it.
    public virtual void MeasureContent(float widthPx, float scale, ITextMeasure measure) { }

    /// The width in pixels this element will get inside a parent of that width.
    public float WidthIn(float parentWidthPx, float scale) => stretch_x ? MathF.Max(0, parentWidthPx - 2 * inset * scale) : size.X * scale;

    /// Children in draw order (stable for equal orders).
    public IEnumerable<UIElement> ChildrenInOrder()
    {
        bool sorted = true;
        for (int i = 1; i < children.Count; i++)
            if (children[i].order < children[i - 1].order) { sorted = false; break; }
        return sorted ? children : children.OrderBy(c => c.order);
    }

    /// Adds this element's own drawing; children are drawn after it by the canvas.
    public virtual void Draw(UIDrawList list, float alpha, float scale, ITextMeasure measure) { }

    /// Called once a frame by the canvas before layout, for elements that animate or read input.
    public virtual void Tick(UICanvas canvas, float dt) { }

    // The canvas sends these as the pointer does things; code may send them too (keyboard use, tests).
    public void SendPointerDown(MouseButton b) { OnPointerDown(b); onPointerDown?.Invoke(b); }
    public void SendPointerUp(MouseButton b) { OnPointerUp(b); onPointerUp?.Invoke(b); }
    public void SendClick(MouseButton b) { OnClick(b); onPointerClick?.Invoke(b); }
    public void SendPointerEnter() => onPointerEnter?.Invoke();
    public void SendPointerExit() => onPointerExit?.Invoke();

    protected virtual void OnPointerDown(MouseButton b) { }
    protected virtual void OnPointerUp(MouseButton b) { }
    protected virtual void OnClick(MouseButton b) { }
    /// The pointer moved while this element held the press (sliders follow it).
    protected internal virtual void OnDrag(Vector2 pointer) { }
    /// Keyboard input while this element has the focus.
    protected internal virtual void OnFocusedInput(InputState input) { }
    protected internal virtual void OnFocusChanged(bool focused) { }
    /// Takes the keyboard focus when pressed.
    public virtual bool Focusable => false;

    public override string ToString() => $"{GetType().Name} '{name}'";
}

/// Lays its children out one after the other, down or across, with padding and spacing; it can grow to fit them.
public class UIStack : UIElement
{
    public bool horizontal;
    public float spacing = 6;
    public float padding;
    /// Grow along the stack's axis to fit the children (the size on that axis is then ignored).
    public bool fit;
    /// A stack with a background is a panel: it draws a box and catches the pointer.
    public Color background = Color.Clear;
    public Color border_color = UITheme.PanelBorder;
    public float border;
    public float radius = UITheme.Radius;

    // a box the player sees is one the player can click on, so the world behind it never gets the click
    public override bool CatchesPointer => blocks_pointer || background.a > 0.01f;

    public override void Draw(UIDrawList list, float alpha, float scale, ITextMeasure measure)
    {
        list.Rect(Rect, background.WithAlpha(background.a * alpha), radius * scale, this);
        if (border > 0 && background.a > 0) list.RectLines(Rect, border_color.WithAlpha(border_color.a * alpha), border * scale, radius * scale);
    }

    public override void Layout(UIRect parent, float scale, ITextMeasure measure)
    {
        MeasureContent(WidthIn(parent.w, scale), scale, measure);
        base.Layout(parent, scale, measure);
    }

    public override void MeasureContent(float widthPx, float scale, ITextMeasure measure)
    {
        float inner = MathF.Max(0, widthPx - 2 * padding * scale);
        foreach (var c in Children)
            if (c.visible) c.MeasureContent(horizontal ? c.size.X * scale : c.WidthIn(inner, scale), scale, measure);
        if (fit)
        {
            float total = 2 * padding;
            int n = 0;
            foreach (var c in Children)
            {
                if (!c.visible) continue;
                total += horizontal ? c.size.X : c.size.Y;
                n++;
            }
            if (n > 1) total += spacing * (n - 1);
            if (horizontal) size.X = total; else size.Y = total;
        }
    }

    protected override void LayoutChildren(float scale, ITextMeasure measure)
    {
        float cursor = padding * scale;
        foreach (var c in Children)
        {
            if (!c.visible) { c.Layout(Rect, scale, measure); continue; }
            // The stack places each child along its axis; across it the child keeps its own anchor and stretch.
            var slot = horizontal
                ? new UIRect(Rect.x + cursor, Rect.y + padding * scale, c.size.X * scale, MathF.Max(0, Rect.h - 2 * padding * scale))
                : new UIRect(Rect.x + padding * scale, Rect.y + cursor, MathF.Max(0, Rect.w - 2 * padding * scale), c.size.Y * scale);
            var keepAnchor = c.anchor; var keepPivot = c.pivot; var keepOffset = c.offset;
            if (horizontal) { c.anchor.X = 0; c.pivot.X = 0; c.offset.X = 0; }
            else { c.anchor.Y = 0; c.pivot.Y = 0; c.offset.Y = 0; }
            c.Layout(slot, scale, measure);
            c.anchor = keepAnchor; c.pivot = keepPivot; c.offset = keepOffset;
            cursor += (horizontal ? c.size.X : c.size.Y) * scale + spacing * scale;
        }
    }
}
