/*
 * Checks how raw key, button and wheel events become per-frame answers, and how a text script of
 * such events is played back. Events go into an InputState first, the queries are read next, and
 * EndFrame closes the frame by dropping the press and release edges while held keys stay held.
 * Playback runs the same cycle with Feed ahead of the queries, and lines it cannot parse come back
 * as errors rather than exceptions.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Engine.Tests;

public class InputTests
{
    [Fact]
    public void A_press_and_release_within_one_frame_still_counts_as_pressed()
    {
        var input = new InputState();
        input.KeyDown(Key.F3);
        input.KeyUp(Key.F3);
        input.ButtonDown(MouseButton.Left);
        input.ButtonUp(MouseButton.Left);
        // Edges are recorded apart from the held state, so both show although the key is already
        // up again; reading GetKey alone would miss the tap.
        Assert.True(input.GetKeyDown(Key.F3));
        Assert.True(input.GetKeyUp(Key.F3));
        Assert.False(input.GetKey(Key.F3));
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        input.EndFrame();
        Assert.False(input.GetKeyDown(Key.F3));
        Assert.False(input.GetMouseButtonDown(MouseButton.Left));
    }

    [Fact]
    public void Held_keys_stay_held_across_frames_and_repeat_downs_are_not_new_presses()
    {
        var input = new InputState();
        input.KeyDown(Key.W);
        input.EndFrame();
        // A second down with no up between, as keyboard auto-repeat sends, finds the key held and
        // so makes no new edge.
        input.KeyDown(Key.W);
        Assert.True(input.GetKey(Key.W));
        Assert.False(input.GetKeyDown(Key.W));
    }

    [Theory]
    [InlineData("q", Key.Q)]
    [InlineData("7", Key.Digit7)]
    [InlineData("leftshift", Key.LeftShift)]
    [InlineData("F12", Key.F12)]
    public void Key_names_parse(string name, Key expected)
    {
        Assert.True(KeyNames.TryParse(name, out var key));
        Assert.Equal(expected, key);
    }

    [Fact]
    public void Playback_feeds_events_when_due_in_file_order()
    {
        var playback = InputPlayback.Parse("""
            # pan, click, zoom
            1 move 100 200
            2 click left
            2 key press space
            0.05s key down w
            3 wheel -2
            10 key up w
            """, "session.txt", out var errors);
        Assert.Empty(errors);
        var input = new InputState();
        var seen = new List<string>();
        for (long frame = 1; frame <= 10; frame++)
        {
            // A time with an s suffix is compared with the seconds, a bare number with the frame:
            // 0.05 s falls due at frame 3, since 3 / 60 = 0.05.
            playback.Feed(input, frame, frame / 60.0);
            if (input.GetMouseButtonDown(MouseButton.Left)) seen.Add($"{frame} click");
            if (input.GetKeyDown(Key.Space)) seen.Add($"{frame} space");
            if (input.GetKeyDown(Key.W)) seen.Add($"{frame} w down");
            if (input.GetKeyUp(Key.W)) seen.Add($"{frame} w up");
            if (input.Wheel != 0) seen.Add($"{frame} wheel {input.Wheel}");
            if (frame == 1) Assert.Equal(new Vector2(100, 200), input.PointerPosition);
            input.EndFrame();
        }
        // The order within a frame comes from the checks in the loop, so this list proves on which
        // frame each event arrived.
        Assert.Equal(new[] { "2 click", "2 space", "3 w down", "3 wheel -2", "10 w up" }, seen);
        Assert.True(playback.Finished);
    }

    [Theory]
    [InlineData("soon move 1 2", "session.txt:1:")]
    [InlineData("1 move 1", "cannot read")]
    [InlineData("1 click thumb", "cannot read")]
    [InlineData("1 key tap w", "expected down, up or press")]
    [InlineData("1 key down NotAKey", "cannot read")]
    public void Playback_reports_bad_lines_with_file_and_line(string line, string message)
    {
        InputPlayback.Parse(line, "session.txt", out var errors);
        var error = Assert.Single(errors);
        Assert.StartsWith("session.txt:1:", error);
        Assert.Contains(message, error);
    }
}
