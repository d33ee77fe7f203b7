using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Tests;

/// Placing a house in the real window: the build panel picks it, the ghost turns red over a
/// tree (F12 takes that picture), a click on open ground places the site, and the saved game keeps it.
/// The site is then finished on a headless run of that save, as builders would, and a second window
/// run shows the finished house beside the headquarters.
public sealed class BuildWindowTests : PlannedWindowSession
{
    private const int SettleFrames = 60;

    public BuildWindowTests() : base("hv-build-") { }

    private sealed record Plan(string Input, Vector2 TreePixel, Vector3 Spot, int Frames);

    [Fact]
    public void A_house_placed_from_the_keyboard_is_red_over_a_tree_is_saved_as_a_site_and_shows_finished_beside_the_headquarters()
    {
        var plan = MakePlan();
        var input = Path.Combine(dir, "build.txt");
        File.WriteAllText(input, plan.Input);
        var data = Path.Combine(dir, "window");
        var run = DesktopProcess.Run(new[]
        {
            "--scene", "valley", "--seed", "5", "--debug", "--fixed-dt", FrameTime.ToString(CultureInfo.InvariantCulture),
            "--frames", plan.Frames.ToString(CultureInfo.InvariantCulture), "--input", input, "--save-as", "built",
        }, data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        // the F12 picture was taken with the ghost over the tree: red all round it
        var shot = PngImage.Read(Assert.Single(Directory.GetFiles(data, "screenshot_*.png")));
        int red = Count(shot, plan.TreePixel, 55, c => c.r > 110 && c.r > c.g * 1.7 && c.r > c.b * 2.2);
        Assert.True(red > 300, $"only {red} red ghost pixels near the tree at {plan.TreePixel}");

        var site = Assert.Single(Inspect(Path.Combine(data, "built.colony")).GetProperty("buildings").EnumerateObject()).Value;
        Assert.Equal("house", site.GetProperty("id").GetString());
        Assert.False(site.GetProperty("built").GetBoolean());
        Assert.True(site.GetProperty("spawned").GetBoolean());

        var (housePixel, hqPixel) = FinishTheSite(data);

        var shotFile = Path.Combine(dir, "finished.png");
        var again = DesktopProcess.Run(new[] { "--save", "built", "--fixed-dt", FrameTime.ToString(CultureInfo.InvariantCulture),
            "--frames", "30", "--screenshot", shotFile }, data);
        Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Stdout}\n{again.Stderr}");
        var finished = PngImage.Read(shotFile);
        static bool Roof((byte r, byte g, byte b) c) => c.r > 110 && c.r > c.g * 1.8 && c.r > c.b * 2.2;
        int houseRoof = Count(finished, housePixel, 70, Roof);
        int hqRoof = Count(finished, hqPixel, 90, Roof);
        Assert.True(houseRoof > 400, $"only {houseRoof} roof pixels round the house at {housePixel}");
        Assert.True(hqRoof > 800, $"only {hqRoof} roof pixels round the headquarters at {hqPixel}");
    }

