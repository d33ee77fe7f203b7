using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Tests;

/// F5 in the real window (a debug key, so started with --debug): click a tree near the middle of the view, hurt it until it falls, save, and
/// continue that save. Where to click and how many hits it takes is planned on a headless run of the valley.
public sealed class HitWindowTests : PlannedWindowSession
{
    private const int SettleFrames = 60;

    public HitWindowTests() : base("hv-hits-") { }

    private sealed record Plan(string Input, string Uid, int Loot, Vector2 BarPixel, int Frames);

    [Fact]
    public void F5_hurts_the_clicked_tree_shows_its_bar_fells_it_drops_its_loot_and_it_stays_gone_in_the_continued_save()
    {
        var plan = MakePlan();
        var input = Path.Combine(dir, "hits.txt");
        File.WriteAllText(input, plan.Input);
        var data = Path.Combine(dir, "window");
        var run = DesktopProcess.Run(new[]
        {
            "--scene", "valley", "--seed", "5", "--fixed-dt", FrameTime.ToString(CultureInfo.InvariantCulture),
            "--frames", plan.Frames.ToString(CultureInfo.InvariantCulture), "--input", input, "--save-as", "forest", "--debug",
            // the welcome message would cover the tree's bar
            "--no-story",
        }, data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        // the F12 picture was taken while the tree was hurt: its red bar shows above it
        var shot = PngImage.Read(Assert.Single(Directory.GetFiles(data, "screenshot_*.png")));
        int bar = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (IsBarColour(shot[x, y]) && Vector2.Distance(new Vector2(x, y), plan.BarPixel) < 60) bar++;
        Assert.True(bar > 30, $"only {bar} health bar pixels near {plan.BarPixel}");

        var save = Inspect(Path.Combine(data, "forest.colony"));
        Assert.True(save.GetProperty("removed_ids").TryGetProperty(plan.Uid, out _), "the felled tree is not marked removed");
        Assert.Equal(plan.Loot, save.GetProperty("items").EnumerateObject().Count());

        var again = DesktopProcess.Run(new[] { "--save", "forest", "--frames", "20", "--save-as", "forest" }, data);
        Assert.True(again.ExitCode == 0, again.Stderr);
        save = Inspect(Path.Combine(data, "forest.colony"));
        Assert.True(save.GetProperty("removed_ids").TryGetProperty(plan.Uid, out _));
        Assert.False(save.GetProperty("unique_ints").TryGetProperty(plan.Uid + "_hp", out _));
    }

    private JsonElement Inspect(string file) => DesktopProcess.InspectSave(file, dir);

    private static bool IsBarColour((byte r, byte g, byte b) c) => c.r > 180 && c.g is > 35 and < 100 && c.b is > 20 and < 80;

    /// Lets the valley settle headless, picks the tree nearest the middle of the view among those close
    /// enough to the camera's target for effects, and plays the clicks and key presses to check the plan.
    private Plan MakePlan()
    {
        using var host = new HeadlessHost(seed: 5, rethrow: false);
        host.World.Input.ScreenSize = Screen;
        host.LoadScene("valley");
        int frame = 0;
        void Play(InputPlayback p, int until)
        {
            while (frame < until)
            {
                frame++;
                p.Feed(host.World.Input, frame, host.World.Clock.TimeSinceStartPrecise + FrameTime);
                // the window reads F5 between feeding the input and stepping
                if (host.World.Input.GetKeyDown(Key.F5)) DebugHits.DamageSelected();
                host.World.Step(FrameTime);
            }
        }
        // the pointer in the middle from the start, or the view drifts towards the edge it rests on
        var opening = InputPlayback.Parse("1 move 640 360\n", "opening", out var openingErrors);
        Assert.Empty(openingErrors);
        Play(opening, SettleFrames);

        var camera = TheCamera.GetCamera()!;
        var target = TheCamera.Get()!.GetTargetPos();
        Vector2 PixelOf(Vector3 p) => PlannedWindowSession.PixelOf(camera, p);

        var tree = Destructible.GetAll()
            .Where(d => (d.Name.StartsWith("Pine") || d.Name.StartsWith("Oak")) && d.Selectable!.IsNearCamera(18))
            .Select(d => (d, px: PixelOf(d.Transform.Position + new Vector3(0, 1, 0))))
            .Where(o => Inside(o.px, 150))
            .OrderBy(o => Vector2.Distance(o.px, Screen / 2)).First();
        int perHit = Math.Max(DebugHits.Damage - tree.d.Armor, 1);
        int hits = (tree.d.HP + perHit - 1) / perHit;
        Assert.True(hits >= 3, "the tree falls too soon to see its bar");

        var text = new StringBuilder("1 move 640 360\n");
        void At(int f, string what) => text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{f} {what}"));
        int t = SettleFrames + 2;
        At(t, $"move {tree.px.X:0.#} {tree.px.Y:0.#}");
        At(t + 1, "click left");
        At(t + 2, "move 640 360");
        int k = t + 6;
        for (int i = 0; i < hits; i++, k += 6)
        {
            At(k, "key press F5");
            if (i == 1) At(k + 3, "key press F12");
        }
        int end = k + 30;

        var playback = InputPlayback.Parse(text.ToString()[("1 move 640 360\n".Length)..], "hits", out var errors);
        Assert.Empty(errors);
        Play(playback, t + 3);
        Assert.Equal(new[] { tree.d.Selectable }, Selectable.GetAllSelected());
        Play(playback, t + 6 + 6 + 2);
        var bar = tree.d.hbar;
        Assert.NotNull(bar);
        var barPixel = PixelOf(bar!.Transform.Position);
        Play(playback, end);
        Assert.True(tree.d.IsDead());
        string uid = tree.d.UID;
        Assert.False(string.IsNullOrEmpty(uid));
        int loot = tree.d.loots.Count(l => l is ItemData);
        Assert.True(loot > 0, "the tree drops no items");
        Selectable.UnselectAll();
        return new Plan(text.ToString(), uid, loot, barPixel, end);
    }
}
