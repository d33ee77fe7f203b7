using System.Globalization;
using System.Numerics;
using System.Text;
using Hearthvale.Engine;
using static Hearthvale.Desktop.Tests.DesktopProcess;

namespace Hearthvale.Desktop.Tests;

/// The pause menu in the real window, with the mouse and keyboard alone: Esc, save under a typed name, then
/// load that save from the list. Where the buttons are is read from the same interface laid out headless.
public sealed class MenuWindowTests : PlannedWindowSession
{
    public MenuWindowTests() : base("hv-menu-") { }

    private static Vector2 CentreOf(UIElement? e) => Assert.IsAssignableFrom<UIElement>(e).Rect.Center;

    private (Vector2 save, Vector2 load, Vector2 row, Vector2 loadButton, Vector2 tree) Plan()
    {
        using var host = new HeadlessHost(seed: 3, rethrow: false);
        host.World.Input.ScreenSize = Screen;
        host.World.Input.MovePointer(Screen / 2);
        host.LoadScene("valley");
        host.Step(2);
        var canvas = UICanvas.Of(host.World);
        PauseMenu.Get()!.Show(true);
        canvas.Layout(Screen);
        var save = CentreOf(PauseMenu.Get()!.Root.Find("Save game"));
        var load = CentreOf(PauseMenu.Get()!.Root.Find("Load game"));
        PauseMenu.Get()!.Hide(true);
        var list = UIInstances.Get<LoadDialog>()!;
        // one save in the list, as the window will have by then
        SaveSystem.SaveFile("Meadow", SaveData.Get()!);
        list.Show(true);
        canvas.Layout(Screen);
        var row = CentreOf(list.Root.Find("save_row0"));
        var button = CentreOf(list.load_button);
        // the oak nearest the view: the valley's trees grow from the world's seed
        var cam = TheCamera.GetCamera()!;
        var oak = Selectable.GetAll().Where(s => s.UID.StartsWith("oak_", StringComparison.Ordinal))
            .Where(s => Inside(PixelOf(cam, s.Position), 80))
            .OrderBy(s => Vector3.Distance(s.Position, cam.Transform.Position)).First();
        return (save, load, row, button, PixelOf(cam, oak.Position));
    }

    [Fact]
    public void Esc_save_under_a_typed_name_then_load_it_from_the_list()
    {
        var (save, load, row, loadButton, tree) = Plan();
        var script = new StringBuilder();
        script.AppendLine("5 move 640 360");
        // a tree selected before saving: after the load the fresh scene has nothing selected
        script.AppendLine($"10 move {P(tree)}");
        script.AppendLine("12 click left");
        script.AppendLine("20 key press Escape");
        script.AppendLine($"40 move {P(save)}");
        script.AppendLine("42 click left");
        for (int i = 0; i < 10; i++) script.AppendLine($"{50 + i} key press Backspace");
        script.AppendLine("62 type Meadow");
        script.AppendLine("70 key press Enter");
        script.AppendLine("80 key press Escape");
        script.AppendLine($"100 move {P(load)}");
        script.AppendLine("102 click left");
        script.AppendLine($"120 move {P(row)}");
        script.AppendLine("122 click left");
        script.AppendLine("135 key press F12");
        script.AppendLine($"140 move {P(loadButton)}");
        script.AppendLine("142 click left");
        var input = Path.Combine(dir, "menu.txt");
        File.WriteAllText(input, script.ToString());
        var data = Path.Combine(dir, "window");
        var end = Path.Combine(dir, "end.png");
        var run = DesktopProcess.Run(new[] { "--seed", "3", "--fixed-dt", FrameTime.ToString(CultureInfo.InvariantCulture), "--frames", "230", "--input", input, "--screenshot", end }, data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        Assert.True(File.Exists(Path.Combine(data, "Meadow.colony")), run.Stdout);
        Assert.Contains("Saved the game as 'Meadow'.", run.Stdout);
        Assert.Contains("Loading the save 'Meadow'.", run.Stdout);
        Assert.Contains("selected: \n", run.Stdout.Replace("\r", ""));

        // the list as the player saw it: the chosen save's row drawn in the highlight colour
        var shot = PngImage.Read(Assert.Single(Directory.GetFiles(data, "screenshot_*.png")));
        var (r, g, b) = shot[(int)row.X - 150, (int)row.Y];
        Assert.True(r is > 130 and < 190 && g is > 90 and < 140 && b is > 30 and < 85, $"row colour {r},{g},{b}");

        // after the load the game runs again with the clock panel in its corner and no menu over the valley
        var after = PngImage.Read(end);
        var clock = after[18, 60];
        Assert.True(clock.r < 70 && clock.g < 60 && clock.b < 55, $"clock panel colour {clock}");
        var middle = after[(int)save.X - 100, (int)save.Y];
        Assert.True(middle.g > middle.r, $"the menu's buttons still cover the valley: {middle}");
    }
}
