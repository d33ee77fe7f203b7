using System.Numerics;

namespace Hearthvale.Engine;

/// A filled rectangle with an optional border and rounded corners: the back of panels and rows.
public class UIBox : UIElement
{
    public Color color = UITheme.Panel;
    public Color border_color = UITheme.PanelBorder;
    public float border;
    public float radius = UITheme.Radius;

    public UIBox() => blocks_pointer = true;

    public override void Draw(UIDrawList list, float alpha, float scale, ITextMeasure measure)
    {
        list.Rect(Rect, color.WithAlpha(color.a * alpha), radius * scale, this);
        if (border > 0) list.RectLines(Rect, border_color.WithAlpha(border_color.a * alpha), border * scale, radius * scale);
    }
}

public enum UIFill { None, Horizontal, Vertical }

/// A coloured rectangle, filled part way when it has a fill method, or a named icon drawn in its rectangle.
public class UIImage : UIElement
{
    public Color color = Color.White;
    public UIFill fill_method = UIFill.None;
    public float fill_amount = 1;
    /// A name from UIIcons; empty draws the plain rectangle.
    public string icon = "";
    public float radius;

    public float FillAmount
    {
        get => fill_amount;
        set => fill_amount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    public UIRect FilledRect
    {
        get
        {
            float f = Math.Clamp(float.IsNaN(fill_amount) ? 0 : fill_amount, 0, 1);
            var r = Rect;
            return fill_method switch
            {
                UIFill.Horizontal => r with { w = r.w * f },
                UIFill.Vertical => new UIRect(r.x, r.y + r.h * (1 - f), r.w, r.h * f),
                _ => r,
            };
        }
    }

    public override void Draw(UIDrawList list, float alpha, float scale, ITextMeasure measure)
    {
        if (icon.Length > 0) { UIIcons.Draw(list, icon, Rect, alpha); return; }
        list.Rect(FilledRect, color.WithAlpha(color.a * alpha), radius * scale);
    }
}

public enum UIAlign { Start, Middle, End }

/// Text in its rectangle, wrapped at word boundaries when asked, aligned both ways. A label that cannot fit its
/// text says so (Overflows), which the layout checks look for.
public class UILabel : UIElement
{
    public string text = "";
    public float font_size = UITheme.BodySize;
    public Color color = UITheme.Text;
    public UIAlign align = UIAlign.Start;
    public UIAlign valign = UIAlign.Middle;
    public bool wrap;
    /// Grows to the height of its wrapped lines (inside a fitting stack).
    public bool auto_height;
    /// With auto_height, tall enough for the longest of these texts too, so what follows keeps its place when a
    /// shorter one comes in their turn.
    public string[] room_for = Array.Empty<string>();
    public bool shadow = true;
    public float line_spacing = 1.2f;
    /// Text being typed out: only this many characters are drawn, while the layout is the whole text's, so the
    /// label and everything after it keep their places as letters appear. Below zero draws all of it.
    public int shown_chars = -1;

    private readonly List<string> lines = new();
    private readonly List<string> scratch = new();
    private string[]? roomLaid;
    private float roomWidth = -1, roomSize = -1;
    private int roomLines;
    private string laidText = "";
    private float laidWidth = -1, laidSize = -1;

    public IReadOnlyList<string> Lines => lines;
    /// The last layout found the text wider or taller than the label.
    public bool Overflows { get; private set; }

    public override void Layout(UIRect parent, float scale, ITextMeasure measure)
    {
        if (auto_height) PrepareHeight(stretch_x ? parent.w - 2 * inset * scale : size.X * scale, scale, measure);
        base.Layout(parent, scale, measure);
        Wrap(Rect.w, font_size * scale, measure);
        float lineH = font_size * scale * line_spacing;
        float height = lines.Count == 0 ? 0 : font_size * scale + (lines.Count - 1) * lineH;
        Overflows = false;
        if (!VisibleInTree || text.Length == 0) return;
        foreach (var l in lines)
            if (measure.Measure(l, font_size * scale).X > Rect.w + 0.5f) Overflows = true;
        if (height > Rect.h + 1f) Overflows = true;
    }

    public override void MeasureContent(float widthPx, float scale, ITextMeasure measure)
    {
        if (auto_height) PrepareHeight(widthPx, scale, measure);
    }

