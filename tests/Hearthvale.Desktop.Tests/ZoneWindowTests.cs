using System.Globalization;
using System.Numerics;
using System.Text;
using Hearthvale.Engine;
using static Hearthvale.Desktop.Tests.DesktopProcess;

namespace Hearthvale.Desktop.Tests;

/// Drawing a harvest zone with the mouse alone in the real window: the main bar's Zone button, a wheel notch to
/// grow it, a click on the ground; the zone is selected, its ring shows on the grass and the save keeps it.
public sealed class ZoneWindowTests : PlannedWindowSession
{
    private static readonly Vector2 Spot = new(760, 470);

    public ZoneWindowTests() : base("hv-zone-") { }

    private static Vector2 ZoneButton()
    {
        using var host = new HeadlessHost(seed: 3, rethrow: false);
        host.World.Input.ScreenSize = Screen;
        host.World.Input.MovePointer(Screen / 2);
        host.LoadScene("valley");
        host.Step(2);
        UICanvas.Of(host.World).Layout(Screen);
        return MainBar.Get()!.Root.Find("Zone")!.Rect.Center;
    }

    [Fact]
    public void A_zone_drawn_from_the_main_bar_is_selected_shows_its_ring_and_is_saved_with_its_size()
    {
        var script = new StringBuilder();
        script.AppendLine("5 move 640 360");
        script.AppendLine($"10 move {P(ZoneButton())}");
        script.AppendLine("12 click left");
        script.AppendLine($"30 move {P(Spot)}");
        script.AppendLine("40 wheel -1");
        script.AppendLine("60 click left");
        script.AppendLine("70 move 1000 640");
        var input = Path.Combine(dir, "zone.txt");
        File.WriteAllText(input, script.ToString());
        var data = Path.Combine(dir, "window");
        var shot = Path.Combine(dir, "end.png");
        var run = DesktopProcess.Run(new[] { "--seed", "3", "--fixed-dt", FrameTime.ToString(CultureInfo.InvariantCulture), "--frames", "100", "--input", input, "--screenshot", shot, "--save-as", "zoned" }, data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        var selected = run.Stdout.Split('\n').Single(l => l.StartsWith("selected: ")).Trim()["selected: ".Length..];
        Assert.False(string.IsNullOrEmpty(selected), run.Stdout);
        var inspect = DesktopProcess.Run(new[] { "inspect-save", Path.Combine(data, "zoned.colony") }, dir, useDisplay: false);
        Assert.Contains("\"zones\"", inspect.Stdout);
        Assert.Contains($"\"{selected}\"", inspect.Stdout);
        // one notch at a sixtieth of a second grows the smallest radius, 10, by 100 × 2 / 60
        Assert.Contains("\"size\": 13.33", inspect.Stdout);

        // the amber ring on the grass, in the picture's open middle (the selection ring under the post is paler)
        var png = PngImage.Read(shot);
        int amber = 0;
        for (int y = 250; y < 640; y += 2)
            for (int x = 200; x < 960; x += 2)
            {
                var (r, g, b) = png[x, y];
                if (r > 225 && g is > 180 and < 225 && b < 130) amber++;
            }
        Assert.True(amber > 40, $"ring pixels seen: {amber}");
    }
}
