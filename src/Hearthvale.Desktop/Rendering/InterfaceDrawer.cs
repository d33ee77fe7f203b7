using System.Numerics;
using Hearthvale.Engine;
using Raylib_cs;

namespace Hearthvale.Desktop.Rendering;

/// Draws the screen-space interface of the world: the canvas's list of rectangles, text and shapes, on top of
/// everything else.
public sealed class InterfaceDrawer
{
    public int Drawn { get; private set; }

    public void Draw(World world, TextDrawer text, int width, int height)
    {
        Drawn = 0;
        var canvas = world.FindService<UICanvas>();
        if (canvas == null) return;
        var list = canvas.BuildDrawList(new Vector2(width, height));
        foreach (var c in list.Commands)
        {
            var color = RaylibConvert.ToRaylib(c.Color);
            switch (c.Kind)
            {
                case UIDrawKind.Rect:
                    if (c.Radius > 0.5f) Raylib.DrawRectangleRounded(Rec(c.Rect), Roundness(c.Rect, c.Radius), 6, color);
                    else Raylib.DrawRectangleRec(Rec(c.Rect), color);
                    break;
                case UIDrawKind.RectLines:
                    if (c.Radius > 0.5f) Raylib.DrawRectangleRoundedLinesEx(Rec(c.Rect), Roundness(c.Rect, c.Radius), 6, c.Thickness, color);
                    else Raylib.DrawRectangleLinesEx(Rec(c.Rect), c.Thickness, color);
                    break;
                case UIDrawKind.Text:
                    text.Draw(c.Text!, new Vector2(c.Rect.x, c.Rect.y), c.FontSize, c.Color);
                    break;
                case UIDrawKind.Circle:
                    Raylib.DrawCircleV(c.Rect.Center, c.Radius, color);
                    break;
                case UIDrawKind.Triangle:
                    Raylib.DrawTriangle(c.A, c.B, c.C, color);
                    break;
                case UIDrawKind.Line:
                    Raylib.DrawLineEx(c.A, c.B, c.Thickness, color);
                    break;
            }
            Drawn++;
        }
    }

    private static Rectangle Rec(UIRect r) => new(r.x, r.y, r.w, r.h);

    // Raylib's roundness is the corner radius as a share of half the shorter side.
    private static float Roundness(UIRect r, float radius)
    {
        float shorter = MathF.Min(r.w, r.h);
        return shorter <= 0 ? 0 : Math.Clamp(2 * radius / shorter, 0, 1);
    }
}

/// The interface measures its text with the font the window draws it in.
public sealed class FontTextMeasure : ITextMeasure
{
    private readonly TextDrawer text;
    public FontTextMeasure(TextDrawer text) => this.text = text;
    public Vector2 Measure(string s, float size) => text.Measure(s, size);
}
