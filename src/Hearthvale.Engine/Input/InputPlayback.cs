using System.Globalization;
using System.Numerics;

namespace Hearthvale.Engine;

/// Timed input events read from a small text file, fed into the input state as frames run.
/// One event a line: when, then what. When is a frame number ("120") or seconds ("2.5s").
///   move X Y            pointer to X, Y (pixels from the top left)
///   down|up|click BTN   mouse button left, right or middle (click = down and up in one frame)
///   wheel D             wheel by D notches (positive away from the player)
///   key down|up|press K key by name (press = down and up in one frame)
///   type TEXT           text typed into a focused field (the rest of the line)
/// Blank lines and lines starting with # are ignored.
public sealed class InputPlayback
{
    public enum Kind { Move, ButtonDown, ButtonUp, Wheel, KeyDown, KeyUp, Text }

    public readonly record struct Event(long Frame, double Time, Kind What, Vector2 Point, MouseButton Button, Key Key, float Amount, int Line, string Text = "");

    private readonly List<Event> events;
    private readonly bool[] fed;
    private int fedCount;

    private InputPlayback(List<Event> events)
    {
        this.events = events;
        fed = new bool[events.Count];
    }

    public IReadOnlyList<Event> Events => events;
    public bool Finished => fedCount >= events.Count;

    /// Parses the text; problems are returned with their line numbers and those lines are skipped.
    public static InputPlayback Parse(string text, string file, out List<string> errors)
    {
        errors = new List<string>();
        var list = new List<Event>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            int lineNo = n + 1;
            string Fail(string why) => $"{file}:{lineNo}: {why}";
            if (!TryWhen(parts[0], out long frame, out double time)) { errors.Add(Fail($"'{parts[0]}' is neither a frame number nor seconds like 2.5s")); continue; }
            if (parts.Length < 2) { errors.Add(Fail("missing event")); continue; }
            var verb = parts[1].ToLowerInvariant();
            Event Make(Kind k, Vector2 p = default, MouseButton b = MouseButton.Left, Key key = Key.None, float amount = 0) =>
                new(frame, time, k, p, b, key, amount, lineNo);
            switch (verb)
            {
                case "move" when parts.Length == 4 && F(parts[2], out var x) && F(parts[3], out var y):
                    list.Add(Make(Kind.Move, new Vector2(x, y)));
                    break;
                case "down" or "up" or "click" when parts.Length == 3 && TryButton(parts[2], out var button):
                    if (verb != "up") list.Add(Make(Kind.ButtonDown, b: button));
                    if (verb != "down") list.Add(Make(Kind.ButtonUp, b: button));
                    break;
                case "wheel" when parts.Length == 3 && F(parts[2], out var d):
                    list.Add(Make(Kind.Wheel, amount: d));
                    break;
                case "key" when parts.Length == 4 && KeyNames.TryParse(parts[3], out var key):
                    var how = parts[2].ToLowerInvariant();
                    if (how is not ("down" or "up" or "press")) { errors.Add(Fail($"key {how}: expected down, up or press")); break; }
                    if (how != "up") list.Add(Make(Kind.KeyDown, key: key));
                    if (how != "down") list.Add(Make(Kind.KeyUp, key: key));
                    break;
                case "type" when parts.Length >= 3:
                    list.Add(Make(Kind.Text) with { Text = line[(line.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length)..].Trim() });
                    break;
                default:
                    errors.Add(Fail($"cannot read '{string.Join(' ', parts.Skip(1))}'"));
                    break;
            }
        }
        // Events stay in file order; each frame feeds the ones that have fallen due, in that order.
        return new InputPlayback(list);
    }

    public static InputPlayback Load(string path, out List<string> errors) => Parse(File.ReadAllText(path), path, out errors);

    /// Feeds every event due before the frame numbered `frame` (the first frame is 1) whose clock will read `time`.
    /// Repeated button or key events within one frame keep their order, so a click in one frame is a press and a release.
    public void Feed(InputState input, long frame, double time)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (fed[i]) continue;
            bool due = e.Frame >= 0 ? e.Frame <= frame : e.Time <= time + 1e-9;
            if (!due) continue;
            fed[i] = true;
            fedCount++;
            Apply(input, e);
        }
    }

    private static void Apply(InputState input, Event e)
    {
        switch (e.What)
        {
            case Kind.Move: input.MovePointer(e.Point); break;
            case Kind.ButtonDown: input.ButtonDown(e.Button); break;
            case Kind.ButtonUp: input.ButtonUp(e.Button); break;
            case Kind.Wheel: input.Scroll(e.Amount); break;
            case Kind.KeyDown: input.KeyDown(e.Key); break;
            case Kind.KeyUp: input.KeyUp(e.Key); break;
            case Kind.Text: input.Type(e.Text); break;
        }
    }

    private static bool TryWhen(string s, out long frame, out double time)
    {
        frame = -1;
        time = 0;
        if (s.EndsWith('s'))
            return double.TryParse(s[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out time) && time >= 0;
        return long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out frame) && frame >= 0;
    }

    private static bool TryButton(string s, out MouseButton b) => Enum.TryParse(s, true, out b) && Enum.IsDefined(b);
    private static bool F(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
}
