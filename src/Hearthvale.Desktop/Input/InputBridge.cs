using System.Numerics;
using Hearthvale.Engine;
using Raylib_cs;
using MouseButton = Hearthvale.Engine.MouseButton;

namespace Hearthvale.Desktop.Input;

/// Feeds the engine's input state from Raylib once per frame, before the world steps.
/// Keys come from Raylib's queue of presses, so a key that went down and up within one frame still
/// counts as pressed; held keys are then settled by polling. Mouse buttons are polled, and on X11 the
/// raw button events bring back a click that went down and up between two frames.
public sealed class InputBridge : IDisposable
{
    private static readonly (Raylib_cs.MouseButton raylib, MouseButton ours)[] Buttons =
    {
        (Raylib_cs.MouseButton.Left, MouseButton.Left), (Raylib_cs.MouseButton.Right, MouseButton.Right), (Raylib_cs.MouseButton.Middle, MouseButton.Middle),
    };

    // several Raylib keys can map onto one of ours (both Enter keys)
    private readonly Dictionary<Key, List<KeyboardKey>> sources = new();

    public InputBridge()
    {
        foreach (var (raylib, ours) in KeyMap.FromRaylib)
        {
            if (!sources.TryGetValue(ours, out var list)) sources[ours] = list = new List<KeyboardKey>();
            list.Add(raylib);
        }
    }

    private readonly List<Key> pressedQueue = new();
    private readonly LostClicks lostClicks = new();
    private readonly X11RawClicks? rawClicks = X11RawClicks.TryOpen();
    private bool rawWanted;

    public void Feed(InputState input)
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused && input.HasFocus) input.ReleaseAll();
        input.HasFocus = focused;
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.MovePointer(Raylib.GetMousePosition());
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);

        pressedQueue.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            pressedQueue.Add(KeyMap.ToKey(k));
        ApplyKeys(input, pressedQueue, key =>
        {
            foreach (var rk in sources[key]) if (Raylib.IsKeyDown(rk)) return true;
            return false;
        }, sources.Keys);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) input.Type(char.ConvertFromUtf32(c));

        foreach (var (raylib, ours) in Buttons)
            lostClicks.BeginFrame(ours, Raylib.IsMouseButtonPressed(raylib) || Raylib.IsMouseButtonDown(raylib) || Raylib.IsMouseButtonReleased(raylib));
        // raw events come from the whole screen: only those while the pointer is over our focused window count
        rawWanted = focused && Raylib.IsCursorOnScreen();
        rawClicks?.Drain(OnRawButton);
        foreach (var (raylib, ours) in Buttons)
        {
            ApplyButton(input, ours, Raylib.IsMouseButtonPressed(raylib), Raylib.IsMouseButtonDown(raylib));
            if (lostClicks.EndFrame(ours) > 0 && !input.GetMouseButtonDown(ours))
            {
                input.ButtonDown(ours);
                input.ButtonUp(ours);
            }
        }
    }

    private void OnRawButton(int x11Button, bool down)
    {
        if (!rawWanted) return;
        var button = LostClicks.FromX11(x11Button);
        if (button != null) lostClicks.Raw(button.Value, down);
    }

    public void Dispose() => rawClicks?.Dispose();

    /// Keys pressed since the last frame (in order, repeats allowed), then the keys down now:
    /// a key pressed and already let go counts as pressed and released this frame.
    public static void ApplyKeys(InputState input, IEnumerable<Key> pressedSinceLastFrame, Func<Key, bool> isDown, IEnumerable<Key> knownKeys)
    {
        foreach (var key in pressedSinceLastFrame)
        {
            if (key == Key.None) continue;
            if (input.GetKey(key)) input.KeyUp(key); // pressed again before we saw it let go
            input.KeyDown(key);
        }
        foreach (var key in knownKeys)
        {
            bool down = isDown(key);
            if (down && !input.GetKey(key)) input.KeyDown(key);
            else if (!down && input.GetKey(key)) input.KeyUp(key);
        }
    }

    /// One mouse button from its press edge and its state now.
    public static void ApplyButton(InputState input, MouseButton button, bool pressedEdge, bool down)
    {
        if (pressedEdge || (down && !input.GetMouseButton(button))) input.ButtonDown(button);
        if (!down && input.GetMouseButton(button)) input.ButtonUp(button);
    }
}
