/*
 * Puts widgets on the screen as plain 2D rectangles and text. Draw takes them from the world's
 * WidgetScene in back-to-front order, so near ones cover far ones without a depth test, and passes
 * each to DrawImage or DrawText. Both project the widget's local rectangle through its anchor and
 * skip it when that fails. Drawn restarts at zero with each call and counts only widgets that got
 * as far as being drawn.
 */
using System.Numerics;
using Hearthvale.Engine;
using Raylib_cs;

namespace Hearthvale.Desktop.Rendering;

/// Draws the world's widgets (health bars, floating numbers) flat on the screen at their projected
/// positions, far ones first, after the 3D scene.
public sealed class WidgetDrawer
{
    /// Smaller than this on screen and a widget is not worth drawing.
    public const float MinPixels = 0.5f;

    /// How many widgets the last frame drew.
    public int Drawn { get; private set; }

    public void Draw(World world, TextDrawer text, int width, int height)
    {
        Drawn = 0;
        var scene = WidgetScene.Of(world);
        var camera = RenderScene.Of(world)?.MainCamera;
        if (scene == null || camera == null || scene.Widgets.Count == 0) return;
        var screen = new Vector2(width, height);
        foreach (var (widget, depth) in scene.BackToFront(camera, screen))
        {
            float alpha = widget.Alpha;
            if (alpha <= 0.001f) continue;
            switch (widget)
            {
                case WidgetImage image: DrawImage(camera, image, screen, alpha); break;
                case WidgetText label: DrawText(camera, label, text, screen, depth, alpha); break;
            }
        }
    }

    private void DrawImage(Camera camera, WidgetImage image, Vector2 screen, float alpha)
    {
        var (min, max) = image.FilledRect;
        if (!WidgetScene.ToScreen(camera, image.Anchor, min, max, screen, out var a, out var b, out _)) return;
        var size = b - a;
        // Either side being too small is enough: a bar of 40 by 0.4 pixels is skipped.
        if (size.X < MinPixels || size.Y < MinPixels) return;
        var color = image.color.WithAlpha(image.color.a * alpha);
        Raylib.DrawRectangleV(a, size, RaylibConvert.ToRaylib(color));
        Drawn++;
    }

    private void DrawText(Camera camera, WidgetText label, TextDrawer text, Vector2 screen, float depth, float alpha)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        // The font size is in world units, so text shrinks with depth: 0.5 at 100 pixels per unit
        // gives 50. Below 4 pixels nothing is drawn; above 160 the size is held there, still
        // centred on the rectangle.
        float px = label.font_size * WidgetScene.PixelsPerUnit(camera, depth, screen.Y);
        if (px < 4) return;
        px = MathF.Min(px, 160);
        var (min, max) = label.LocalRect;
        if (!WidgetScene.ToScreen(camera, label.Anchor, min, max, screen, out var a, out var b, out _)) return;
        var centre = (a + b) / 2;
        var measure = text.Measure(label.text, px);
        var pos = centre - measure / 2;
        // Drawn first so that it lies under the text. The offset is 1 pixel at size 8 and 3 at
        // size 48, and the label's own alpha is multiplied in so both fade together.
        if (label.shadow_color.a > 0)
        {
            float step = MathF.Max(1, px / 16);
            text.Draw(label.text, pos + new Vector2(step, step), px, label.shadow_color.WithAlpha(label.shadow_color.a * label.color.a * alpha));
        }
        text.Draw(label.text, pos, px, label.color.WithAlpha(label.color.a * alpha));
        Drawn++;
    }
}
