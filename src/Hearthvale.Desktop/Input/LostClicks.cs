using Hearthvale.Engine;

namespace Hearthvale.Desktop.Input;

/// Finds clicks the once-a-frame device poll missed: a raw press and release of a button with no
/// frame in between in which the device saw that button.
public sealed class LostClicks
{
    public const int Buttons = 3;
    private readonly bool[] pending = new bool[Buttons];
    private readonly bool[] seen = new bool[Buttons];
    private readonly bool[] sawNow = new bool[Buttons];
    private readonly int[] lost = new int[Buttons];

    /// X button numbers: 1 left, 2 middle, 3 right.
    public static MouseButton? FromX11(int button) => button switch
    {
        1 => MouseButton.Left,
        2 => MouseButton.Middle,
        3 => MouseButton.Right,
        _ => null,
    };

    /// Before the raw events of a frame: did the device report this button down, pressed or released now?
    public void BeginFrame(MouseButton button, bool deviceSawIt)
    {
        sawNow[(int)button] = deviceSawIt;
        lost[(int)button] = 0;
    }

    public void Raw(MouseButton button, bool down)
    {
        int b = (int)button;
        if (down)
        {
            pending[b] = true;
            seen[b] = false;
            return;
        }
        if (pending[b] && !seen[b] && !sawNow[b]) lost[b]++;
        pending[b] = false;
    }

    /// Clicks of this frame that the device missed.
    public int EndFrame(MouseButton button)
    {
        int b = (int)button;
        if (sawNow[b]) seen[b] = true;
        return lost[b];
    }
}
