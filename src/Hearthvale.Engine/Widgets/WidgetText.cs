namespace Hearthvale.Engine;

/// A line of text centred on its rectangle; font_size is the height of a line in world units.
public sealed class WidgetText : Widget
{
    public string text = "";
    public Color color = Color.White;
    public float font_size = 1;
    /// Drawn one step below and to the right of the text when its alpha is above zero, so it reads on any background.
    public Color shadow_color = new(0, 0, 0, 0.6f);
}
