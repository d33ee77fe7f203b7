using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Events;

namespace Hearthvale.Tests.UI;

/// The story's first words show at the top of a new game, where the clock, the colony's needs and the quest
/// list already are: at every window size and interface scale the game offers, the dialogue covers none of
/// them and its OK button takes the click.
public sealed class HudLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1280, 720, 2f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1920, 1080, 2f)]
    [InlineData(1600, 900, 1f)]
    [InlineData(1024, 600, 1f)]
    public void The_first_dialogue_covers_no_panel_of_the_top_row(int width, int height, float scale)
    {
        using var valley = new ValleyHost();
        var host = valley.Host;
        var screen = new Vector2(width, height);
        host.World.Input.ScreenSize = screen;
        valley.LoadValley();
        var canvas = UICanvas.Of(host.World);
        canvas.Scale = scale;
        var dialogue = DialoguePanel.Get()!;
        for (int i = 0; i < 600 && !(dialogue.IsVisible() && dialogue.Root.alpha >= 1 && UIInstances.Get<QuestUI>()!.Root.alpha >= 1); i++)
            host.Step();
        Assert.True(dialogue.IsVisible(), "the story's first dialogue never showed");
        host.Step(30);
        canvas.Layout(screen);

        Assert.Empty(PanelOverlaps.Find(host.World).Select(o => $"{o.A.GetType().Name} {o.RectA} and {o.B.GetType().Name} {o.RectB}"));
        var needs = UIInstances.Get<ColonyNeedsPanel>()!.Root;
        Assert.True(needs.visible && needs.alpha > 0.99f, "the colony's needs are not shown");
        Assert.True(UIInstances.Get<QuestUI>()!.Root.alpha > 0.99f, "the quest list is not shown");
        var box = dialogue.Root.Rect;
        Assert.True(box.x >= 0 && box.Right <= width && box.y >= 0 && box.Bottom <= height, $"the dialogue {box} leaves the {width}x{height} window");
        Assert.Same(dialogue.ok_button, canvas.HitTest(dialogue.ok_button.Rect.Center));
    }

    // A player opens a list from the main bar and still wants to pause or speed up the clock, and the list must
    // not run under the bar.
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1280, 720, 2f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1920, 1080, 2f)]
    [InlineData(1024, 600, 1f)]
    public void A_main_bar_list_leaves_the_speed_buttons_and_the_bar_clear(int width, int height, float scale)
    {
        using var valley = new ValleyHost();
        var host = valley.Host;
        var screen = new Vector2(width, height);
        host.World.Input.ScreenSize = screen;
        valley.LoadValley();
        var canvas = UICanvas.Of(host.World);
        canvas.Scale = scale;
        host.Step(2);
        // the stock list at its longest
        foreach (var item in ItemData.GetAll()) Inventory.GetGlobal()!.AddItem(item, 1);
        var bar = MainBar.Get()!;
        var speeds = Enumerable.Range(0, 4).Select(i => GameUI.Get()!.Root.Find("speed" + new[] { 0, 1, 2, 4 }[i])!).ToList();
        var problems = new List<string>();
        foreach (var (name, open, panel) in new (string, Action, UIPanel)[]
        {
            ("build", bar.OnClickBuild, BuildPanel.Get()!),
            ("work", bar.OnClickWork, UIInstances.Get<WorkPanel>()!),
            ("stock", bar.OnClickResource, UIInstances.Get<EconomyPanel>()!),
        })
        {
            open();
            host.Step(30);
            canvas.Layout(screen);
            Assert.True(panel.IsFullyVisible(), name + " did not open");
            foreach (var s in speeds)
                foreach (var at in new[] { s.Rect.Center, new Vector2(s.Rect.Center.X, s.Rect.Bottom - 2) })
                    if (canvas.HitTest(at) != s) problems.Add($"{name} covers {s.name} at {at}");
            if (PanelOverlaps.Intersects(panel.Root.Rect, bar.Root.Rect)) problems.Add($"{name} {panel.Root.Rect} runs under the bar {bar.Root.Rect}");
        }
        // and every kind of goods in store has its cell
        Assert.Equal(ItemData.GetAll().Count, UIInstances.Get<EconomyPanel>()!.lines.Count(l => l.VisibleInTree));
        Assert.Empty(problems);
    }
}
