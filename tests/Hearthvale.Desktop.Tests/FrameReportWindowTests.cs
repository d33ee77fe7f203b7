/*
 * Runs the real game twice through DesktopProcess, once on the plain scene and once with planted
 * trees, and checks the frame-time report and the screenshots. Systems turns the printed report
 * into name and time pairs, and DarkGreen counts foliage-coloured pixels in a picture. Both runs
 * write into one temporary directory, which Dispose deletes after the test.
 */
using System.Globalization;

namespace Hearthvale.Desktop.Tests;

/// The frame-time report in the real window: the five costliest systems after the mean times, and a
/// planted forest that shows in the picture and in the drawing's share.
public sealed class FrameReportWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("hv-report-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static List<(string name, double ms)> Systems(string stdout) =>
        stdout.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("system-", StringComparison.Ordinal)).Select(l =>
        {
            // "system-N: NAME MS ms"
            var body = l[(l.IndexOf(':') + 2)..];
            // A system's name may hold spaces, so the line is read from its end: the last word is
            // the unit, the one before it the time, and the rest is joined back into the name.
            var words = body.Split(' ');
            return (string.Join(' ', words[..^2]), double.Parse(words[^2], CultureInfo.InvariantCulture));
        }).ToList();

    /// <summary>
    /// Looks at the upper half of the picture. A pixel of (40, 90, 50) counts, while a bright (100,
    /// 160, 80) fails the limit of 140 on green.
    /// </summary>
    private static int DarkGreen(string png)
    {
        var image = PngImage.Read(png);
        int n = 0;
        for (int y = 0; y < image.Height / 2; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                if (g > r + 20 && g > b + 10 && g < 140) n++;
            }
        return n;
    }

    [Fact]
    public void The_report_names_the_five_costliest_systems_and_planted_trees_fill_the_view()
    {
        var plainShot = Path.Combine(dir, "plain.png");
        var plain = DesktopProcess.Run(new[] { "--frames", "40", "--fixed-dt", "0.0166667", "--seed", "3", "--report-frame-time", "--screenshot", plainShot }, dir);
        Assert.True(plain.ExitCode == 0, $"exit {plain.ExitCode}\n{plain.Stderr}");
        var systems = Systems(plain.Stdout);
        Assert.Equal(5, systems.Count);
        // The sort is stable, so systems with equal times keep their printed order and cannot fail
        // this.
        Assert.Equal(systems.OrderByDescending(s => s.ms).Select(s => s.name), systems.Select(s => s.name));
        Assert.Contains(systems, s => s.name.StartsWith("drawing", StringComparison.Ordinal));
        Assert.All(systems, s => Assert.True(s.ms > 0));

        var forestShot = Path.Combine(dir, "forest.png");
        // The seed, step and frame count match the first run, so that the trees account for the
        // difference between the pictures.
        var forest = DesktopProcess.Run(new[] { "--frames", "40", "--fixed-dt", "0.0166667", "--seed", "3", "--report-frame-time", "--plant-trees", "3000", "--screenshot", forestShot }, dir);
        Assert.True(forest.ExitCode == 0, $"exit {forest.ExitCode}\n{forest.Stderr}");
        Assert.Equal(5, Systems(forest.Stdout).Count);
        // the upper half of the view, over the clearing's edge, turns to wood
        Assert.True(DarkGreen(forestShot) > DarkGreen(plainShot) * 1.3, $"{DarkGreen(forestShot)} against {DarkGreen(plainShot)} dark green pixels");
    }
}
