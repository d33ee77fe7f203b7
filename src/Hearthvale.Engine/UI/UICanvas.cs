using System.Numerics;

namespace Hearthvale.Engine;

/// The screen-space interface of a world: a tree of elements laid out over the window at a UI scale, the
/// pointer's hover, press and click on them, the keyboard focus of text entry, and what to draw. It tells the
/// input state where the interface is, so a click on a panel never reaches the world.
public sealed class UICanvas : IFrameService
{
    public const float MinScale = 0.75f, MaxScale = 2f;

    private readonly UIElement root = new() { name = "Canvas", stretch_x = true, stretch_y = true };
    private readonly UIElement?[] pressed = new UIElement?[3];
    private readonly UIDrawList drawList = new();
    private World? world;
    private float scale = 1;
    // a press that landed on the interface owns the pointer until its release, and for its whole frame
    private bool pressTakenThisFrame;

    public UIElement Root => root;
    public ITextMeasure Measure { get; set; } = new EstimatedTextMeasure();
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);
    public UIElement? Hovered { get; private set; }
    public UIElement? Focused { get; private set; }
    /// The canvas is never smaller than this in interface units, so every panel fits whatever the UI scale.
    public static readonly Vector2 MinCanvas = new(960, 540);

    /// The size of the canvas in interface units (the screen divided by the scale in use).
    public Vector2 Size => ScreenSize / EffectiveScale;

    /// The player's UI scale, 0.75 to 2.
    public float Scale
    {
        get => scale;
        set => scale = float.IsNaN(value) ? 1 : Math.Clamp(value, MinScale, MaxScale);
    }

    /// The scale the interface is drawn at: the player's, lowered where the window is too small for it.
    public float EffectiveScale => MathF.Max(0.5f, MathF.Min(scale, MathF.Min(ScreenSize.X / MinCanvas.X, ScreenSize.Y / MinCanvas.Y)));

    /// The world's canvas, made and connected to its input on first use.
    public static UICanvas Of(World world)
    {
        var canvas = world.GetService<UICanvas>();
        if (canvas.world != world)
        {
            canvas.world = world;
            world.Input.WidgetHitTest = canvas.IsOverInterface;
        }
        return canvas;
    }

    public static UICanvas? Current => World.Current is { } w ? Of(w) : null;

    public T Add<T>(T element) where T : UIElement => root.Add(element);

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / EffectiveScale;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * EffectiveScale;
    public void Remove(UIElement element) => root.Remove(element);

    // --- layout and hits ---

    public void Layout(Vector2 screen)
    {
        if (screen.X > 0 && screen.Y > 0) ScreenSize = screen;
        root.Layout(new UIRect(0, 0, ScreenSize.X, ScreenSize.Y), EffectiveScale, Measure);
    }

    /// The topmost element under a screen point that catches the pointer, or null.
    public UIElement? HitTest(Vector2 point) => Hit(root, point);

    private static UIElement? Hit(UIElement e, Vector2 p)
    {
        if (!e.visible || !e.input_enabled || e.alpha <= 0.01f) return null;
        var kids = e.ChildrenInOrder().ToList();
        for (int i = kids.Count - 1; i >= 0; i--)
            if (Hit(kids[i], p) is { } h) return h;
        return e.CatchesPointer && e.Rect.Contains(p) ? e : null;
    }

    /// The pointer belongs to the interface: over a panel, or held by a press that began on one.
    public bool IsOverInterface(Vector2 point) =>
        pressTakenThisFrame || pressed[0] != null || pressed[1] != null || HitTest(point) != null;

    // --- frame ---

    void IFrameService.OnFrameStart(World w) => Update(w.Input, w.Clock.DeltaTime);

    void IFrameService.OnFrameEnd(World w) => pressTakenThisFrame = false;

    void IFrameService.OnSceneUnload(World w)
    {
        root.ClearChildren();
        Hovered = null;
        Focused = null;
        Array.Clear(pressed);
    }

    /// Hover, presses, releases and clicks of this frame's input, then the focused field's keys.
    public void Update(InputState input, float dt)
    {
        pressTakenThisFrame = false;
        input.KeysTakenByInterface = false;
        Tick(root, dt);
        Layout(input.ScreenSize);
        var pointer = input.PointerPosition;
        var target = input.HasFocus ? HitTest(pointer) : null;

        if (target != Hovered)
        {
            if (Hovered != null) { Hovered.Hovered = false; Hovered.SendPointerExit(); }
            Hovered = target;
            if (target != null) { target.Hovered = true; target.SendPointerEnter(); }
        }

        for (int b = 0; b < 2; b++)
        {
            var button = (MouseButton)b;
            if (input.GetMouseButtonDown(button))
            {
                if (Focused != null && target != Focused) SetFocus(null);
                if (target != null)
                {
                    pressTakenThisFrame = true;
                    pressed[b] = target;
                    target.Pressed = true;
                    if (button == MouseButton.Left && target.Focusable) SetFocus(target);
                    target.SendPointerDown(button);
                    if (button == MouseButton.Left) target.OnDrag(pointer);
                }
            }
            else if (pressed[b] is { } held && button == MouseButton.Left && input.GetMouseButton(button)) held.OnDrag(pointer);

            if (input.GetMouseButtonUp(button) && pressed[b] is { } p)
            {
                pressed[b] = null;
                p.Pressed = false;
                pressTakenThisFrame = true;
                p.SendPointerUp(button);
                if (p == target) p.SendClick(button);
            }
        }

        if (Focused != null)
        {
            if (!Focused.FocusableInTree) SetFocus(null);
            else
            {
                // Escape leaves the field and still counts as Escape: the dialog around it closes too
                if (input.GetKeyDown(Key.Escape)) SetFocus(null);
                else
                {
                    input.KeysTakenByInterface = true;
                    Focused.OnFocusedInput(input);
                }
            }
        }
        input.TextEntryActive = Focused != null;
    }

    public void SetFocus(UIElement? element)
    {
        if (element != null && !element.Focusable) element = null;
        if (Focused == element) return;
        if (Focused != null)
        {
            if (Focused is UITextField f) f.Focused = false;
            Focused.OnFocusChanged(false);
        }
        Focused = element;
        if (element != null)
        {
            if (element is UITextField f) f.Focused = true;
            element.OnFocusChanged(true);
        }
    }

    private void Tick(UIElement e, float dt)
    {
        if (!e.visible) return;
        e.Tick(this, dt);
        foreach (var c in e.Children.ToArray()) Tick(c, dt);
    }

    // --- drawing ---

    /// Lays the interface out for the screen and lists what to draw, back to front.
    public UIDrawList BuildDrawList(Vector2 screen)
    {
        Layout(screen);
        drawList.Clear();
        Emit(root, 1);
        return drawList;
    }

    private void Emit(UIElement e, float parentAlpha)
    {
        if (!e.visible) return;
        float a = parentAlpha * Math.Clamp(e.alpha, 0, 1);
        if (a <= 0.001f) return;
        e.Draw(drawList, a, EffectiveScale, Measure);
        foreach (var c in e.ChildrenInOrder()) Emit(c, a);
    }

    /// Every visible label and button of the tree whose text does not fit, as laid out now.
    public List<UIElement> FindOverflows()
    {
        var found = new List<UIElement>();
        Collect(root, found);
        return found;
    }

    private void Collect(UIElement e, List<UIElement> found)
    {
        if (!e.visible || e.alpha <= 0.001f) return;
        if (e is UILabel l && l.Overflows) found.Add(e);
        if (e is UIButton b && b.TextOverflows(EffectiveScale, Measure)) found.Add(e);
        if (e is UIIconCell cell && cell.TitleCut(EffectiveScale, Measure)) found.Add(e);
        if (e.Parent != null && !e.overhangs && e.Rect.w > 0 && e.Rect.h > 0 && e.Parent.Rect.w > 0 && !e.Parent.Rect.Holds(e.Rect, 1.5f))
            found.Add(e);
        foreach (var c in e.Children) Collect(c, found);
    }
}
