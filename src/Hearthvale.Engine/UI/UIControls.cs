using System.Numerics;

namespace Hearthvale.Engine;

/// A clickable rectangle with a text and an optional icon; it looks different when hovered, pressed, disabled or selected.
public class UIButton : UIElement
{
    public string text = "";
    public string icon = "";
    public float font_size = UITheme.BodySize;
    /// False: drawn greyed out and clicks do nothing (the pointer is still caught).
    public bool interactable = true;
    /// Drawn in the accent colour: the chosen tab or speed.
    public bool selected;
    public Color color = UITheme.Button;
    public Color text_color = UITheme.Text;
    public float radius = UITheme.Radius;
    /// Fired on a left click while interactable.
    public Action? onPressed;

    public UIButton() => blocks_pointer = true;

    protected override void OnClick(MouseButton b)
    {
        if (b == MouseButton.Left && interactable) onPressed?.Invoke();
    }

    /// A click from code, as the pointer would give it.
    public void Press() => OnClick(MouseButton.Left);

    public Color CurrentColor =>
        !interactable ? UITheme.ButtonDisabled
        : Pressed && Hovered ? UITheme.ButtonPressed
        : selected ? UITheme.ButtonSelected
        : Hovered ? Lighten(color)
        : color;

    private static Color Lighten(Color c) => c == UITheme.Button ? UITheme.ButtonHover : Color.Lerp(c, Color.White, 0.15f).WithAlpha(c.a);

    public override void Draw(UIDrawList list, float alpha, float scale, ITextMeasure measure)
    {
        var back = CurrentColor;
        list.Rect(Rect, back.WithAlpha(back.a * alpha), radius * scale, this);
        if (selected) list.RectLines(Rect, UITheme.Accent.WithAlpha(alpha), MathF.Max(1, 1.5f * scale), radius * scale);
        else if (Hovered && interactable) list.RectLines(Rect, UITheme.PanelBorder.WithAlpha(alpha * 0.8f), MathF.Max(1, scale), radius * scale);
        var tc = interactable ? text_color : UITheme.TextDim.WithAlpha(0.7f);
        float px = font_size * scale;
        float pad = 6 * scale;
        float iconSize = icon.Length > 0 ? MathF.Min(Rect.h - 2 * pad, Rect.w - 2 * pad) : 0;
        float textW = text.Length > 0 ? measure.Measure(text, px).X : 0;
        float gap = iconSize > 0 && textW > 0 ? 6 * scale : 0;
        float total = iconSize + gap + textW;
        float x = Rect.x + (Rect.w - total) / 2;
        if (iconSize > 0)
        {
            UIIcons.Draw(list, icon, new UIRect(x, Rect.y + (Rect.h - iconSize) / 2, iconSize, iconSize), alpha * (interactable ? 1 : 0.5f));
            x += iconSize + gap;
        }
        if (textW > 0)
        {
            var pos = new Vector2(MathF.Round(x), MathF.Round(Rect.y + (Rect.h - px) / 2));
            list.Text(text, pos + new Vector2(1, 1), px, UITheme.Shadow.WithAlpha(UITheme.Shadow.a * alpha));
            list.Text(text, pos, px, tc.WithAlpha(tc.a * alpha), this);
        }
    }

    /// The text is wider than the button leaves for it.
    public bool TextOverflows(float scale, ITextMeasure measure)
    {
        if (text.Length == 0) return false;
        float pad = 6 * scale;
        float iconSize = icon.Length > 0 ? MathF.Min(Rect.h - 2 * pad, Rect.w - 2 * pad) + 6 * scale : 0;
        return measure.Measure(text, font_size * scale).X + iconSize + 2 * pad > Rect.w + 0.5f
            || font_size * scale > Rect.h + 0.5f;
    }
}

/// A check box with its text to the right.
public class UIToggle : UIElement
{
    public string text = "";
    public bool is_on;
    public bool interactable = true;
    public float font_size = UITheme.BodySize;
    public Action<bool>? onChanged;

    public UIToggle() => blocks_pointer = true;

    protected override void OnClick(MouseButton b)
    {
        if (b != MouseButton.Left || !interactable) return;
        SetOn(!is_on);
    }

    public void SetOn(bool on)
    {
        if (is_on == on) return;
        is_on = on;
        onChanged?.Invoke(on);
    }

