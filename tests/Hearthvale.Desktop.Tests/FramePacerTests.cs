namespace Hearthvale.Desktop.Tests;

/// The frame cap on a pretend clock: frames that finish early wait out their share of the second,
/// slow frames do not wait, and a lifted cap never waits.
public class FramePacerTests
{
    private double clock;
    private readonly List<double> waits = new();

    private FramePacer Pacer(int cap) => new(cap, () => clock, s => { waits.Add(s); clock += s; });

    [Fact]
    public void Quick_frames_at_a_cap_of_60_come_one_sixtieth_of_a_second_apart()
    {
        var pacer = Pacer(60);
        var ends = new List<double>();
        for (int i = 0; i < 120; i++)
        {
            clock += 0.004; // the work of the frame
            pacer.EndFrame();
            ends.Add(clock);
        }
        Assert.Equal(2.0, ends[^1] - ends[0] + 1 / 60.0, 3);
        Assert.All(waits.Skip(1), w => Assert.Equal(1 / 60.0 - 0.004, w, 6));
    }

    [Fact]
    public void A_slow_frame_does_not_wait_and_the_next_ones_do_not_rush_to_catch_up()
    {
        var pacer = Pacer(60);
        clock += 0.004;
        pacer.EndFrame();
        waits.Clear();
        clock += 0.05; // a frame three times over budget
        pacer.EndFrame();
        Assert.Empty(waits);
        clock += 0.004;
        pacer.EndFrame();
        Assert.Equal(1 / 60.0 - 0.004, Assert.Single(waits), 6);
    }

    [Fact]
    public void A_lifted_cap_never_waits()
    {
        var pacer = Pacer(0);
        for (int i = 0; i < 10; i++) { clock += 0.001; pacer.EndFrame(); }
        Assert.Empty(waits);
    }
}
