using System.Numerics;

namespace Hearthvale.Engine;

/// A screen rectangle in pixels, origin top left, y down.
public readonly record struct UIRect(float x, float y, float w, float h)
{
    public float Right => x + w;
    public float Bottom => y + h;
    public Vector2 Min => new(x, y);
    public Vector2 Max => new(x + w, y + h);
    public Vector2 Size => new(w, h);
    public Vector2 Center => new(x + w / 2, y + h / 2);

    public bool Contains(Vector2 p) => p.X >= x && p.X < x + w && p.Y >= y && p.Y < y + h;

    public UIRect Inset(float d) => new(x + d, y + d, MathF.Max(0, w - 2 * d), MathF.Max(0, h - 2 * d));

    /// True when other lies inside this one, give or take half a pixel of rounding.
    public bool Holds(UIRect other, float slack = 0.5f) =>
        other.x >= x - slack && other.y >= y - slack && other.Right <= Right + slack && other.Bottom <= Bottom + slack;
}

/// Common anchor and pivot points: (0, 0) is the top left of the parent (or of the element), (1, 1) the bottom right.
public static class UIAnchor
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}
