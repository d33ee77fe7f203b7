/*
 * Measures the user interface in a headless run, then replays clicks at the measured pixels in the
 * real window. MakePlan opens the panels one after another and reads the centres of their buttons;
 * the test writes these into a timed input file and starts the game with it. The result is checked
 * in three outputs: the printed selection, the save as shown by inspect-save, and one pixel of the
 * final screenshot. Both runs need the same seed and view size, or the planned pixels miss their
 * targets.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Hearthvale.Engine;
using static Hearthvale.Desktop.Tests.DesktopProcess;

namespace Hearthvale.Desktop.Tests;

/// Placing a house with the mouse alone in the real window: the main bar's Build button, the house cell, the
/// info panel's Build button, a click on the ground, then a click on the new site shows its construction panel.
public sealed class PlaceHouseWindowTests : PlannedWindowSession
{
    /// <summary>
    /// Clicked twice, first to place the house and later to select its site, so the site must still
    /// lie under this pixel at the second click.
    /// </summary>
    private static readonly Vector2 Spot = new(900, 520);

    public PlaceHouseWindowTests() : base("hv-place-") { }

    /// <summary>
    /// Positions are in window pixels. The first three are clicked; HouseWall is only sampled in
    /// the screenshot.
    /// </summary>
    private sealed record Plan(Vector2 Build, Vector2 House, Vector2 Place, Vector2 HouseWall);

    private static Plan MakePlan()
    {
        using var host = new HeadlessHost(seed: 3, rethrow: false);
        host.World.Input.ScreenSize = Screen;
        host.World.Input.MovePointer(Screen / 2);
        host.LoadScene("valley");
        host.Step(2);
        var canvas = UICanvas.Of(host.World);
        canvas.Layout(Screen);
        var build = MainBar.Get()!.Root.Find("Build")!.Rect.Center;
        // Calls the button's handler instead of clicking. The step and the new layout must come
        // before any Rect is read, as the slots have no current position until then.
        MainBar.Get()!.OnClickBuild();
        host.Step();
        canvas.Layout(Screen);
        // Single fails the plan if the panel offers no house or more than one.
        var house = BuildPanel.Get()!.slots.Cast<CraftSlot>().Single(s => s.item?.id == "house");
        var houseAt = house.Rect.Center;
        BuildInfoPanel.Get()!.ShowBuilding((ConstructionData)house.item!);
        BuildInfoPanel.Get()!.Show(true);
        host.Step();
        canvas.Layout(Screen);
        var place = BuildInfoPanel.Get()!.build_button.Rect.Center;
        // No site exists in the plan, so the panel is opened by hand just to find where its icon
        // is drawn.
        var constructing = ConstructingPanel.Get()!;
        constructing.Show(true);
        canvas.Layout(Screen);
        var icon = constructing.icon.Rect;
        // Takes a point 30% across and 70% down the icon: for an icon at (1000, 20) measuring 100
        // by 100, that is (1030, 90).
        return new Plan(build, houseAt, place, new Vector2(icon.x + 0.3f * icon.w, icon.y + 0.7f * icon.h));
    }

    [Fact]
    public void Build_panel_house_placed_on_the_ground_and_its_site_shown_in_the_construction_panel()
    {
        var plan = MakePlan();
        var script = new StringBuilder();
        // Each line starts with the frame it plays in. The pointer arrives at least two frames
        // before its click, and the gaps between clicks give each panel time to open.
        script.AppendLine("5 move 640 360");
        script.AppendLine($"10 move {P(plan.Build)}");
        script.AppendLine("12 click left");
        script.AppendLine($"30 move {P(plan.House)}");
        script.AppendLine("32 click left");
        script.AppendLine($"45 move {P(plan.Place)}");
        script.AppendLine("47 click left");
        script.AppendLine($"60 move {P(Spot)}");
        script.AppendLine("80 click left");
        // Moves the pointer off the spot and back before the click that selects the site.
        script.AppendLine("100 move 640 600");
        script.AppendLine($"110 move {P(Spot)}");
        script.AppendLine("112 click left");
        var input = Path.Combine(dir, "build.txt");
        File.WriteAllText(input, script.ToString());
        var data = Path.Combine(dir, "window");
        var shot = Path.Combine(dir, "end.png");
        // The last click falls in frame 112, so 140 frames leave 28 for the panel to appear before
        // the screenshot.
        var run = DesktopProcess.Run(new[] { "--seed", "3", "--fixed-dt", FrameTime.ToString(CultureInfo.InvariantCulture), "--frames", "140", "--input", input, "--screenshot", shot, "--save-as", "built" }, data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        // the new site is what is selected, and the save knows a house under construction
        var selected = run.Stdout.Split('\n').Single(l => l.StartsWith("selected: ")).Trim()["selected: ".Length..];
        Assert.False(string.IsNullOrEmpty(selected), run.Stdout);
        // Searching for the id with its quotes keeps it from matching inside a longer id.
        var inspect = DesktopProcess.Run(new[] { "inspect-save", Path.Combine(data, "built.colony") }, dir, useDisplay: false);
        Assert.Contains($"\"{selected}\"", inspect.Stdout);
        Assert.Contains("\"id\": \"house\"", inspect.Stdout);

        // the construction panel in the top right corner shows the house's icon: its pale wall
        var png = PngImage.Read(shot);
        var (r, g, b) = png[(int)plan.HouseWall.X, (int)plan.HouseWall.Y];
        // Ranges allow for small differences in shading. For example (210, 190, 150) passes, while
        // pure white fails on green and blue.
        Assert.True(r is > 190 && g is > 170 and < 225 && b is > 130 and < 185, $"no house icon at {plan.HouseWall}: {r},{g},{b}");
    }
}
