/*
 * Runs the game as a separate process and judges it from outside, by its exit code, its stderr and
 * the pixels of the screenshot it leaves. The drawing tests check the exit code first, so that a
 * crash is reported with its stderr and not as a missing picture, then read the PNG and compare
 * colours by thresholds, not exact values. Count and Centroid scan the picture for a colour given
 * as a predicate. xUnit builds a new instance for each test, so the folder in dir is not shared
 * between tests, and Dispose removes it with all the run left there.
 */
namespace Hearthvale.Desktop.Tests;

/// The real executable in a real window (Xvfb when there is no display).
public class WindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("hv-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_valley_renders_a_landscape_into_the_screenshot()
    {
        var shot = Path.Combine(dir, "valley.png");
        var run = DesktopProcess.Run(new[] { "--scene", "valley", "--frames", "90", "--screenshot", shot, "--seed", "3" }, dir);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var png = PngImage.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Packs the three bytes into one int so that equal colours collide in the set: (1, 2, 3)
        // becomes 65536 + 512 + 3 = 66051. A flat or unlit picture yields few entries.
        var colours = new HashSet<int>();
        int green = 0, dark = 0, sky = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                colours.Add(r << 16 | g << 8 | b);
                // The margins ask for a clear lead of green, so grey does not count: (90, 120, 60)
                // passes, (100, 110, 100) does not.
                if (g > r + 15 && g > b + 25) green++;
                if (r + g + b < 30) dark++;
                // Blue counts as sky in the top third alone, rows 0 to 239 of 720, so water lower
                // down cannot stand in for it.
                if (b > r + 30 && b > g && y < png.Height / 3) sky++;
            }
        // 1280 × 720 is 921600 pixels, so green must exceed 230400 and near-black must stay under
        // 46080.
        int total = png.Width * png.Height;
        Assert.True(colours.Count > 1000, $"only {colours.Count} distinct colours: not a lit scene");
        Assert.True(green > total / 4, $"terrain green covers {green * 100 / total}% of the picture");
        Assert.True(dark < total / 20, $"{dark * 100 / total}% of the picture is black");
        Assert.True(sky > 0, "no sky above the horizon");
    }

    [Fact]
    public void The_view_is_not_mirrored_and_fading_materials_blend()
    {
        // Builds a content folder of one model and one scene, so the result does not depend on the
        // game's own assets.
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "models"));
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "models", "cube.yaml"), "parts:\n  - { shape: Box }\n");
        // The scene is lit by full white ambient light and nothing else, which keeps the box
        // colours near their pure values for the thresholds below. The raw string drops the
        // indentation of its closing quotes, so the YAML starts at column zero.
        File.WriteAllText(Path.Combine(content, "scenes", "axes.yaml"), """
            ambient_intensity: 1
            ambient_color: "#FFFFFF"
            background_color: "#1A1A1A"
            objects:
              - name: Camera
                position: [0, 0, -10]
                components:
                  - { type: Camera, field_of_view: 50, far_clip: 50 }
              - name: Right
                position: [3, 0, 0]
                components:
                  - { type: MeshRenderer, model: models/cube.yaml, materials: [ { color: "#FF0000" } ] }
              - name: Left
                position: [-3, 0, 0]
                components:
                  - { type: MeshRenderer, model: models/cube.yaml, materials: [ { color: "#0000FF" } ] }
              - name: Up
                position: [0, 2.5, 0]
                components:
                  - { type: MeshRenderer, model: models/cube.yaml, materials: [ { color: "#00FF00" } ] }
              - name: Glass
                position: [0, -2.5, 0]
                components:
                  - { type: MeshRenderer, model: models/cube.yaml, materials: [ { color: [1, 1, 0, 0.5], blend_mode: Fade } ] }
              - name: Hidden
                position: [3, -2.5, 0]
                components:
                  - { type: MeshRenderer, model: models/cube.yaml, materials: [ { color: [1, 0, 1, 0.3], blend_mode: Cutout } ] }
              - name: Solid
                position: [-3, -2.5, 0]
                components:
                  - { type: MeshRenderer, model: models/cube.yaml, materials: [ { color: [1, 1, 1, 0.2] } ] }
            """);
        var shot = Path.Combine(dir, "axes.png");
        var run = DesktopProcess.Run(new[] { "--scene", "axes", "--frames", "3", "--screenshot", shot },
            dir, new Dictionary<string, string?> { ["HEARTHVALE_CONTENT_DIR"] = content });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var png = PngImage.Read(shot);

        var red = Centroid(png, (r, g, b) => r > 150 && g < 60 && b < 60);
        var blue = Centroid(png, (r, g, b) => b > 150 && r < 60 && g < 60);
        var up = Centroid(png, (r, g, b) => g > 150 && r < 60 && b < 60);
        // At 10 units a vertical view of 50 degrees shows 4.66 units above and below the centre. A
        // box at x = 3 thus lies near 640 + 3 / 4.66 × 360 = 872, or 0.68 of the width; a mirrored
        // view would swap red and blue.
        Assert.True(red.X > png.Width * 0.6, $"+x should be on the right, red is at {red}");
        Assert.True(blue.X < png.Width * 0.4, $"-x should be on the left, blue is at {blue}");
        Assert.True(up.Y < png.Height * 0.4, $"+y should be at the top, green is at {up}");

        // half-transparent yellow over the dark background: about half as bright, no blue
        var (fr, fg, fb) = png[png.Width / 2, (int)(png.Height * 0.768)];
        // Half of 255 plus half of the background's 26 is about 140 for red and green, and 13 for
        // blue. Drawn opaque they would be near 255, not drawn near 26, and both fall outside the
        // range.
        Assert.InRange(fr, 80, 170);
        Assert.InRange(fg, 80, 170);
        Assert.InRange(fb, 0, 40);
        // cut-out below its cut-off is not drawn; opaque ignores alpha
        Assert.Equal(0, Count(png, (r, g, b) => r > 100 && b > 100 && g < 50));
        // The centre of the box's front face, 9.5 units from the camera: 640 - 3 / 4.43 × 360 is
        // 396 across, and 360 + 2.5 / 4.43 × 360 is 563 down.
        var (sr, sg, sb) = png[396, 563];
        Assert.True(sr > 170 && sg > 170 && sb > 170, $"the opaque box should be solid white, got {(sr, sg, sb)}");
    }

    private static int Count(PngImage png, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (match(r, g, b)) n++;
            }
        return n;
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_reported_and_fails_the_run()
    {
        // A plain file where a folder is needed makes the path impossible to write whatever rights
        // the user has.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "not a folder");
        var run = DesktopProcess.Run(new[] { "--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png") }, dir);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("Screenshot could not be written", run.Stderr);
    }

    [Fact]
    public void Without_a_display_it_says_so_and_exits_with_2()
    {
        var run = DesktopProcess.Run(new[] { "--frames", "1" }, dir,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, useDisplay: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("display", run.Stderr);
    }

    [Fact]
    public void An_unknown_scene_or_option_is_refused_before_a_window_opens()
    {
        var scene = DesktopProcess.Run(new[] { "--scene", "atlantis" }, dir, useDisplay: false);
        // Code 1 marks refused arguments, as against 2 for a missing display, so the arguments
        // must be checked before the display is needed.
        Assert.Equal(1, scene.ExitCode);
        Assert.Contains("atlantis", scene.Stderr);
        var option = DesktopProcess.Run(new[] { "--fly" }, dir, useDisplay: false);
        Assert.Equal(1, option.ExitCode);
        Assert.Contains("--fly", option.Stderr);
    }

    private static System.Numerics.Vector2 Centroid(PngImage png, Func<byte, byte, byte, bool> match)
    {
        // The sums are doubles because x alone can add up to some 589 million over a full picture,
        // beyond the whole numbers a float holds exactly.
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (!match(r, g, b)) continue;
                sx += x; sy += y; n++;
            }
        // Guards the division by n as well: a colour that is absent fails here with a message
        // instead of giving NaN.
        Assert.True(n > 100, "colour not found in the picture");
        return new System.Numerics.Vector2((float)(sx / n), (float)(sy / n));
    }
}
