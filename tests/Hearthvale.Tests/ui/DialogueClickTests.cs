using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Events;

namespace Hearthvale.Tests.UI;

/// The welcome of a new game as a player meets it: the text types out in a box that already has its full size,
/// and every click on that box belongs to the box.
public sealed class DialogueClickTests : ValleyInterfaceRig
{
    private DialoguePanel Panel => DialoguePanel.Get()!;
    private UICanvas Canvas => UICanvas.Of(host.World);

    private string DrawnText()
    {
        var commands = Canvas.BuildDrawList(In.ScreenSize).Commands;
        // the shadow copy carries no source: only the label's own lines
        return string.Join(" ", commands.Where(c => c.Kind == UIDrawKind.Text && c.Source == Panel.text).Select(c => c.Text));
    }

    /// A point on the box, off its buttons, with a selectable object of the world right behind it.
    private Vector2 BackgroundOverSomething()
    {
        Canvas.Layout(In.ScreenSize);
        var box = Panel.Root.Rect;
        var cam = TheCamera.GetCamera()!;
        for (float y = box.y + 4; y < box.Bottom - 4; y += 6)
            for (float x = box.x + 4; x < box.Right - 4; x += 6)
            {
                var p = new Vector2(x, y);
                if (Canvas.HitTest(p) is UIButton) continue;
                var (origin, direction) = cam.ScreenPointToRay(p, In.ScreenSize);
                if (Selectable.GetRaycast(new Ray(origin, direction)) != null) return p;
            }
        throw new InvalidOperationException("nothing of the world behind the dialogue");
    }

    [Fact]
    public void The_box_has_its_full_size_while_the_text_types_out_so_its_ok_button_stays_where_the_player_aims()
    {
        Assert.True(Panel.IsVisible());
        Assert.False(Panel.IsTextAnimCompleted());
        Canvas.Layout(In.ScreenSize);
        var box = Panel.Root.Rect;
        var ok = Panel.ok_button.Rect;
        var typed = DrawnText();

        host.Step(40);
        Canvas.Layout(In.ScreenSize);
        var later = DrawnText();
        Assert.False(Panel.IsTextAnimCompleted());
        Assert.True(later.Length > typed.Length + 10, $"'{typed}' then '{later}'");
        Assert.StartsWith(later, Panel.current_text);
        Assert.Equal(box, Panel.Root.Rect);
        Assert.Equal(ok, Panel.ok_button.Rect);

        Panel.SkipTextAnim();
        Canvas.Layout(In.ScreenSize);
        Assert.Equal(Panel.current_text, DrawnText());
        Assert.Equal(ok, Panel.ok_button.Rect);
    }

    [Fact]
    public void A_click_on_the_box_shows_the_whole_text_and_never_selects_what_stands_behind_it()
    {
        var first = EventManager.Get()!.GetCurrentMessage();
        var spot = BackgroundOverSomething();
        Assert.True(Canvas.IsOverInterface(spot));

        ClickAt(spot);
        Assert.Empty(Selectable.GetAllSelected());
        Assert.True(Panel.IsVisible());
        Assert.True(Panel.IsTextAnimCompleted());
        Assert.Same(first, EventManager.Get()!.GetCurrentMessage());

        // once the text is all there, a click on the box leaves it open: only OK goes on
        ClickAt(spot);
        Assert.Same(first, EventManager.Get()!.GetCurrentMessage());
        Click(Panel.ok_button);
        Assert.NotSame(first, EventManager.Get()!.GetCurrentMessage());
        Assert.Empty(Selectable.GetAllSelected());
    }

    [Fact]
    public void Ok_stays_on_the_same_spot_from_one_line_of_an_event_to_the_next_so_a_second_click_there_goes_on_again()
    {
        Canvas.Layout(In.ScreenSize);
        var ok = Panel.ok_button.Rect;
        var first = EventManager.Get()!.GetCurrentMessage();
        Panel.SkipTextAnim();
        Click(Panel.ok_button);
        host.Step(10);
        var second = EventManager.Get()!.GetCurrentMessage();
        Assert.NotSame(first, second);
        // the welcome's second line is shorter than its first
        Assert.True(second!.text.Length < first!.text.Length - 40);
        Canvas.Layout(In.ScreenSize);
        Assert.Equal(ok, Panel.ok_button.Rect);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_research_window_opened_while_the_welcome_waits_lies_over_the_box_where_they_meet(int width, int height)
    {
        In.ScreenSize = new Vector2(width, height);
        Assert.True(Panel.IsVisible());
        MainBar.Get()!.OnClickTech();
        host.Step(10);
        Canvas.Layout(In.ScreenSize);
        var research = TechPanel.Get()!.Root;
        var (a, b) = (Panel.Root.Rect, research.Rect);
        Assert.True(PanelOverlaps.Intersects(a, b), "the box and the window do not meet at this size");
        var inBoth = new Vector2((MathF.Max(a.x, b.x) + MathF.Min(a.Right, b.Right)) / 2, (MathF.Max(a.y, b.y) + MathF.Min(a.Bottom, b.Bottom)) / 2);
        for (var e = Canvas.HitTest(inBoth); ; e = e.Parent)
        {
            Assert.NotNull(e);
            Assert.NotSame(Panel.Root, e);
            if (e == research) break;
        }
    }
}
