using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Input;

/// Input from a timed event file instead of the devices (--input FILE). While a file plays, the real
/// keyboard and mouse are ignored for the whole run, so a session plays the same every time whatever
/// the pointer of the machine does; the window counts as focused, so the camera moves even where no
/// window manager hands out focus. The window's size is still read each frame. The pointer starts in
/// the middle of the window, so a file that never moves it does not scroll the view from a corner.
public sealed class PlaybackInput
{
    private readonly InputPlayback playback;
    private bool started;

    private PlaybackInput(InputPlayback playback, string path)
    {
        this.playback = playback;
        Path = path;
    }

    public string Path { get; }
    public bool Finished => playback.Finished;

    /// Reads the file; a missing or unreadable file gives null and the reason. Lines that cannot be read
    /// are reported to the log with their line numbers and skipped.
    public static PlaybackInput? Open(string path, out string error)
    {
        error = "";
        InputPlayback playback;
        List<string> problems;
        try { playback = InputPlayback.Load(path, out problems); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read the input file '{path}': {e.Message}";
            return null;
        }
        foreach (var p in problems) Log.Warning("Input file: " + p);
        Log.Info($"Playing input from {path}: {playback.Events.Count} events");
        return new PlaybackInput(playback, path);
    }

    /// Feeds the events due before frame `frame` (the first is 1), whose clock will read `time` after it.
    public void Feed(InputState input, long frame, double time, Vector2 screenSize)
    {
        input.HasFocus = true;
        input.ScreenSize = screenSize;
        if (!started)
        {
            started = true;
            input.MovePointer(screenSize / 2);
        }
        playback.Feed(input, frame, time);
    }
}
