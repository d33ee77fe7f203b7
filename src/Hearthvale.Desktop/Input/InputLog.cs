/*
 * Turns the key and button edges an InputState holds for one frame into text, keys first, then
 * mouse buttons, without changing the state.
 */
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Input;

/// Lines describing the presses and releases of a frame (the --log-input option).
public static class InputLog
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>
    /// As an iterator it reads the state only while the caller enumerates, so enumerate before the
    /// input moves on to another frame.
    /// </summary>
    public static IEnumerable<string> Describe(InputState input, long frame)
    {
        foreach (var k in Keys)
        {
            // A tap within one frame yields both lines, down first.
            if (input.GetKeyDown(k)) yield return $"input: frame {frame} key {k} down";
            if (input.GetKeyUp(k)) yield return $"input: frame {frame} key {k} up";
        }
        foreach (var b in Enum.GetValues<MouseButton>())
        {
            if (input.GetMouseButtonDown(b)) yield return $"input: frame {frame} button {b} down at {input.PointerPosition.X:0},{input.PointerPosition.Y:0}";
            if (input.GetMouseButtonUp(b)) yield return $"input: frame {frame} button {b} up";
        }
    }
}
