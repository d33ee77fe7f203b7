using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.UI;

/// The shipped valley at 1280 × 720 with the pointer in the middle, and the presses and clicks the
/// interface tests give it.
public abstract class ValleyInterfaceRig : IDisposable
{
    protected readonly ValleyHost valley = new();
    protected readonly HeadlessHost host;
    protected InputState In => host.World.Input;

    protected ValleyInterfaceRig()
    {
        host = valley.Host;
        In.ScreenSize = new Vector2(1280, 720);
        valley.LoadValley();
        In.MovePointer(In.ScreenSize / 2);
        host.Step(2);
    }

    public void Dispose() => valley.Dispose();

    protected void Press(Key k)
    {
        In.KeyDown(k);
        host.Step();
        In.KeyUp(k);
        host.Step();
    }

    protected void ClickAt(Vector2 p)
    {
        In.MovePointer(p);
        In.ButtonDown(MouseButton.Left);
        host.Step();
        In.ButtonUp(MouseButton.Left);
        host.Step();
    }

    /// Lays the canvas out first, so an element shown this frame has its place.
    protected void Click(UIElement e)
    {
        UICanvas.Of(host.World).Layout(In.ScreenSize);
        ClickAt(e.Rect.Center);
    }
}
