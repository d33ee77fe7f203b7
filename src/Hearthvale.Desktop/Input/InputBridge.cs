using System.Numerics;
using Hearthvale.Engine;
using Raylib_cs;
using MouseButton = Hearthvale.Engine.MouseButton;

namespace Hearthvale.Desktop.Input;

/// Feeds the engine's input state from Raylib once per frame, before the world steps.
/// Keys come from Raylib's queue of presses, so a key that went down and up within one frame still
/// counts as pressed; held keys are then settled by polling.
public sealed class InputBridge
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

    public void Feed(InputState input)
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused && input.HasFocus) input.ReleaseAll();
        input.HasFocus = focused;
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.MovePointer(Raylib.GetMousePosition());
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);

        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var key = KeyMap.ToKey(k);
            if (key == Key.None) continue;
            if (input.GetKey(key)) input.KeyUp(key); // pressed again before we saw it let go
            input.KeyDown(key);
        }
        foreach (var (key, raylibKeys) in sources)
        {
            bool down = false;
            foreach (var rk in raylibKeys) down |= Raylib.IsKeyDown(rk);
            if (down && !input.GetKey(key)) input.KeyDown(key);
            else if (!down && input.GetKey(key)) input.KeyUp(key);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) input.Type(char.ConvertFromUtf32(c));

        foreach (var (raylib, ours) in Buttons)
        {
            bool down = Raylib.IsMouseButtonDown(raylib);
            if (Raylib.IsMouseButtonPressed(raylib) || (down && !input.GetMouseButton(ours))) input.ButtonDown(ours);
            if (!down && input.GetMouseButton(ours)) input.ButtonUp(ours);
        }
    }
}
