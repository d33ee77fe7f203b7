/*
 * Checks how device input becomes the engine's per-frame key and button state. InputBridge gets
 * two things from the device, the presses since the last frame and what is down now, and writes
 * down, held and up flags into an InputState. The tests call it with hand-made values and read the
 * flags back; where a key spans frames, World.Step must run between the calls.
 */
using Hearthvale.Desktop.Input;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Tests;

public class InputBridgeTests
{
    private static readonly Key[] Known = { Key.A, Key.F3, Key.Space };

    [Fact]
    public void A_key_that_went_down_and_up_within_one_frame_still_counts_as_pressed()
    {
        var input = new InputState();
        // The press is in the list but the key already reads as up, so both edges are set in one
        // frame and the held state stays false.
        InputBridge.ApplyKeys(input, new[] { Key.F3 }, _ => false, Known);
        Assert.True(input.GetKeyDown(Key.F3));
        Assert.True(input.GetKeyUp(Key.F3));
        Assert.False(input.GetKey(Key.F3));
    }

    [Fact]
    public void A_held_key_is_pressed_once_held_on_and_released_when_let_go()
    {
        var world = new World(new ContentDatabase(Path.GetTempPath()));
        var input = world.Input;
        InputBridge.ApplyKeys(input, new[] { Key.A }, k => k == Key.A, Known);
        Assert.True(input.GetKeyDown(Key.A) && input.GetKey(Key.A) && !input.GetKeyUp(Key.A));
        // Stepping the world ends the frame and clears the edges; without it the first press would
        // still show as down in the next check.
        world.Step(0.016f);
        InputBridge.ApplyKeys(input, Array.Empty<Key>(), k => k == Key.A, Known);
        Assert.True(input.GetKey(Key.A) && !input.GetKeyDown(Key.A));
        world.Step(0.016f);
        InputBridge.ApplyKeys(input, Array.Empty<Key>(), _ => false, Known);
        Assert.True(input.GetKeyUp(Key.A) && !input.GetKey(Key.A));
        // let go and pressed again between two frames: a new press, still held
        world.Step(0.016f);
        InputBridge.ApplyKeys(input, new[] { Key.Space }, k => k == Key.Space, Known);
        world.Step(0.016f);
        InputBridge.ApplyKeys(input, new[] { Key.Space }, k => k == Key.Space, Known);
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKey(Key.Space));
        // World.Current is static, so this test's world is taken out of it, but only if it is
        // still the current one.
        if (World.Current == world) World.Current = null;
    }

    [Fact]
    public void Mouse_buttons_follow_their_press_edge_and_state()
    {
        var input = new InputState();
        InputBridge.ApplyButton(input, MouseButton.Left, pressedEdge: true, down: false);
        Assert.True(input.GetMouseButtonDown(MouseButton.Left) && input.GetMouseButtonUp(MouseButton.Left));
        // Down without a press edge still counts as a new press, since the button was not held
        // before.
        InputBridge.ApplyButton(input, MouseButton.Right, pressedEdge: false, down: true);
        Assert.True(input.GetMouseButtonDown(MouseButton.Right) && input.GetMouseButton(MouseButton.Right));
    }

    [Fact]
    public void Every_engine_key_has_a_device_key()
    {
        var mapped = KeyMap.FromRaylib.Values.ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
    }
}