    public override void Draw(UIDrawList list, float alpha, float scale, ITextMeasure measure)
    {
        float box = MathF.Min(Rect.h, 20 * scale);
        var b = new UIRect(Rect.x, Rect.y + (Rect.h - box) / 2, box, box);
        list.Rect(b, (Hovered && interactable ? UITheme.ButtonHover : UITheme.BarBack).WithAlpha(alpha), 4 * scale);
        list.RectLines(b, UITheme.PanelBorder.WithAlpha(alpha), MathF.Max(1, scale), 4 * scale);
        if (is_on) UIIcons.Draw(list, "check", b.Inset(3 * scale), alpha * (interactable ? 1 : 0.5f));
        if (text.Length > 0)
        {
            float px = font_size * scale;
            list.Text(text, new Vector2(MathF.Round(b.Right + 8 * scale), MathF.Round(Rect.y + (Rect.h - px) / 2)), px,
                (interactable ? UITheme.Text : UITheme.TextDim).WithAlpha(alpha), this);
        }
    }
}

/// A value between a minimum and a maximum, set by pressing or dragging along the track.
public class UISlider : UIElement
{
    public float value;
    public float min_value;
    public float max_value = 1;
    /// The value snaps to multiples of this above the minimum; 0 for none.
    public float step;
    public Action<float>? onChanged;

    public UISlider() => blocks_pointer = true;

    protected override void OnPointerDown(MouseButton b) { }
    protected internal override void OnDrag(Vector2 pointer) => SetFromPointer(pointer.X);

    public void SetFromPointer(float x)
    {
        float t = Rect.w <= 0 ? 0 : Math.Clamp((x - Rect.x) / Rect.w, 0, 1);
        SetValue(min_value + t * (max_value - min_value));
    }

    public void SetValue(float v)
    {
        if (float.IsNaN(v)) return;
        v = Math.Clamp(v, Math.Min(min_value, max_value), Math.Max(min_value, max_value));
        if (step > 0) v = min_value + MathF.Round((v - min_value) / step) * step;
        v = Math.Clamp(v, Math.Min(min_value, max_value), Math.Max(min_value, max_value));
        if (Math.Abs(v - value) < 1e-6f) return;
        value = v;
        onChanged?.Invoke(v);
    }

    public float Fraction => max_value == min_value ? 0 : Math.Clamp((value - min_value) / (max_value - min_value), 0, 1);

    public override void Draw(UIDrawList list, float alpha, float scale, ITextMeasure measure)
    {
        float th = 6 * scale;
        var track = new UIRect(Rect.x, Rect.y + (Rect.h - th) / 2, Rect.w, th);
        list.Rect(track, UITheme.BarBack.WithAlpha(alpha), th / 2);
        list.Rect(track with { w = track.w * Fraction }, UITheme.Accent.WithAlpha(alpha * 0.8f), th / 2);
        var knob = new Vector2(Rect.x + Rect.w * Fraction, Rect.y + Rect.h / 2);
        list.Circle(knob, 9 * scale, (Hovered || Pressed ? UITheme.Text : UITheme.TextDim).WithAlpha(alpha));
    }
}

/// A square cell for one thing (an item, a building, a technology): icon, title, a count in the corner,
/// a highlight frame, and half opacity when it stands for something not yet available.
public class UIIconCell : UIElement
{
    public string icon = "";
    public string title = "";
    public string quantity = "";
    public Color quantity_color = UITheme.Text;
    public bool highlight;
    public bool dim;
    /// A fill over the icon, emptying as research advances, say; negative hides it.
    public float progress = -1;
    public bool completed;
    public float font_size = UITheme.SmallSize;
    public bool show_title = true;

    public UIIconCell() => blocks_pointer = true;

