/*
 * Checks the count of mouse clicks that the raw event stream reports but the polled device missed.
 * A frame runs in a fixed order: BeginFrame says whether the device saw a press, Raw takes the
 * button changes in turn, and EndFrame returns the lost clicks. A press still open at the end of a
 * frame carries over to the next.
 */
using Hearthvale.Desktop.Input;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Tests;

public class LostClicksTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the state carries over between Frame calls but
    /// not between tests.
    /// </summary>
    private readonly LostClicks clicks = new();

    private int Frame(bool deviceSaw, params bool[] raw)
    {
        clicks.BeginFrame(MouseButton.Left, deviceSaw);
        foreach (var down in raw) clicks.Raw(MouseButton.Left, down);
        return clicks.EndFrame(MouseButton.Left);
    }

    [Fact]
    public void A_press_and_release_the_device_never_saw_is_one_lost_click()
    {
        Assert.Equal(1, Frame(false, true, false));
        Assert.Equal(2, Frame(false, true, false, true, false));
        Assert.Equal(0, Frame(false));
    }

    [Fact]
    public void A_click_the_device_saw_is_not_counted_again()
    {
        Assert.Equal(0, Frame(true, true, false)); // polled as pressed this frame
        Assert.Equal(0, Frame(false, true));       // held across frames: pressed...
        Assert.Equal(0, Frame(true));              // ...seen down by the device...
        Assert.Equal(0, Frame(true, false));       // ...and released
    }

    [Fact]
    public void A_press_and_release_split_over_two_frames_unseen_by_the_device_is_lost_once()
    {
        Assert.Equal(0, Frame(false, true));
        // The release completes the press left open by the frame before, so the click is counted
        // here, once.
        Assert.Equal(1, Frame(false, false));
        Assert.Equal(0, Frame(false, false)); // a stray release alone is nothing
    }

    [Theory]
    [InlineData(1, MouseButton.Left)]
    [InlineData(2, MouseButton.Middle)]
    [InlineData(3, MouseButton.Right)]
    [InlineData(4, null)] // the wheel
    public void X_buttons_map_onto_ours(int x, MouseButton? ours) => Assert.Equal(ours, LostClicks.FromX11(x));
}
