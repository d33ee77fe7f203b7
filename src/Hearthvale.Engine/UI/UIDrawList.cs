using System.Numerics;

namespace Hearthvale.Engine;

public enum UIDrawKind { Rect, RectLines, Text, Circle, Triangle, Line }

/// One thing to draw in screen pixels. The desktop turns each into a Raylib call; tests read them.
public readonly record struct UIDrawCommand(
    UIDrawKind Kind, UIRect Rect, Color Color, float Radius = 0, float Thickness = 0,
    string? Text = null, float FontSize = 0, Vector2 A = default, Vector2 B = default, Vector2 C = default,
    UIElement? Source = null);

/// What the interface draws this frame, back to front.
public sealed class UIDrawList
{
    private readonly List<UIDrawCommand> commands = new();
    public IReadOnlyList<UIDrawCommand> Commands => commands;
    public void Clear() => commands.Clear();

    public void Rect(UIRect r, Color c, float radius = 0, UIElement? source = null)
    {
        if (c.a <= 0.001f || r.w <= 0 || r.h <= 0) return;
        commands.Add(new UIDrawCommand(UIDrawKind.Rect, r, c, radius, Source: source));
    }

    public void RectLines(UIRect r, Color c, float thickness, float radius = 0)
    {
        if (c.a <= 0.001f || thickness <= 0) return;
        commands.Add(new UIDrawCommand(UIDrawKind.RectLines, r, c, radius, thickness));
    }

    public void Text(string text, Vector2 topLeft, float size, Color c, UIElement? source = null)
    {
        if (c.a <= 0.001f || string.IsNullOrEmpty(text)) return;
        commands.Add(new UIDrawCommand(UIDrawKind.Text, new UIRect(topLeft.X, topLeft.Y, 0, size), c, Text: text, FontSize: size, Source: source));
    }

    public void Circle(Vector2 centre, float radius, Color c)
    {
        if (c.a <= 0.001f || radius <= 0) return;
        commands.Add(new UIDrawCommand(UIDrawKind.Circle, new UIRect(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), c, radius));
    }

    /// A filled triangle; the corners may come in either winding.
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.a <= 0.001f) return;
        // Raylib fills counter-clockwise triangles only (on screen, y down, that is a negative cross product)
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        commands.Add(new UIDrawCommand(UIDrawKind.Triangle, default, color, A: a, B: b, C: c));
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        if (c.a <= 0.001f || thickness <= 0) return;
        commands.Add(new UIDrawCommand(UIDrawKind.Line, default, c, Thickness: thickness, A: a, B: b));
    }
}

/// Measures text as the window will draw it. The desktop installs the real font; without one, a fixed-width
/// estimate keeps headless layouts close.
public interface ITextMeasure
{
    /// Size in pixels of one line of text at a font size in pixels.
    Vector2 Measure(string text, float size);
}

public sealed class EstimatedTextMeasure : ITextMeasure
{
    public Vector2 Measure(string text, float size) => new(text.Length * size * 0.56f, size);
}
