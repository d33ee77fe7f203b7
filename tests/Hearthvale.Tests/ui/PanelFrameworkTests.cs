/*
 * Exercises panels, selection panels, slots and tab filters in a bare headless host, without
 * loading the valley. Time moves only when a test moves it: host.Step drives panel fades with a
 * chosen frame length, while Advance feeds a slot directly. Pointer input skips the mouse and goes
 * straight to a slot through Down, Up, Release and SendPointerExit. Selection and tab filters are
 * reached through static members, so what a test puts there is cleared by Dispose or by its last
 * lines.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.UI;

public sealed class PanelFrameworkTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public PanelFrameworkTests()
    {
        host.World.Input.ScreenSize = new Vector2(1280, 720);
    }

    public void Dispose()
    {
        // Selection is static and would outlast this host, so it is emptied while the selected
        // objects' world still exists.
        Selectable.UnselectAll();
        host.Dispose();
    }

    public sealed class PlainPanel : UIPanel
    {
        protected override UIElement Build() => new UIBox { size = new Vector2(100, 100) };
    }

    /// Shows for objects named after it, with its own priority.
    public class NamedPanel : SelectPanel
    {
        public int priority;
        public string shows = "";
        protected override UIElement Build() => new UIBox { size = new Vector2(100, 100) };
        public override int GetPriority() => priority;
        /// <summary>
        /// A prefix test: "Villager" accepts "Villager 1" and refuses "Pine 1".
        /// </summary>
        public override bool IsShowable(Selectable s) => s.Name.StartsWith(shows);
    }
    public sealed class OtherPanel : NamedPanel { }

    /// <summary>
    /// The speed is alpha per second: at 5, a frame of 0.02 s moves alpha by 0.1 and a whole fade
    /// takes 0.2 s. The frame run here brings the new panel to its hidden, switched-off state
    /// before a test uses it.
    /// </summary>
    private PlainPanel Panel(float speed = 5)
    {
        var p = host.Add<PlainPanel>("Panel");
        p.display_speed = speed;
        host.Step();
        return p;
    }

    [Fact]
    public void A_panel_starts_hidden_and_switched_off_then_fades_in_over_a_fifth_of_a_second()
    {
        var p = Panel();
        Assert.False(p.Object.ActiveSelf);
        p.Show();
        Assert.True(p.Object.ActiveSelf);
        // Six frames give 6 × 0.02 × 5 = 0.6; the range around it absorbs rounding and still tells
        // five frames from seven.
        host.Step(6, 0.02f);
        Assert.InRange(p.GetAlpha(), 0.55f, 0.65f);
        Assert.False(p.IsFullyVisible());
        // Eleven frames would add up to 1.1, so full visibility does not hang on rounding in the
        // last one.
        host.Step(5, 0.02f);
        Assert.True(p.IsFullyVisible());

        p.Show(true);
        p.Hide(true);
        Assert.Equal(0, p.GetAlpha());
        // Hide(true) clears alpha within the call, but the object is only required to be off after
        // the next frame.
        host.Step();
        Assert.False(p.Object.ActiveSelf);
    }

    [Fact]
    public void Hiding_then_showing_midway_reverses_the_fade_without_switching_the_panel_off()
    {
        var p = Panel();
        p.Show(true);
        p.Hide();
        host.Step(5, 0.02f);
        Assert.InRange(p.GetAlpha(), 0.45f, 0.55f);
        p.Show();
        // One frame takes alpha from about 0.5 to 0.6, which shows that the fade goes on from
        // where it stood instead of restarting at 0 or 1.
        host.Step(1, 0.02f);
        Assert.True(p.Object.ActiveSelf);
        Assert.InRange(p.GetAlpha(), 0.55f, 0.65f);
        host.Step(10, 0.02f);
        Assert.True(p.IsFullyVisible());
    }

    [Fact]
    public void A_panel_with_display_speed_zero_switches_at_once_both_ways_and_a_hidden_one_catches_no_clicks()
    {
        var p = Panel(0);
        p.Show();
        // Speed zero means no fade, not a stuck one: alpha is already 1 before any frame has run.
        Assert.Equal(1, p.GetAlpha());
        host.Step();
        Assert.True(UICanvas.Of(host.World).IsOverInterface(new Vector2(50, 50)));
        p.Hide();
        Assert.Equal(0, p.GetAlpha());
        // No frame runs after Hide, so the panel must stop catching the pointer within the call
        // itself.
        Assert.False(UICanvas.Of(host.World).IsOverInterface(new Vector2(50, 50)));
    }

    private Selectable Pickable(string name) => host.Add<Selectable>(name);

    [Fact]
    public void The_highest_priority_panel_that_can_show_the_selection_is_shown_and_two_selected_show_none()
    {
        host.Add<TheUI>("UI");
        var info = host.Add<NamedPanel>("Info");
        info.priority = 0;
        var colonist = host.Add<OtherPanel>("Colonist");
        colonist.priority = 50;
        colonist.shows = "Villager";
        // Keeps the default priority 0, equal to info's, so only the order of creation can
        // separate the two.
        var tie = host.Add<NamedPanel>("Late info");
        host.Step();

        var villager = Pickable("Villager 1");
        var tree = Pickable("Pine 1");
        host.Step();
        villager.Select();
        // No frame runs between Select and this check, so selecting has to choose the panel
        // itself; 50 beats 0.
        Assert.True(colonist.IsVisible());
        Assert.False(info.IsVisible());
        Assert.Same(villager, colonist.select);

        Selectable.UnselectAll();
        tree.Select();
        // ties keep the panel created first
        Assert.True(info.IsVisible());
        Assert.False(tie.IsVisible());

        // Select adds to the selection and does not replace it: the tree is still selected, which
        // makes two.
        villager.Select();
        Assert.Equal(2, Selectable.GetSelectionCount());
        Assert.All(SelectPanel.GetAll(), sp => Assert.False(sp.IsVisible()));
    }

    [Fact]
    public void A_selection_panel_hides_itself_once_its_object_is_unselected()
    {
        host.Add<TheUI>("UI");
        var info = host.Add<NamedPanel>("Info");
        var tree = Pickable("Pine 1");
        host.Step();
        tree.Select();
        host.Step();
        Assert.True(info.IsVisible());
        tree.Unselect();
        // The panel notices the lost selection during a frame, so the check waits for one.
        host.Step();
        Assert.False(info.IsVisible());
    }

    [Fact]
    public void Two_presses_on_a_cell_a_fifth_of_a_second_apart_are_a_double_click_and_four_tenths_apart_two_clicks()
    {
        var events = new List<string>();
        var cell = new UISlot();
        cell.onClick = _ => events.Add("click");
        cell.onClickDouble = _ => events.Add("double");
        void Press() { Down(cell); Up(cell); }

        Press();
        Advance(cell, 0.2f);
        Press();
        // A gap of 1.5 s separates the two pairs, so the third press cannot pair with the second.
        Advance(cell, 1.5f);
        Press();
        Advance(cell, 0.4f);
        Press();
        // The first press of a quick pair still counts as a click, and the second reports a double
        // in place of another click.
        Assert.Equal(new[] { "click", "double", "click", "click" }, events);
    }

    [Fact]
    public void Holding_a_cell_fires_one_long_press_and_leaving_it_then_starts_no_drag()
    {
        var events = new List<string>();
        var cell = new UISlot();
        cell.onClickLong = _ => events.Add("long");
        cell.onDragStart = _ => events.Add("drag");
        Down(cell);
        Advance(cell, 0.6f);
        Advance(cell, 0.6f);
        // Leaving a pressed cell normally starts a drag, but a press already spent as a long press
        // must not.
        cell.SendPointerExit();
        Assert.Equal(new[] { "long" }, events);
        Assert.False(cell.IsDrag());
    }

    [Fact]
    public void A_dragged_cell_dropped_on_another_cell_fires_drag_to_and_dropped_far_from_every_cell_only_drag_end()
    {
        var canvas = UICanvas.Of(host.World);
        var row = canvas.Add(new UIStack { horizontal = true, size = new Vector2(400, 60), offset = new Vector2(100, 100), spacing = 10 });
        var a = row.Add(new UISlot { size = new Vector2(60, 60) });
        var b = row.Add(new UISlot { size = new Vector2(60, 60) });
        a.Register();
        b.Register();
        // The slots' Rects come from layout, so it has to run before b.Rect is read below.
        canvas.Layout(new Vector2(1280, 720));
        var events = new List<string>();
        a.onDragEnd = _ => events.Add("end");
        a.onDragTo = (x, y) => events.Add(y == b ? "to b" : "to ?");

        Down(a);
        a.SendPointerExit();
        Assert.True(a.IsDrag());
        Assert.Same(a, UISlot.GetDrag());
        // b is 60 wide, so a point 20 to the right of its centre is still inside it.
        a.Release(b.Rect.Center + new Vector2(20, 0));
        Down(a);
        a.SendPointerExit();
        a.Release(new Vector2(600, 400));
        // The end of a drag is reported before its target, and it is reported even when there is
        // no target.
        Assert.Equal(new[] { "end", "to b", "end" }, events);
        a.Unregister();
        b.Unregister();
    }

    private static void Down(UISlot s) => s.SendPointerDown(MouseButton.Left);
    private static void Up(UISlot s) => s.Release(Vector2.Zero);
    private static void Advance(UISlot s, float seconds)
    {
        // Time is fed in slices of 0.05 s, so 0.2 makes four. The small margin stops float
        // rounding from adding a fifth when t lands just under the total.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) s.Advance(0.05f);
    }

    [Fact]
    public void Clicking_a_tab_leaves_exactly_it_selected_in_its_group_and_other_groups_alone()
    {
        var a = new TabFilter(new UIButton(), "build", null, select_at_start: true);
        var b = new TabFilter(new UIButton(), "build", new GroupData { id = "housing" });
        var other = new TabFilter(new UIButton(), "shop", null, select_at_start: true);
        TabFilter? clicked = null;
        b.onClick = t => clicked = t;
        // Pressed through the button, so the filter must have hooked itself to it.
        b.button.Press();
        Assert.Same(b, clicked);
        Assert.Equal(new[] { b }, TabFilter.GetAll("build").Where(t => t.selected));
        Assert.True(b.button.selected);
        Assert.False(a.button.selected);
        Assert.True(other.selected);
        Assert.Equal("housing", TabFilter.GetGroupSeleted("build")!.id);
        // A null group picks the filter built with a null group, here a, and not an empty
        // selection.
        TabFilter.Select("build", null);
        Assert.True(a.selected);
        Assert.False(b.selected);
        // Filters stay listed by group in static state, so they are removed here to keep them out
        // of other tests' groups.
        foreach (var t in new[] { a, b, other }) t.Forget();
    }
}
