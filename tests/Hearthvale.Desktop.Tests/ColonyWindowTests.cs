using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Tests;

/// The settlers in the real window: at four times speed they get hungry, eat from the headquarters' stock
/// and show their low needs over their heads; a box-selected group walks to a right-click in formation.
public sealed class ColonyWindowTests : PlannedWindowSession
{
    private const int Frames = 400;

    public ColonyWindowTests() : base("hv-colony-") { }

    private JsonElement Inspect(string file) => DesktopProcess.InspectSave(file, dir);

    private static Vector3 Pos(JsonElement save, string uid)
    {
        var p = save.GetProperty("characters").GetProperty(uid).GetProperty("pos");
        return new Vector3(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(), p.GetProperty("z").GetSingle());
    }

    [Fact]
    public void At_four_times_speed_the_settlers_get_hungry_eat_from_the_stock_and_show_their_low_needs()
    {
        // 1000 frames of 0.1 s at ×4: 16 game hours, so hunger (−5 an hour) falls below 30 once, and
        // thirst (−7 an hour) runs low: left alone, they forage and drink from the stock
        var shot = Path.Combine(dir, "hungry.png");
        var run = DesktopProcess.Run(new[] { "--seed", "3", "--speed", "4", "--fixed-dt", "0.1", "--frames", "1000", "--save-as", "hungry", "--screenshot", shot }, dir);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var save = Inspect(Path.Combine(dir, "hungry.colony"));
        Assert.True(save.GetProperty("inventories").GetProperty("_GLOBAL_").GetProperty("items").GetProperty("berries").GetInt32() > 17);
        foreach (var uid in new[] { "settler_1", "settler_2", "settler_3" })
        {
            var needs = save.GetProperty("colonists").GetProperty(uid).GetProperty("attributes");
            Assert.InRange(needs.GetProperty("Hunger").GetSingle(), 30f, 45f);
            Assert.True(needs.GetProperty("Thirst").GetSingle() > 0f);
            // fed and watered, nobody starves; a settler may have met a wolf at the forest edge by then
            Assert.InRange(needs.GetProperty("Health").GetSingle(), 1f, 100f);
        }

        // the need words are drawn in their pale yellow over the heads
        var png = PngImage.Read(shot);
        int words = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 230 && g > 200 && g < 240 && b > 100 && b < 170) words++;
            }
        Assert.True(words > 40, $"{words} pixels of need words");
    }

    [Fact]
    public void A_box_selected_group_walks_to_a_right_click_in_formation()
    {
        var (input, expected, frames) = Plan();
        var file = Path.Combine(dir, "formation.txt");
        File.WriteAllText(file, input);
        var run = DesktopProcess.Run(new[]
        {
            "--scene", "valley", "--seed", "3", "--fixed-dt", FrameTime.ToString(CultureInfo.InvariantCulture),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", file, "--save-as", "formation",
        }, Path.Combine(dir, "window"));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("selected: settler_1, settler_2, settler_3", run.Stdout);
        var save = Inspect(Path.Combine(dir, "window", "formation.colony"));
        var at = expected.Keys.ToDictionary(uid => uid, uid => Pos(save, uid));
        foreach (var (uid, p) in expected)
            Assert.True(Vector3.Distance(p, at[uid]) < 0.5f, $"{uid} ended at {at[uid]}, the plan at {p}");
        // two files four apart, the third a row behind
        Assert.InRange(Vector2.Distance(Flat(at["settler_1"]), Flat(at["settler_2"])), 3.3f, 4.7f);
        Assert.InRange(Vector2.Distance(Flat(at["settler_1"]), Flat(at["settler_3"])), 3.3f, 4.7f);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// A box round the three settlers from beyond the right one to before the left one, then a right-click
    /// on the ground to their left, tried on a headless run first; the settlers' final places are the plan.
    private static (string input, Dictionary<string, Vector3> expected, int frames) Plan()
    {
        using var host = new HeadlessHost(seed: 3, rethrow: false);
        host.World.Input.ScreenSize = Screen;
        host.LoadScene("valley");
        var opening = InputPlayback.Parse("1 move 640 360\n", "opening", out _);
        int frame = 1;
        for (; frame <= 30; frame++) Step(host, opening, frame);

        var camera = TheCamera.GetCamera()!;
        var settlers = Colonist.GetAll().ToList();
        Assert.Equal(3, settlers.Count);
        var px = settlers.Select(s => PixelOf(camera, s.Transform.Position)).ToList();
        float Clamp(float v, float max) => Math.Clamp(v, 15, max - 15);
        var start = new Vector2(Clamp(px.Max(p => p.X) + 160, Screen.X), Clamp(px.Min(p => p.Y) - 90, Screen.Y));
        var end = new Vector2(Clamp(px.Min(p => p.X) - 90, Screen.X), Clamp(px.Max(p => p.Y) + 90, Screen.Y));
        var centre = settlers.Aggregate(Vector3.Zero, (a, s) => a + s.Transform.Position) / 3;
        var click = PixelOf(camera, centre + new Vector3(-12, 0, 6));
        Assert.True(Inside(click, 20));

        var text = new StringBuilder("1 move 640 360\n");
        void Line(int f, string what) => text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{f} {what}"));
        Line(32, $"move {start.X:0.#} {start.Y:0.#}");
        Line(33, "down left");
        Line(35, $"move {(start.X + end.X) / 2:0.#} {(start.Y + end.Y) / 2:0.#}");
        Line(37, $"move {end.X:0.#} {end.Y:0.#}");
        Line(39, "up left");
        Line(45, $"move {click.X:0.#} {click.Y:0.#}");
        Line(46, "click right");

        var plan = InputPlayback.Parse(text.ToString(), "plan", out var errors);
        Assert.Empty(errors);
        for (frame = 1; frame <= Frames; frame++)
        {
            Step(host, plan, frame);
            if (frame == 40) Assert.Equal(3, Selectable.GetAllSelected().Count);
        }
        // still selected, so the foreman leaves them where they were sent
        Assert.All(settlers, s => Assert.True(s.IsIdle()));
        return (text.ToString(), settlers.ToDictionary(s => s.UID, s => s.Transform.Position), Frames);
    }

    private static void Step(HeadlessHost host, InputPlayback input, int frame)
    {
        input.Feed(host.World.Input, frame, host.World.Clock.TimeSinceStartPrecise + FrameTime);
        host.World.Step(FrameTime);
    }
}
