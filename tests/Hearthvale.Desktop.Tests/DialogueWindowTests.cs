using System.Globalization;
using System.Numerics;
using System.Text;
using Hearthvale.Engine;
using Hearthvale.Events;
using static Hearthvale.Desktop.Tests.DesktopProcess;

namespace Hearthvale.Desktop.Tests;

/// The welcome of a new game read in the real window with the mouse alone: a click on the box while the text
/// types out shows all of it and selects nothing behind, and OK, clicked where the player saw it as the box
/// opened, goes on to the next message. The box and the world behind it come from the same valley laid out
/// headless; the OK button is found in the window's own picture, since where it lands depends on the font.
public sealed class DialogueWindowTests : PlannedWindowSession
{
    public DialogueWindowTests() : base("hv-dialogue-") { }

    private sealed record Plan(UIRect Box, Vector2 Background);

    private static Plan MakePlan()
    {
        using var host = new HeadlessHost(seed: 3, rethrow: false);
        host.World.Input.ScreenSize = Screen;
        host.World.Input.MovePointer(Screen / 2);
        host.LoadScene("valley");
        host.Step(2);
        var panel = DialoguePanel.Get()!;
        Assert.True(panel.IsVisible() && !panel.IsTextAnimCompleted(), "the welcome is not typing out on the first frames");
        var canvas = UICanvas.Of(host.World);
        canvas.Layout(Screen);
        var box = panel.Root.Rect;
        var cam = TheCamera.GetCamera()!;
        // in the title's row, which is the same whatever font the text wraps in
        for (float y = box.y + 6; y < box.y + 60; y += 6)
            for (float x = box.x + 6; x < box.Right - 6; x += 6)
            {
                var p = new Vector2(x, y);
                if (canvas.HitTest(p) is UIButton) continue;
                var (origin, direction) = cam.ScreenPointToRay(p, Screen);
                if (Selectable.GetRaycast(new Ray(origin, direction)) != null) return new Plan(box, p);
            }
        throw new InvalidOperationException("nothing of the world behind the welcome to catch a stray click");
    }

    /// The middle of the button-coloured block at the box's left, below the title.
    private static Vector2 FindOk(PngImage shot, UIRect box)
    {
        var button = new Vector3(0.33f, 0.26f, 0.20f) * 255;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = (int)box.y + 60; y < Math.Min(shot.Height, (int)box.y + 400); y++)
            for (int x = (int)box.x; x < (int)box.x + 240; x++)
            {
                var (r, g, b) = shot[x, y];
                if (Vector3.Distance(new Vector3(r, g, b), button) > 8) continue;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        Assert.True(x1 - x0 > 60 && y1 - y0 > 20, $"no OK button found in the first picture: {x0},{y0} to {x1},{y1}");
        return new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
    }

    private DesktopProcess.Result Play(string name, int frames, string script)
    {
        var input = Path.Combine(dir, name + ".txt");
        File.WriteAllText(input, script);
        var run = DesktopProcess.Run(new[]
        {
            "--seed", "3", "--fixed-dt", FrameTime.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--input", input, "--screenshot", Path.Combine(dir, name + ".png"),
        }, Path.Combine(dir, name));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        return run;
    }

    [Fact]
    public void A_click_on_the_typing_welcome_shows_its_text_selects_nothing_and_ok_stays_where_it_opened_for_the_next_message()
    {
        var plan = MakePlan();
        // where OK shows once the box has faded in, a few letters typed
        Play("first", 15, "1 move 640 360\n");
        var ok = FindOk(PngImage.Read(Path.Combine(dir, "first.png")), plan.Box);

        var script = new StringBuilder();
        script.AppendLine("1 move 640 360");
        script.AppendLine($"20 move {P(plan.Background)}");
        script.AppendLine("22 click left");
        script.AppendLine($"30 move {P(ok)}");
        script.AppendLine("32 click left");
        script.AppendLine("40 move 640 600");
        var run = Play("welcome", 70, script.ToString());
        Assert.Contains("selected: \n", run.Stdout.Replace("\r", ""));

        // the first click showed the whole text, the second, on OK where it first stood, went on: the second
        // message is typing its first words, where the whole first one filled the lines below too; its OK
        // stands where the first one's did
        var end = PngImage.Read(Path.Combine(dir, "welcome.png"));
        var next = FindOk(end, plan.Box);
        Assert.True(Vector2.Distance(next, ok) < 3, $"OK at {ok} in the first picture and at {next} at the end");
        int lower = 0;
        for (int y = (int)plan.Box.y + 104; y < (int)plan.Box.y + 135; y++)
            for (int x = (int)plan.Box.x + 10; x < (int)plan.Box.Right - 10; x++)
            {
                var (r, g, b) = end[x, y];
                if (r > 190 && g > 190 && b > 170) lower++;
            }
        Assert.True(lower < 10, $"{lower} text pixels below the first line at the end: the first message is still open");
    }
}
