/*
 * Writes small input scripts to disk, opens them with PlaybackInput.Open and feeds them to an
 * InputState frame by frame, with no window involved. Feed gets both a frame number and the
 * elapsed seconds, because script lines may be timed by either. xUnit creates a new instance for
 * each test, so each has its own temporary folder, deleted in Dispose.
 */
using System.Numerics;
using Hearthvale.Desktop.Input;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Tests;

public sealed class PlaybackInputTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("hv-input-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_file_feeds_the_input_as_if_focused_and_names_its_bad_lines()
    {
        var path = Path.Combine(dir, "session.txt");
        File.WriteAllText(path, "# test\n2 key down W\n2 wibble\n3 move 10 20\n0.06s click left\n");
        // The log is shared, so old entries are cleared before looking for this warning.
        Log.ClearRecent();
        var playback = PlaybackInput.Open(path, out var error);
        Assert.NotNull(playback);
        Assert.Equal("", error);
        Assert.Contains(Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains(path + ":3"));

        var input = new InputState { HasFocus = false };
        var screen = new Vector2(800, 600);
        playback!.Feed(input, 1, 1 / 60.0, screen);
        Assert.True(input.HasFocus);
        Assert.Equal(screen, input.ScreenSize);
        Assert.Equal(new Vector2(400, 300), input.PointerPosition); // starts in the middle, not in a scrolling corner
        Assert.False(input.GetKey(Key.W));

        playback.Feed(input, 2, 2 / 60.0, screen);
        Assert.True(input.GetKeyDown(Key.W));
        playback.Feed(input, 3, 3 / 60.0, screen);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        Assert.False(input.GetMouseButtonDown(MouseButton.Left));
        // The click is due at 0.06 s: frame 3 is at 0.05 s and too early, frame 4 at about 0.067 s
        // is the first to reach it.
        playback.Feed(input, 4, 4 / 60.0, screen);
        Assert.True(input.GetMouseButtonDown(MouseButton.Left) && input.GetMouseButtonUp(MouseButton.Left));
        Assert.True(playback.Finished);
    }

    [Fact]
    public void A_missing_file_gives_a_reason_naming_it()
    {
        var path = Path.Combine(dir, "gone.txt");
        Assert.Null(PlaybackInput.Open(path, out var error));
        Assert.Contains(path, error);
    }
}
