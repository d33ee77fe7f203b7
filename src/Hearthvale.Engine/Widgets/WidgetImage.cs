using System.Numerics;

namespace Hearthvale.Engine;

public enum FillMethod { None, Horizontal, Vertical }

/// A plain coloured rectangle that can be filled part way, from the left (horizontal) or from the bottom (vertical).
public sealed class WidgetImage : Widget
{
    public Color color = Color.White;
    public FillMethod fill_method = FillMethod.None;
    /// How much of the rectangle is drawn, 0 to 1; used by the fill methods.
    public float fill_amount = 1;

    public float FillAmount
    {
        get => fill_amount;
        set => fill_amount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    /// The drawn part of the rectangle relative to the anchor.
    public (Vector2 min, Vector2 max) FilledRect
    {
        get
        {
            var (min, max) = LocalRect;
            float f = Math.Clamp(float.IsNaN(fill_amount) ? 0 : fill_amount, 0, 1);
            return fill_method switch
            {
                FillMethod.Horizontal => (min, new Vector2(min.X + (max.X - min.X) * f, max.Y)),
                FillMethod.Vertical => (min, new Vector2(max.X, min.Y + (max.Y - min.Y) * f)),
                _ => (min, max),
            };
        }
    }
}