    /// Sets the height to the wrapped text's at a width in pixels.
    public void PrepareHeight(float widthPx, float scale, ITextMeasure measure)
    {
        Wrap(widthPx, font_size * scale, measure);
        float lineH = font_size * line_spacing;
        int count = Math.Max(lines.Count, RoomLines(widthPx, font_size * scale, measure));
        size.Y = count == 0 ? 0 : font_size + (count - 1) * lineH + 2;
    }

    private int RoomLines(float width, float px, ITextMeasure measure)
    {
        if (room_for.Length == 0) return 0;
        if (roomLaid == room_for && Math.Abs(roomWidth - width) < 0.01f && Math.Abs(roomSize - px) < 0.01f) return roomLines;
        (roomLaid, roomWidth, roomSize, roomLines) = (room_for, width, px, 0);
        foreach (var t in room_for)
        {
            WrapInto(scratch, t ?? "", width, px, measure);
            roomLines = Math.Max(roomLines, scratch.Count);
        }
        return roomLines;
    }

    private void Wrap(float width, float px, ITextMeasure measure)
    {
        if (laidText == text && Math.Abs(laidWidth - width) < 0.01f && Math.Abs(laidSize - px) < 0.01f) return;
        laidText = text; laidWidth = width; laidSize = px;
        WrapInto(lines, text, width, px, measure);
    }

    private void WrapInto(List<string> into, string text, float width, float px, ITextMeasure measure)
    {
        var lines = into;
        lines.Clear();
        foreach (var para in text.Split('\n'))
        {
            if (!wrap) { lines.Add(para); continue; }
            var words = para.Split(' ');
            var current = "";
            foreach (var w in words)
            {
                var trial = current.Length == 0 ? w : current + " " + w;
                if (current.Length > 0 && measure.Measure(trial, px).X > width) { lines.Add(current); current = w; }
                else current = trial;
            }
            lines.Add(current);
        }
    }

    public override void Draw(UIDrawList list, float alpha, float scale, ITextMeasure measure)
    {
        if (text.Length == 0) return;
        float px = font_size * scale;
        float lineH = px * line_spacing;
        float height = px + (lines.Count - 1) * lineH;
        float y = valign switch
        {
            UIAlign.Middle => Rect.y + (Rect.h - height) / 2,
            UIAlign.End => Rect.Bottom - height,
            _ => Rect.y,
        };
        int left = shown_chars < 0 ? int.MaxValue : shown_chars;
        foreach (var l in lines)
        {
            if (left <= 0) break;
            // placed by the whole line, so a partly typed line does not slide while it grows
            float w = measure.Measure(l, px).X;
            float x = align switch
            {
                UIAlign.Middle => Rect.x + (Rect.w - w) / 2,
                UIAlign.End => Rect.Right - w,
                _ => Rect.x,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            var shown = l.Length <= left ? l : l[..left];
            // each break between lines took one character of the text: the space or the newline
            left -= l.Length + 1;
            if (shadow) list.Text(shown, pos + new Vector2(1, 1) * MathF.Max(1, scale), px, UITheme.Shadow.WithAlpha(UITheme.Shadow.a * color.a * alpha));
            list.Text(shown, pos, px, color.WithAlpha(color.a * alpha), this);
            y += lineH;
        }
    }
}

/// A bar that fills with value / max.
public class UIProgressBar : UIElement
{
    public float value;
    public float value_max = 1;
    public Color back_color = UITheme.BarBack;
    public Color fill_color = UITheme.BarFill;
    public float radius = 4;

    public float Fraction
    {
        get
        {
            float f = value / MathF.Max(value_max, 0.01f);
            return float.IsNaN(f) ? 0 : Math.Clamp(f, 0, 1);
        }
    }

    public override void Draw(UIDrawList list, float alpha, float scale, ITextMeasure measure)
    {
        list.Rect(Rect, back_color.WithAlpha(back_color.a * alpha), radius * scale);
        var inner = Rect.Inset(MathF.Max(1, 2 * scale));
        list.Rect(inner with { w = inner.w * Fraction }, fill_color.WithAlpha(fill_color.a * alpha), radius * scale * 0.7f);
    }
}
