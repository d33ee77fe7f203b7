namespace Hearthvale.Desktop.Tests;

/// The valley's villagers in the real window: F4 sends them off, and the debug view (F3) draws the
/// paths they follow in its path colour, which nothing else on screen uses.
public sealed class WalkersWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("hv-walkers-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private int PathPixels(string name, string? input, params string[] extra)
    {
        var shot = Path.Combine(dir, name + ".png");
        var args = new List<string> { "--scene", "valley", "--seed", "7", "--frames", "150", "--fixed-dt", "0.0166667", "--debug", "--screenshot", shot };
        args.AddRange(extra);
        if (input != null)
        {
            var file = Path.Combine(dir, name + ".txt");
            File.WriteAllText(file, input);
            args.AddRange(new[] { "--input", file });
        }
        var run = DesktopProcess.Run(args, Path.Combine(dir, name));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var png = PngImage.Read(shot);
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 225 && g > 180 && g < 240 && b < 110) n++;
            }
        return n;
    }

    [Fact]
    public void F4_sends_the_villagers_walking_and_the_debug_view_shows_their_paths()
    {
        // With the clock stopped the settlers stay where they are (left alone, they walk to their work).
        Assert.Equal(0, PathPixels("idle", null, "--speed", "0"));
        Assert.True(PathPixels("walking", "10 key press F4\n") > 300);
    }
}