    private static int Count(PngImage png, Vector2 around, float radius, Func<(byte r, byte g, byte b), bool> match)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
                if (Vector2.Distance(new Vector2(x, y), around) < radius && match(png[x, y])) n++;
        return n;
    }

    private JsonElement Inspect(string file) => DesktopProcess.InspectSave(file, dir);

    /// Picks a tree in view away from the buildings and an open spot, and plays the session headless to check it.
    private Plan MakePlan()
    {
        using var host = new HeadlessHost(seed: 5, rethrow: false);
        host.World.Input.ScreenSize = Screen;
        host.LoadScene("valley");
        DebugDraw.Enabled = true;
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
        var opening = InputPlayback.Parse("1 move 640 360\n", "opening", out var openingErrors);
        Assert.Empty(openingErrors);
        Play(opening, SettleFrames);

        var camera = TheCamera.GetCamera()!;
        Vector2 PixelOf(Vector3 p) => PlannedWindowSession.PixelOf(camera, p);
        // a tree that shows well away from the red roofs, so the red round it is the ghost's
        var buildings = Construction.GetAll().Select(c => PixelOf(c.Transform.Position + new Vector3(0, 3, 0))).ToList();
        var tree = Selectable.GetAll()
            .Where(s => s.UID.StartsWith("oak"))
            .Select(s => (s, px: PixelOf(s.Position)))
            .Where(o => Inside(o.px, 120) && buildings.All(b => Vector2.Distance(b, o.px) > 170))
            .OrderBy(o => Vector2.Distance(o.px, Screen / 2)).First();
        var terrain = host.World.FindComponent<Terrain>()!;
        var spot = new Vector3(-9, 0, 1);
        spot.Y = terrain.GetHeight(spot);
        var spotPx = PixelOf(spot);
        Assert.True(Inside(spotPx, 100), $"the spot shows at {spotPx}");

        var (buildButton, houseCell, placeButton) = BuildPanelPoints(host);
        var text = new StringBuilder("1 move 640 360\n");
        void At(int f, string what) => text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{f} {what}"));
        int t = SettleFrames + 10;
        // the main bar's Build button, the house's cell, the info panel's Build button
        At(t - 8, $"move {buildButton.X:0.#} {buildButton.Y:0.#}");
        At(t - 7, "click left");
        At(t - 5, $"move {houseCell.X:0.#} {houseCell.Y:0.#}");
        At(t - 4, "click left");
        At(t - 2, $"move {placeButton.X:0.#} {placeButton.Y:0.#}");
        At(t - 1, "click left");
        At(t + 2, $"move {tree.px.X:0.#} {tree.px.Y:0.#}");
        At(t + 10, "key press F12");
        At(t + 14, $"move {spotPx.X:0.#} {spotPx.Y:0.#}");
        At(t + 20, "click left");
        int end = t + 60;

        var playback = InputPlayback.Parse(text.ToString()[("1 move 640 360\n".Length)..], "build", out var errors);
        Assert.Empty(errors);
        Play(playback, t + 10);
        var ghost = TheControls.Get()!.selected_buildable!;
        Assert.Equal("house", ghost.GetComponent<Construction>()!.data!.id);
        Assert.Equal(0f, ghost.prev_color.g); // red over the tree
        Play(playback, end);
        var site = Assert.Single(Construction.GetAll(), c => c.data!.id == "house");
        Assert.True(site.IsConstructing());
        Assert.True(Vector3.Distance(site.Transform.Position with { Y = 0 }, spot with { Y = 0 }) < 0.01f);
        return new Plan(text.ToString(), tree.px, spot, end);
    }

    /// Where the build panel's buttons show, from the panels laid out on the planning run and closed again.
    private static (Vector2 build, Vector2 house, Vector2 place) BuildPanelPoints(HeadlessHost host)
    {
        var canvas = UICanvas.Of(host.World);
        canvas.Layout(Screen);
        var build = MainBar.Get()!.Root.Find("Build")!.Rect.Center;
        var panel = BuildPanel.Get()!;
        panel.Show(true);
        canvas.Layout(Screen);
        var cell = panel.slots.Cast<CraftSlot>().Single(s => s.item?.id == "house");
        var house = cell.Rect.Center;
        var info = BuildInfoPanel.Get()!;
        info.ShowBuilding((ConstructionData)cell.item!);
        info.Show(true);
        canvas.Layout(Screen);
        var place = info.build_button.Rect.Center;
        panel.Hide(true);
        info.Hide(true);
        return (build, house, place);
    }

    /// What the builders will do: pay the site from the colony stock and work it to the end; then save.
    /// Returns where the house and the headquarters show in the view the save keeps.
    private (Vector2 house, Vector2 hq) FinishTheSite(string data)
    {
        var previous = Environment.GetEnvironmentVariable(AppPaths.DataDirVariable);
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, data);
        Preferences.Reload();
        try
        {
            using var host = new HeadlessHost(seed: 5, rethrow: false);
            host.World.Input.ScreenSize = Screen;
            World.Current = host.World;
            Assert.NotNull(SaveData.Load("built"));
            host.LoadScene("valley");
            host.Step(2);
            var site = Assert.Single(Construction.GetAll(), c => c.data!.id == "house");
            Assert.True(site.building_mesh[0].ActiveSelf); // restored showing its foundation
            Assert.True(site.TakeBuildItems(Inventory.GetGlobalData()));
            site.AddProgress(site.GetProgressDuration() + 0.1f);
            Assert.True(site.IsCompleted());
            Assert.True(TheGame.Get()!.Save("built"));
            var camera = TheCamera.GetCamera()!;
            var roofOf = (Construction c) => c.Transform.Position + new Vector3(0, c.data!.id == "house" ? 3.5f : 5f, 0);
            var hq = Headquarter.GetMain()!.GetComponent<Construction>()!;
            return (PixelOf(camera, roofOf(site)), PixelOf(camera, roofOf(hq)));
        }
        finally
        {
            SaveData.Unload();
            Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, previous);
            Preferences.Reload();
        }
    }
}