    public override void Draw(UIDrawList list, float alpha, float scale, ITextMeasure measure)
    {
        float a = alpha * (dim ? 0.5f : 1f);
        var back = Pressed && Hovered ? UITheme.ButtonPressed : Hovered ? UITheme.ButtonHover : UITheme.Inner;
        list.Rect(Rect, back.WithAlpha(back.a * a), UITheme.Radius * scale, this);
        list.RectLines(Rect, (highlight ? UITheme.Accent : UITheme.PanelBorder.WithAlpha(0.5f)).WithAlpha(a * (highlight ? 1 : 0.5f)),
            MathF.Max(1, (highlight ? 2.5f : 1f) * scale), UITheme.Radius * scale);
        float px = font_size * scale;
        var laid = LaidTitle(scale, measure);
        float titleH = laid.Height(px);
        float pad = 6 * scale;
        float iconSize = MathF.Max(0, MathF.Min(Rect.w - 2 * pad, Rect.h - 2 * pad - titleH));
        var iconRect = new UIRect(Rect.x + (Rect.w - iconSize) / 2, Rect.y + pad, iconSize, iconSize);
        if (icon.Length > 0) UIIcons.Draw(list, icon, iconRect, a);
        if (progress >= 0) list.Rect(new UIRect(iconRect.x, iconRect.y + iconRect.h * (1 - progress), iconRect.w, iconRect.h * progress), new Color(0, 0, 0, 0.45f * a));
        if (completed) UIIcons.Draw(list, "check", new UIRect(Rect.Right - 20 * scale, Rect.y + 3 * scale, 17 * scale, 17 * scale), a);
        // a shrunk single line sits where the full-size one would
        float y = Rect.Bottom - titleH + (laid.Lines.Length == 1 ? (px - laid.Size) / 2 : 0);
        foreach (var line in laid.Lines)
        {
            float w = measure.Measure(line, laid.Size).X;
            list.Text(line, new Vector2(MathF.Round(Rect.x + (Rect.w - w) / 2), MathF.Round(y)), laid.Size, UITheme.Text.WithAlpha(a), this);
            y += laid.Size * CellTitle.LineSpacing;
        }
        if (quantity.Length > 0)
        {
            float w = measure.Measure(quantity, px).X;
            var pos = new Vector2(MathF.Round(Rect.Right - w - 4 * scale), MathF.Round(Rect.Bottom - titleH - px - 2 * scale));
            list.Rect(new UIRect(pos.X - 2 * scale, pos.Y, w + 4 * scale, px), new Color(0, 0, 0, 0.5f * a), 3 * scale);
            list.Text(quantity, pos, px, quantity_color.WithAlpha(a), this);
        }
    }

    /// Whether the title had to be cut even on two lines at the smallest size, for the layout checks.
    public bool TitleCut(float scale, ITextMeasure measure) => LaidTitle(scale, measure).Cut;

    private (string text, float width, float px, ITextMeasure? measure) laidFor;
    private CellTitle laidTitle = CellTitle.None;

    /// The title as drawn at this scale, kept until the text or the room changes.
    public CellTitle LaidTitle(float scale, ITextMeasure measure)
    {
        if (!show_title || title.Length == 0) return CellTitle.None;
        var key = (title, Rect.w - 4 * scale, font_size * scale, (ITextMeasure?)measure);
        if (key != laidFor) (laidFor, laidTitle) = (key, LayTitle(key.title, key.Item2, key.Item3, measure));
        return laidTitle;
    }

    /// The smallest share of the cell's font size a title may shrink to before it is cut.
    public const float SmallestTitleShare = 0.75f;

    /// A title on one line if it fits, else broken at a space onto two, else in a smaller font down to
    /// SmallestTitleShare, and only then cut with an ellipsis: "Trading post" and "Smokehouse" should be read.
    public static CellTitle LayTitle(string text, float width, float px, ITextMeasure measure)
    {
        for (float size = px; size >= px * SmallestTitleShare - 0.01f; size -= px * 0.05f)
        {
            if (measure.Measure(text, size).X <= width) return new CellTitle(new[] { text }, size, false);
            if (SplitInTwo(text, width, size, measure) is { } two) return new CellTitle(two, size, false);
        }
        return new CellTitle(new[] { Fit(text, width, px, measure) }, px, true);
    }

    // The break at a space that leaves the longer line shortest, when both lines fit.
    private static string[]? SplitInTwo(string text, float width, float px, ITextMeasure measure)
    {
        string[]? best = null;
        float bestLonger = float.MaxValue;
        for (int i = text.IndexOf(' '); i > 0; i = text.IndexOf(' ', i + 1))
        {
            var first = text[..i].TrimEnd();
            var second = text[(i + 1)..].TrimStart();
            if (first.Length == 0 || second.Length == 0) continue;
            float longer = MathF.Max(measure.Measure(first, px).X, measure.Measure(second, px).X);
            if (longer <= width && longer < bestLonger) (best, bestLonger) = (new[] { first, second }, longer);
        }
        return best;
    }

