/*
 * Drives the UI canvas of a world without a window and checks layout, pointer and keyboard
 * handling, text and drawing. The constructor gives each test a world, its canvas and a 1280 by
 * 720 screen. Tests add elements, then either call Layout or BuildDrawList directly, or feed
 * world.Input and run Frame so the canvas handles the input during a world step. Positions given
 * to the input are screen pixels with y growing downwards, and results are read from element
 * rectangles, callbacks and input flags after the frame.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Engine.Tests;

public class UICanvasTests
{
    private readonly World world = new(new ContentDatabase(Path.GetTempPath()));
    private readonly UICanvas canvas;

    public UICanvasTests()
    {
        canvas = UICanvas.Of(world);
        world.Input.ScreenSize = new Vector2(1280, 720);
    }

    /// <summary>
    /// Input calls take effect on the canvas when the world steps, so a test runs this after
    /// feeding input and before checking the outcome.
    /// </summary>
    private void Frame() => world.Step(1f / 60f);

    /// <summary>
    /// Press and release fall in separate frames, so the canvas sees the button held before it sees
    /// it let go.
    /// </summary>
    private void ClickAt(Vector2 p)
    {
        world.Input.MovePointer(p);
        world.Input.ButtonDown(MouseButton.Left);
        Frame();
        world.Input.ButtonUp(MouseButton.Left);
        Frame();
    }

    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1920, 1080, 1.5f, 1.5f)]
    [InlineData(1920, 1080, 2f, 2f)]
    // too small a window for the scale asked: lowered so the canvas keeps 960 × 540 units
    [InlineData(1280, 720, 2f, 1.3333f)]
    public void Anchors_pivots_and_the_ui_scale_place_an_element_in_pixels(int w, int h, float scale, float effective)
    {
        // With a floor of 960 × 540 units the largest scale is the smaller of w / 960 and h / 540.
        // A 1920 × 1080 window allows exactly 2, while 1280 × 720 allows 1.3333, so the last case
        // is lowered.
        canvas.Scale = scale;
        var e = canvas.Add(new UIBox { anchor = UIAnchor.BottomRight, pivot = UIAnchor.BottomRight, offset = new Vector2(-10, -20), size = new Vector2(200, 50) });
        canvas.Layout(new Vector2(w, h));
        Assert.Equal(effective, canvas.EffectiveScale, 3);
        // Offsets and sizes both scale: at 1.5 on a 1920 wide window the left edge is 1920 - 15 -
        // 300 = 1605.
        Assert.Equal(MathF.Round(w - 10 * effective - 200 * effective), e.Rect.x, 0);
        Assert.Equal(MathF.Round(h - 20 * effective - 50 * effective), e.Rect.y, 0);
        Assert.Equal(MathF.Round(200 * effective), e.Rect.w, 0);
    }

    [Fact]
    public void A_stretched_element_fills_its_parent_less_the_inset_and_a_fitting_column_grows_with_its_rows()
    {
        var col = canvas.Add(UIBuild.PanelColumn("col", UIAnchor.TopLeft, UIAnchor.TopLeft, new Vector2(10, 10), 300, padding: 10, spacing: 5));
        col.Add(new UIElement { stretch_x = true, size = new Vector2(0, 40) });
        // A hidden row must take up neither its height of 20 nor a gap of 5.
        col.Add(new UIElement { stretch_x = true, size = new Vector2(0, 20), visible = false });
        var last = col.Add(new UIElement { stretch_x = true, size = new Vector2(0, 30) });
        canvas.Layout(new Vector2(1280, 720));
        // The height is padding, first row, one gap, last row and padding: 95 in all.
        Assert.Equal(new UIRect(10, 10, 300, 10 + 40 + 5 + 30 + 10), col.Rect);
        // The top is 10 + 10 + 40 + 5 = 65, and the stretched width is 300 less 10 of padding on
        // either side.
        Assert.Equal(new UIRect(20, 65, 280, 30), last.Rect);
    }

    [Fact]
    public void A_click_on_a_panel_reaches_its_topmost_button_and_the_pointer_counts_as_over_the_interface()
    {
        var panel = canvas.Add(new UIBox { offset = new Vector2(100, 100), size = new Vector2(300, 200) });
        int under = 0, over = 0;
        panel.Add(new UIButton { offset = new Vector2(10, 10), size = new Vector2(100, 40), onPressed = () => under++ });
        // Covers the same spot as the button before it; the higher order puts it on top, so it
        // alone should get the click.
        panel.Add(new UIButton { offset = new Vector2(10, 10), size = new Vector2(100, 40), order = 1, onPressed = () => over++ });
        // The elements need their rectangles before the pointer can hit them, and this test never
        // calls Layout itself, so a frame is run first.
        Frame();
        ClickAt(new Vector2(150, 130));
        Assert.Equal((0, 1), (under, over));
        // Inside the panel but clear of both buttons, so the panel itself has to count as
        // interface.
        Assert.True(canvas.IsOverInterface(new Vector2(350, 250)));
        Assert.False(canvas.IsOverInterface(new Vector2(50, 50)));

        // a panel that stops taking input lets the pointer through to the world
        panel.input_enabled = false;
        // The point lies on a button, so switching input off on the panel must cover its children
        // too.
        Assert.False(canvas.IsOverInterface(new Vector2(150, 130)));
        ClickAt(new Vector2(150, 130));
        Assert.Equal(1, over);
    }

    [Fact]
    public void A_stack_that_draws_a_background_is_a_panel_and_takes_the_pointer_even_when_not_told_to()
    {
        canvas.Add(new UIStack { offset = new Vector2(0, 0), size = new Vector2(200, 100) });
        // Differs from the stack before it in having a background, and that outweighs
        // blocks_pointer being false.
        var seen = canvas.Add(new UIStack { offset = new Vector2(300, 0), size = new Vector2(200, 100), background = UITheme.Panel, blocks_pointer = false });
        int clicks = 0;
        seen.onPointerClick = _ => clicks++;
        Frame();
        Assert.False(canvas.IsOverInterface(new Vector2(100, 50)));
        Assert.True(canvas.IsOverInterface(new Vector2(400, 50)));
        ClickAt(new Vector2(400, 90));
        Assert.Equal(1, clicks);
        // A stack without a background is not hit at all, in line with IsOverInterface being false
        // at the same point.
        Assert.Null(canvas.HitTest(new Vector2(100, 50)));
        Assert.Same(seen, canvas.HitTest(new Vector2(400, 50)));
    }

    [Fact]
    public void A_label_typing_out_draws_its_first_characters_over_the_lines_of_the_whole_text()
    {
        var col = canvas.Add(UIBuild.PanelColumn("col", UIAnchor.TopLeft, UIAnchor.TopLeft, Vector2.Zero, 200));
        var para = col.Add(UIBuild.Paragraph("the quick brown fox jumps over the lazy dog again and again"));
        var after = col.Add(UIBuild.Button("OK", null, 80, 30));
        canvas.Layout(new Vector2(1280, 720));
        // Taken from the finished layout as the reference for what follows; the lines are copied
        // to a list so that a later layout cannot change them.
        var full = (para.Rect, after.Rect, lines: para.Lines.ToList());
        Assert.True(full.lines.Count > 2);

        // Builds a fresh draw list and joins the paragraph's own text pieces with a bar, so the
        // result shows where the lines break as well as which characters are drawn.
        string Drawn()
        {
            var list = canvas.BuildDrawList(new Vector2(1280, 720));
            return string.Join("|", list.Commands.Where(c => c.Kind == UIDrawKind.Text && c.Source == para).Select(c => c.Text));
        }
        para.shown_chars = 0;
        Assert.Equal("", Drawn());
        // the first line and two letters of the second: the space at the break counts as one character
        para.shown_chars = full.lines[0].Length + 1 + 2;
        Assert.Equal(full.lines[0] + "|" + full.lines[1][..2], Drawn());
        // Neither rectangle may change while text is partly shown, or the button below would jump
        // about as the paragraph types out.
        Assert.Equal((full.Item1, full.Item2), (para.Rect, after.Rect));
        para.shown_chars = para.text.Length;
        Assert.Equal(string.Join("|", full.lines), Drawn());
        // A count of -1 draws the whole text, the same as a count equal to its length.
        para.shown_chars = -1;
        Assert.Equal(string.Join("|", full.lines), Drawn());
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_is_no_click_and_a_disabled_button_ignores_clicks()
    {
        int clicks = 0;
        var b = canvas.Add(new UIButton { offset = new Vector2(0, 0), size = new Vector2(100, 40), onPressed = () => clicks++ });
        world.Input.MovePointer(new Vector2(50, 20));
        world.Input.ButtonDown(MouseButton.Left);
        Frame();
        // the press owns the pointer while held, even away from the interface
        world.Input.MovePointer(new Vector2(600, 400));
        Frame();
        Assert.True(world.Input.IsPointerOverWidget);
        world.Input.ButtonUp(MouseButton.Left);
        Frame();
        // The release happened away from the button, so the press is dropped, and the pointer is
        // free again once the button is up.
        Assert.Equal(0, clicks);
        Assert.False(world.Input.IsPointerOverWidget);

        b.interactable = false;
        ClickAt(new Vector2(50, 20));
        Assert.Equal(0, clicks);
        // Enabled again to show that the same click does count, so the zero above was due to the
        // disabled state.
        b.interactable = true;
        ClickAt(new Vector2(50, 20));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_focused_text_field_takes_typing_backspace_and_enter_and_keeps_the_keys_from_the_game()
    {
        string? submitted = null;
        var field = canvas.Add(new UITextField { offset = new Vector2(0, 0), size = new Vector2(200, 30), accepts = char.IsLetterOrDigit, onSubmit = t => submitted = t });
        ClickAt(new Vector2(50, 15));
        Assert.Same(field, canvas.Focused);

        // The slash fails the accepts test and is dropped. The W key goes down as well but adds no
        // letter, since characters come in through Type.
        world.Input.Type("ab/c");
        world.Input.KeyDown(Key.W);
        Frame();
        Assert.Equal("abc", field.text);
        Assert.True(world.Input.TextEntryActive);
        world.Input.KeyUp(Key.W);
        // Keys pressed and released within one frame still count, and in order: Backspace cuts abc
        // to ab before Enter submits it.
        world.Input.KeyDown(Key.Backspace);
        world.Input.KeyUp(Key.Backspace);
        world.Input.KeyDown(Key.Enter);
        world.Input.KeyUp(Key.Enter);
        bool taken = false;
        var probe = new SceneObject("probe", world);
        // The flag is read from inside a component's update, where game code would look at it, and
        // the probe refreshes taken on each later frame.
        probe.AddComponent<KeyProbe>().seen = () => taken = world.Input.KeysTakenByInterface;
        Frame();
        Assert.Equal("ab", submitted);
        Assert.True(taken);

        // Escape leaves the field and is not kept from the game, so a dialog can close on it too
        world.Input.KeyDown(Key.Escape);
        Frame();
        Assert.Null(canvas.Focused);
        Assert.False(taken);
        Assert.False(world.Input.TextEntryActive);
    }

    /// <summary>
    /// Runs a callback during the world's update so a test can see input state as a component sees
    /// it.
    /// </summary>
    private sealed class KeyProbe : Component
    {
        public Action? seen;
        protected internal override void OnUpdate() => seen?.Invoke();
    }

    [Fact]
    public void Labels_wrap_at_word_boundaries_and_report_text_that_does_not_fit()
    {
        var measure = new EstimatedTextMeasure();
        var col = canvas.Add(UIBuild.PanelColumn("col", UIAnchor.TopLeft, UIAnchor.TopLeft, Vector2.Zero, 200));
        var para = col.Add(UIBuild.Paragraph("the quick brown fox jumps over the lazy dog again and again"));
        var line = col.Add(UIBuild.Label("a single line that is far too long for the panel"));
        canvas.Layout(new Vector2(1280, 720));
        Assert.True(para.Lines.Count > 2);
        // Each line is measured at the label's own font size and must be no wider than the
        // paragraph's rectangle.
        Assert.All(para.Lines, l => Assert.True(measure.Measure(l, para.font_size).X <= para.Rect.w));
        Assert.False(para.Overflows);
        Assert.True(line.Overflows);
        // The wrapped paragraph must not be listed; the single-line label, which cannot wrap, is
        // the sole entry.
        Assert.Equal(new UIElement[] { line }, canvas.FindOverflows());
    }

    [Fact]
    public void A_slider_follows_the_pointer_in_steps_and_stays_within_its_range()
    {
        var values = new List<float>();
        var s = canvas.Add(new UISlider { offset = new Vector2(100, 100), size = new Vector2(200, 20), min_value = 0.75f, max_value = 2, step = 0.25f, value = 1, onChanged = values.Add });
        // Halfway along the 200 pixel track is 0.75 + 0.5 × 1.25 = 1.375, exactly between the
        // steps 1.25 and 1.5; the expected value is 1.25.
        world.Input.MovePointer(new Vector2(200, 110));
        world.Input.ButtonDown(MouseButton.Left);
        Frame();
        // Far beyond the right end while still held: the slider keeps following and stops at its
        // maximum of 2. The release afterwards must not report a third value.
        world.Input.MovePointer(new Vector2(900, 110));
        Frame();
        world.Input.ButtonUp(MouseButton.Left);
        Frame();
        Assert.Equal(new[] { 1.25f, 2f }, values);
        Assert.Equal(2f, s.value);
    }

    [Fact]
    public void Icons_draw_from_primitives_and_an_unknown_name_still_draws_something()
    {
        var list = new UIDrawList();
        foreach (var name in UIIcons.Names)
        {
            // Cleared per icon, so one that draws nothing cannot pass on the commands of the icon
            // before it.
            list.Clear();
            UIIcons.Draw(list, name + "#336699", new UIRect(0, 0, 32, 32), 1);
            Assert.NotEmpty(list.Commands);
            Assert.All(list.Commands, c => Assert.True(c.Kind != UIDrawKind.Triangle || Cross(c) <= 0, name + " has a triangle Raylib would not fill"));
        }
        list.Clear();
        UIIcons.Draw(list, "no-such-icon", new UIRect(0, 0, 32, 32), 1);
        Assert.Single(list.Commands);
    }

    /// <summary>
    /// Twice the signed area of the triangle. With y pointing down, a negative result means the
    /// corners run counter-clockwise on screen: (0,0), (0,1), (1,0) gives -1. Zero means the
    /// corners lie on one line.
    /// </summary>
    private static float Cross(UIDrawCommand c) => (c.B.X - c.A.X) * (c.C.Y - c.A.Y) - (c.B.Y - c.A.Y) * (c.C.X - c.A.X);
}
