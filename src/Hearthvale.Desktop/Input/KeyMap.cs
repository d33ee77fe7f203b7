/*
 * Translates Raylib key codes into the engine's keys through one table built at type
 * initialisation. InputBridge uses it in both directions: ToKey converts queued presses, and its
 * constructor inverts FromRaylib to learn which Raylib keys to poll for each engine key.
 */
using Hearthvale.Engine;
using Raylib_cs;

namespace Hearthvale.Desktop.Input;

/// Our key names against Raylib's key codes.
public static class KeyMap
{
    public static readonly IReadOnlyDictionary<KeyboardKey, Key> FromRaylib = Build();

    private static Dictionary<KeyboardKey, Key> Build()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        // Adding an offset needs both enums to number these keys consecutively and in the same
        // order: i = 2 pairs C with C. The digit and function key loops rest on the same rule.
        for (int i = 0; i < 26; i++) map[KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[KeyboardKey.Zero + i] = Key.Digit0 + i;
            map[KeyboardKey.Kp0 + i] = Key.Keypad0 + i;
        }
        for (int i = 0; i < 12; i++) map[KeyboardKey.F1 + i] = Key.F1 + i;
        (KeyboardKey, Key)[] rest =
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Insert, Key.Insert),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
            (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Apostrophe),
            (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Backslash, Key.Backslash),
            (KeyboardKey.Grave, Key.Grave), (KeyboardKey.KpAdd, Key.KeypadAdd), (KeyboardKey.KpSubtract, Key.KeypadSubtract),
        };
        // Raylib codes must be unique, since a repeated one would silently replace the earlier
        // entry; engine keys may repeat, as Enter does for the main and keypad keys.
        foreach (var (k, v) in rest) map[k] = v;
        return map;
    }

    /// <summary>
    /// An unmapped code gives Key.None instead of throwing, and InputBridge.ApplyKeys skips that
    /// value.
    /// </summary>
    public static Key ToKey(KeyboardKey key) => FromRaylib.TryGetValue(key, out var k) ? k : Key.None;
}