    /// The text cut with an ellipsis to a width; cells are small and names are not.
    public static string Fit(string text, float width, float px, ITextMeasure measure)
    {
        if (measure.Measure(text, px).X <= width) return text;
        for (int n = text.Length - 1; n > 0; n--)
        {
            var t = text[..n].TrimEnd() + "…";
            if (measure.Measure(t, px).X <= width) return t;
        }
        return "";
    }
}

/// How a cell's title is laid: its lines, the font size in pixels, and whether it had to be cut.
public readonly record struct CellTitle(string[] Lines, float Size, bool Cut)
{
    public const float LineSpacing = 1.05f;
    public static readonly CellTitle None = new(Array.Empty<string>(), 0, false);

    /// Room kept at the cell's foot: one line as before, a second line takes its own height more.
    public float Height(float cellPx) => Lines.Length == 0 ? 0 : cellPx * 1.3f + (Lines.Length - 1) * Size * LineSpacing;
}

/// A one-line text entry: focused by a click, typed into from the keyboard, Enter submits, Escape gives the focus back.
public class UITextField : UIElement
{
    public string text = "";
    public string placeholder = "";
    public int max_length = 40;
    public float font_size = UITheme.BodySize;
    /// Which typed characters are kept; null keeps every printable one.
    public Func<char, bool>? accepts;
    public Action<string>? onChanged;
    public Action<string>? onSubmit;

    private float blink;

    public UITextField() => blocks_pointer = true;
    public override bool Focusable => true;
    public bool Focused { get; internal set; }

    protected internal override void OnFocusedInput(InputState input)
    {
        bool changed = false;
        foreach (var ch in input.TypedText)
        {
            if (char.IsControl(ch) || text.Length >= max_length) continue;
            if (accepts != null && !accepts(ch)) continue;
            text += ch;
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0)
        {
            text = text[..^1];
            changed = true;
        }
        if (changed) onChanged?.Invoke(text);
        if (input.GetKeyDown(Key.Enter)) onSubmit?.Invoke(text);
    }

    public override void Tick(UICanvas canvas, float dt) => blink = (blink + dt) % 1f;

    public override void Draw(UIDrawList list, float alpha, float scale, ITextMeasure measure)
    {
        list.Rect(Rect, UITheme.BarBack.WithAlpha(alpha), 4 * scale, this);
        list.RectLines(Rect, (Focused ? UITheme.Accent : UITheme.PanelBorder).WithAlpha(alpha), MathF.Max(1, (Focused ? 2 : 1) * scale), 4 * scale);
        float px = font_size * scale;
        float pad = 8 * scale;
        float y = MathF.Round(Rect.y + (Rect.h - px) / 2);
        if (text.Length == 0 && !Focused) list.Text(placeholder, new Vector2(Rect.x + pad, y), px, UITheme.TextDim.WithAlpha(alpha * 0.8f), this);
        else list.Text(text, new Vector2(Rect.x + pad, y), px, UITheme.Text.WithAlpha(alpha), this);
        if (Focused && blink < 0.6f)
        {
            float w = text.Length == 0 ? 0 : measure.Measure(text, px).X;
            list.Rect(new UIRect(Rect.x + pad + w + 1, y, MathF.Max(1, 2 * scale), px), UITheme.Text.WithAlpha(alpha));
        }
    }
}

/// A button that, once clicked, takes the next key pressed (Escape gives up) and hands it on.
public class UIKeyField : UIButton
{
    public Key key = Key.None;
    /// Fired with the key pressed while listening.
    public Action<Key>? onKey;
    public bool Listening { get; private set; }
    private UICanvas? canvas;

    public override bool Focusable => interactable;

    public override void Tick(UICanvas c, float dt)
    {
        canvas = c;
        text = Listening ? "Press a key…" : key.ToString();
    }

    protected internal override void OnFocusChanged(bool focused) => Listening = focused;

    protected internal override void OnFocusedInput(InputState input)
    {
        foreach (var pressed in input.KeysPressed)
        {
            if (pressed == Key.Escape) continue;
            canvas?.SetFocus(null);
            Listening = false;
            onKey?.Invoke(pressed);
            return;
        }
    }
}
