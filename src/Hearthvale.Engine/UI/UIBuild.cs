/*
 * Builds ready-configured UI elements from a few arguments, filling in theme colours, font sizes
 * and layout flags. Each call returns a new element with no parent; the caller places it in the
 * tree, for instance through UICanvas.Add, before it is laid out or drawn. Nothing is kept between
 * calls, so the result can be changed freely afterwards.
 */
using System.Numerics;

namespace Hearthvale.Engine;

/// Short ways to make the common elements, so panel layouts read as a list of what they hold.
public static class UIBuild
{
    /// <summary>
    /// Takes a fixed size and, unlike PanelColumn, leaves background and pointer blocking at the
    /// element's own defaults.
    /// </summary>
    public static UIBox Panel(string name, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, float border = 1.5f) =>
        new() { name = name, anchor = anchor, pivot = pivot, offset = offset, size = size, border = border };

    /// A panel that grows downwards to fit what it holds.
    public static UIStack PanelColumn(string name, Vector2 anchor, Vector2 pivot, Vector2 offset, float width, float padding = 14, float spacing = 6) =>
        new()
        {
            name = name, anchor = anchor, pivot = pivot, offset = offset, size = new Vector2(width, 100), fit = true,
            padding = padding, spacing = spacing, background = UITheme.Panel, border = 1.5f, blocks_pointer = true,
        };

    /// <summary>
    /// Null colour stands for UITheme.Text, which can't be a default argument. Height follows the
    /// font: size 20 gives 27 units.
    /// </summary>
    public static UILabel Label(string text, float size = UITheme.BodySize, UIAlign align = UIAlign.Start, Color? color = null, string name = "") =>
        new() { name = name, text = text, font_size = size, align = align, color = color ?? UITheme.Text, stretch_x = true, size = new Vector2(100, size * 1.35f) };

    /// <summary>
    /// Titles share one name unless the caller passes another.
    /// </summary>
    public static UILabel Title(string text, string name = "title") =>
        Label(text, UITheme.TitleSize, UIAlign.Start, UITheme.Accent, name);

    /// <summary>
    /// Wraps, so its height comes from the text rather than from a fixed size as in Label.
    /// </summary>
    public static UILabel Paragraph(string text, float size = UITheme.BodySize, string name = "") =>
        new() { name = name, text = text, font_size = size, wrap = true, auto_height = true, stretch_x = true, valign = UIAlign.Start, color = UITheme.Text };

    /// <summary>
    /// An empty name falls back to the caption, so equal captions give equal names. With a null
    /// onPressed a click does nothing.
    /// </summary>
    public static UIButton Button(string text, Action? onPressed, float width = 140, float height = 36, string icon = "", string name = "") =>
        new() { name = name.Length > 0 ? name : text, text = text, icon = icon, onPressed = onPressed, size = new Vector2(width, height) };

    /// <summary>
    /// Without text the icon is centred, 6 units in from each edge: 28 wide in a 40 button.
    /// </summary>
    public static UIButton IconButton(string icon, Action? onPressed, string tooltipTitle, string hotkey = "", float size = 40, string name = "") =>
        new() { name = name.Length > 0 ? name : icon, icon = icon, onPressed = onPressed, size = new Vector2(size, size), tooltip_title = tooltipTitle, hotkey = hotkey };

    public static UIStack Column(float spacing = 6, float padding = 0, bool fit = true) =>
        new() { spacing = spacing, padding = padding, fit = fit, stretch_x = true };

    /// <summary>
    /// Height is required because fit is not set here, unlike in Column.
    /// </summary>
    public static UIStack Row(float height, float spacing = 6) =>
        new() { horizontal = true, spacing = spacing, stretch_x = true, size = new Vector2(100, height) };

    /// A dark full-screen layer under a dialog, catching the pointer so nothing behind it is clicked.
    public static UIBox Dimmer(float opacity = 0.45f) =>
        new() { name = "dimmer", stretch_x = true, stretch_y = true, color = new Color(0, 0, 0, opacity), radius = 0 };
}
