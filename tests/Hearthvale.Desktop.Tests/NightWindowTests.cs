namespace Hearthvale.Desktop.Tests;

/// Night falls in the real window: the valley at 20:24 is much darker and bluer than at 10:48, and the
/// campfire's light and the lit windows of the headquarters still show warm in the dark.
public sealed class NightWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("hv-night-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    // Two seconds a frame, 288 game seconds: 60 frames go from 06:00 to 10:48, 180 to 20:24.
    private PngImage Shot(string name, int frames)
    {
        var shot = Path.Combine(dir, name + ".png");
        var run = DesktopProcess.Run(new[] { "--scene", "valley", "--seed", "3", "--fixed-dt", "2", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot },
            Path.Combine(dir, name));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        return PngImage.Read(shot);
    }

    private static (double brightness, double blueShare, int warm) Measure(PngImage png)
    {
        double r = 0, g = 0, b = 0;
        int warm = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (pr, pg, pb) = png[x, y];
                r += pr; g += pg; b += pb;
                if (pr > 150 && pg > 90 && pb < 120 && pr > pb + 60) warm++;
            }
        double n = png.Width * (double)png.Height;
        return ((r + g + b) / 3 / n, b / (r + g + b), warm);
    }

    [Fact]
    public void A_night_picture_is_darker_and_bluer_than_a_day_one_and_the_fire_and_windows_glow()
    {
        var day = Measure(Shot("day", 60));
        var night = Measure(Shot("night", 180));
        Assert.True(night.brightness < day.brightness * 0.5, $"night {night.brightness:0} against day {day.brightness:0}");
        Assert.True(night.blueShare > day.blueShare + 0.01, $"blue share at night {night.blueShare:0.000}, by day {day.blueShare:0.000}");
        Assert.True(night.warm > 300, $"only {night.warm} warm pixels of firelight and lamplight at night");
    }
}
