using Hearthvale.Engine;

namespace Hearthvale;

/// The keys a player may change, kept in the preferences as "key_FIELD". The movement keys, the digits,
/// Escape, Enter, Backspace, Shift and the function keys stay fixed, so no binding may take one of them,
/// nor a key another binding already has.
public static class KeyBindings
{
    public sealed record Binding(string field, string title, Func<TheControls, Key> get, Action<TheControls, Key> set)
    {
        public string Preference => "key_" + this.field;
    }

    public static readonly IReadOnlyList<Binding> All = new Binding[]
    {
        new("cam_rotate_left", "Turn view left", c => c.cam_rotate_left, (c, k) => c.cam_rotate_left = k),
        new("cam_rotate_right", "Turn view right", c => c.cam_rotate_right, (c, k) => c.cam_rotate_right = k),
        new("build_rotate_left_key", "Turn building left", c => c.build_rotate_left_key, (c, k) => c.build_rotate_left_key = k),
        new("build_rotate_right_key", "Turn building right", c => c.build_rotate_right_key, (c, k) => c.build_rotate_right_key = k),
        new("action_key", "Pause / resume", c => c.action_key, (c, k) => c.action_key = k),
        new("home_key", "View to the headquarters", c => c.home_key, (c, k) => c.home_key = k),
    };

    private static readonly HashSet<Key> Fixed = new()
    {
        Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right,
        Key.Escape, Key.Enter, Key.Backspace, Key.LeftShift, Key.RightShift, Key.None,
        Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9,
        Key.F1, Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F7, Key.F8, Key.F9, Key.F10, Key.F11, Key.F12,
    };

    public static Binding? Find(string field) => All.FirstOrDefault(b => b.field == field);

    /// Sets every binding the preferences hold; a value that is not a key name, or that a fixed key or an
    /// earlier binding already has, is left at the authored key.
    public static void Apply(TheControls controls)
    {
        foreach (var b in All)
        {
            var text = Preferences.GetString(b.Preference);
            // a number parses as any value of the enum, a key or not
            if (text.Length == 0 || !Enum.TryParse<Key>(text, ignoreCase: true, out var key) || !Enum.IsDefined(key)) continue;
            if (Problem(controls, b, key) == null) b.set(controls, key);
        }
    }

    /// Why the key cannot take this binding, or null when it can.
    public static string? Problem(TheControls controls, Binding binding, Key key)
    {
        if (Fixed.Contains(key)) return $"{key} is a fixed key";
        foreach (var other in All)
            if (other != binding && other.get(controls) == key) return $"{key} already does \"{other.title}\"";
        return null;
    }

    /// Binds and keeps the key; false (with the reason) when it is refused.
    public static bool TryRebind(TheControls controls, Binding binding, Key key, out string? problem)
    {
        problem = Problem(controls, binding, key);
        if (problem != null) return false;
        binding.set(controls, key);
        Preferences.SetString(binding.Preference, key.ToString());
        return true;
    }
}
