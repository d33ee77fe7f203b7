using System.Globalization;
using System.Numerics;
using System.Text;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Tests;

/// Shift-clicks a tree on its crown, a log seat of the campfire and then a settler on its torso in the real
/// window, and reads the selection the game prints at the end. The pixels come from a headless run of the
/// same valley. (Once a settler is selected a left click is an order to it, so only one settler can join
/// the selection.)
public sealed class PickWindowTests : PlannedWindowSession
{
    private const int SettleFrames = 40;

    public PickWindowTests() : base("hv-pick-") { }

    [Fact]
    public void Clicking_a_tree_crown_a_campfire_seat_and_a_settlers_torso_selects_all_three()
    {
        var (input, expected, frames) = MakePlan();
        var file = Path.Combine(dir, "pick.txt");
        File.WriteAllText(file, input);
        var run = DesktopProcess.Run(new[]
        {
            "--scene", "valley", "--seed", "5", "--fixed-dt", FrameTime.ToString(CultureInfo.InvariantCulture),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", file,
            // the story's welcome would sit over the top of the view and take the clicks meant for the world
            "--no-story",
        }, Path.Combine(dir, "window"));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var line = run.Stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("selected:", StringComparison.Ordinal));
        Assert.True(line != null, "no selection summary in the output:\n" + run.Stdout);
        var selected = line!["selected:".Length..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, selected);
    }

    private (string input, List<string> expected, int frames) MakePlan()
    {
        using var host = new HeadlessHost(seed: 5, rethrow: false);
        host.World.Input.ScreenSize = Screen;
        Hearthvale.Events.EventManager.story_off = true;
        host.LoadScene("valley");
        var opening = InputPlayback.Parse("1 move 640 360\n", "opening", out _);
        for (int f = 1; f <= SettleFrames; f++)
        {
            opening.Feed(host.World.Input, f, host.World.Clock.TimeSinceStartPrecise + FrameTime);
            host.World.Step(FrameTime);
        }
        var camera = TheCamera.GetCamera()!;
        var text = new StringBuilder("1 move 640 360\n");
        var expected = new List<string>();
        int t = SettleFrames + 2;
        void ShiftClick(Vector2 px)
        {
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t} move {px.X:0.#} {px.Y:0.#}"));
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t + 1} key down LeftShift"));
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t + 2} click left"));
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t + 3} key up LeftShift"));
            t += 6;
        }
        // a log seat of the campfire, outside the fire's collider, with only ground behind it
        var fire = Selectable.Get("campfire")!;
        var seat = PixelOf(camera, fire.Transform.TransformPoint(new Vector3(-1.7f, 0.38f, 0.3f)));
        Assert.True(Inside(seat, 20), $"the campfire's seat is off screen at {seat}");
        var (origin, direction) = camera.ScreenPointToRay(seat, Screen);
        Assert.Same(fire, Selectable.GetRaycast(new Ray(origin, direction)));
        ShiftClick(seat);
        expected.Add(fire.UID);
        // The oak nearest the middle of the view, clicked well up in its leaves.
        var oak = Selectable.GetAll().Where(s => s.UID.StartsWith("oak_", StringComparison.Ordinal))
            .Select(s => (s, px: PixelOf(camera, s.Transform.TransformPoint(new Vector3(0, 4.6f, 0)))))
            .Where(o => Inside(o.px, 60))
            .OrderBy(o => Vector2.Distance(o.px, Screen / 2)).First();
        ShiftClick(oak.px);
        expected.Add(oak.s.UID);
        // settlers walk: aim at where the settler stands when the click comes
        for (int f = SettleFrames + 1; f <= t + 2; f++) host.World.Step(FrameTime);
        var settlers = Selectable.GetAll().Where(s => s.UID.StartsWith("settler_", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, settlers.Count);
        var settler = settlers.Select(s => (s, px: PixelOf(camera, s.Transform.TransformPoint(new Vector3(0, 1.15f, 0)))))
            .Where(v => Inside(v.px, 20))
            .OrderBy(v => Vector2.Distance(v.px, Screen / 2)).First();
        ShiftClick(settler.px);
        expected.Add(settler.s.UID);
        return (text.ToString(), expected, t + 10);
    }
}
