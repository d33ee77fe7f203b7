using System.Numerics;

namespace Hearthvale.Engine;

/// A flat element shown at its object's position, always facing the viewer: health bars, floating
/// numbers, later the labels of the interface. Sizes and offsets are in world units on the screen plane
/// (x to the right, y up), so a widget shrinks with distance like the object it belongs to.
public abstract class Widget : Component
{
    /// Width and height in world units.
    public Vector2 size = new(1, 1);
    /// The point of the rectangle that sits on the anchor: (0, 0) bottom left, (0.5, 0.5) the centre.
    public Vector2 pivot = new(0.5f, 0.5f);
    /// Shift of the rectangle from the anchor, in world units on the screen plane.
    public Vector2 offset;

    protected internal override void OnEnable() => WidgetScene.Of(World)?.Add(this);
    protected internal override void OnDisable() => WidgetScene.Of(World)?.Remove(this);
    protected internal override void OnDestroy() => WidgetScene.Of(World)?.Remove(this);

    /// The world point the widget hangs on.
    public Vector3 Anchor => Transform.Position;

    /// Opacity from every widget group on this object and above it.
    public float Alpha => WidgetGroup.AlphaOf(Object);

    /// The rectangle relative to the anchor, in world units: (left, bottom) and (right, top).
    public (Vector2 min, Vector2 max) LocalRect
    {
        get
        {
            var min = offset - pivot * size;
            return (min, min + size);
        }
    }
}
