using System.Globalization;
using System.Numerics;
using System.Text;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Tests;

/// A whole session in the real window driven by an input file: pan, turn, zoom, click a tree, then
/// shift-drag a box over more objects. Where to click is planned on a headless run of the same valley
/// with the same opening input, and that run also says which objects must end up selected.
public sealed class PlaybackWindowTests : PlannedWindowSession
{
    private const int PlanFrame = 110;

    public PlaybackWindowTests() : base("hv-playback-") { }

    // Pan forward and a little right, turn, zoom out, then wait for the smooth camera to settle.
    private const string Opening = """
        # opening: look around
        1 move 640 360
        5 key down W
        5 key down D
        30 key up D
        45 key up W
        50 key down Q
        62 key up Q
        70 wheel -1
        """;

    private sealed record Plan(string Input, string Tree, List<string> Expected, Vector2 TreePixel, int Frames);

    [Fact]
    public void A_played_session_pans_zooms_clicks_a_tree_and_box_selects()
    {
        var plan = MakePlan();
        Assert.Contains(plan.Tree, plan.Expected);
        Assert.True(plan.Expected.Count >= 3, "the planned box holds too few objects: " + string.Join(", ", plan.Expected));

        var inputFile = Path.Combine(dir, "session.txt");
        File.WriteAllText(inputFile, plan.Input);
        var shot = Path.Combine(dir, "end.png");
        var data = Path.Combine(dir, "window");
        var run = DesktopProcess.Run(new[]
        {
            "--scene", "valley", "--seed", "5", "--fixed-dt", FrameTime.ToString(CultureInfo.InvariantCulture),
            "--frames", plan.Frames.ToString(CultureInfo.InvariantCulture), "--input", inputFile, "--screenshot", shot,
            // the story's welcome would sit over the top of the view and take the clicks meant for the world
            "--no-story",
        }, data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        var line = run.Stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("selected:", StringComparison.Ordinal));
        Assert.True(line != null, "no selection summary in the output:\n" + run.Stdout);
        var selected = line!["selected:".Length..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList();
        Assert.Equal(plan.Expected.OrderBy(s => s), selected.OrderBy(s => s));
        Assert.Equal(plan.Tree, selected[0]); // the click came first, the shift-drag added to it

        // The mid-drag screenshot (F12) went to the data folder.
        Assert.Single(Directory.GetFiles(data, "screenshot_*.png"));

        // Selection circles: their unlit yellow shows, and one of them around the clicked tree.
        var png = PngImage.Read(shot);
        int ring = 0, nearTree = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                if (!IsRingColour(png[x, y])) continue;
                ring++;
                if (Vector2.Distance(new Vector2(x, y), plan.TreePixel) < 90) nearTree++;
            }
        Assert.True(ring > 150, $"only {ring} pixels of selection circles in the screenshot");
        Assert.True(nearTree > 20, $"only {nearTree} circle pixels around the clicked tree at {plan.TreePixel}");
    }

    [Fact]
    public void A_missing_input_file_is_named_and_the_game_does_not_start()
    {
        var missing = Path.Combine(dir, "nothing.txt");
        var run = DesktopProcess.Run(new[] { "--frames", "5", "--input", missing }, dir, useDisplay: false);
        Assert.Equal(Commands.ExitFileMissing, run.ExitCode);
        Assert.Contains(missing, run.Stderr);
    }

    private static bool IsRingColour((byte r, byte g, byte b) c) => c.r > 225 && c.g > 210 && c.b is > 70 and < 175;

    /// Runs the opening headless, picks a tree near the middle of the view and a box over other objects,
    /// writes the rest of the session and plays it on to learn the selection it must give.
    private Plan MakePlan()
    {
        using var host = new HeadlessHost(seed: 5, rethrow: false);
        host.World.Input.ScreenSize = Screen;
        Hearthvale.Events.EventManager.story_off = true;
        host.LoadScene("valley");
        var opening = InputPlayback.Parse(Opening, "opening", out var errors);
        Assert.Empty(errors);
        int frame = 0;
        void Play(InputPlayback p, int until)
        {
            while (frame < until)
            {
                frame++;
                p.Feed(host.World.Input, frame, host.World.Clock.TimeSinceStartPrecise + FrameTime);
                host.World.Step(FrameTime);
            }
        }
        Play(opening, PlanFrame);

        var camera = TheCamera.GetCamera()!;
        Vector2 PixelOf(Vector3 p) => PlannedWindowSession.PixelOf(camera, p);

        var all = Selectable.GetAll().Where(s => !s.IsDestroyed).Select(s => (s, px: PixelOf(s.Position))).ToList();
        var tree = all.Where(o => (o.s.Name.StartsWith("Pine") || o.s.Name.StartsWith("Oak")) && Inside(o.px, 150))
            .OrderBy(o => Vector2.Distance(o.px, Screen / 2)).First();

        // A 300 by 180 pixel box over the most other objects, clear of the tree's own pick radius.
        Vector2 boxFrom = default;
        int best = 0;
        for (float x = 40; x + 300 < Screen.X - 40; x += 20)
            for (float y = 40; y + 180 < Screen.Y - 40; y += 20)
            {
                var r0 = new Vector2(x, y);
                var r1 = r0 + new Vector2(300, 180);
                if (Vector2.Distance(tree.px, Vector2.Clamp(tree.px, r0, r1)) < 120) continue;
                int n = all.Count(o => o.px.X > r0.X + 15 && o.px.Y > r0.Y + 15 && o.px.X < r1.X - 15 && o.px.Y < r1.Y - 15);
                if (n > best) { best = n; boxFrom = r0; }
            }
        Assert.True(best >= 2, "no spot in view with two objects for the box");
        var boxTo = boxFrom + new Vector2(300, 180);

        var rest = new StringBuilder();
        void At(int f, string what) => rest.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{f} {what}"));
        int t = PlanFrame + 2;
        At(t, $"move {tree.px.X:0.#} {tree.px.Y:0.#}");
        At(t + 1, "click left");
        At(t + 10, "key down LeftShift");
        At(t + 11, $"move {boxFrom.X:0.#} {boxFrom.Y:0.#}");
        At(t + 12, "down left");
        for (int i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(boxFrom, boxTo, i / 10f);
            At(t + 12 + i, $"move {p.X:0.#} {p.Y:0.#}");
        }
        At(t + 24, "key press F12"); // the box on the ground, for whoever looks at the data folder
        At(t + 26, "up left");
        At(t + 27, "key up LeftShift");
        At(t + 28, "move 640 360");
        int end = t + 40;

        var session = Opening + "\n# planned on a headless run\n" + rest;
        var follow = InputPlayback.Parse(rest.ToString(), "rest", out errors);
        Assert.Empty(errors);
        Play(follow, t + 5);
        Assert.Equal(new[] { tree.s.UID }, Selectable.GetAllSelected().Select(s => s.UID));
        Play(follow, end);
        var expected = Selectable.GetAllSelected().Select(s => s.UID.Length > 0 ? s.UID : s.Name).ToList();
        var treePixel = PixelOf(tree.s.Position);
        Selectable.UnselectAll();
        return new Plan(session, tree.s.UID, expected, treePixel, end);
    }
}
