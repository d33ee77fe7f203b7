/*
 * Drives a small headless scene with made-up key and pointer input, steps whole frames, and checks
 * what the controls answer. Input queued on rig.In is acted on in the next rig.Step, so the tests
 * point, press, step and then assert. Held and pressed state is read through the getters, while
 * callbacks are written as words into one shared list so that their order can be compared too.
 * xUnit makes a new instance for each test and disposes it afterwards, so the rig, the list and
 * the handlers start fresh each time. The coordinates in the tests refer to the three objects in
 * the scene text.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Input;

public sealed class TheControlsTests : IDisposable
{
    // Two trees and a rock on the ground in front of the camera, and a colonist-ranked object far off.
    private const string Objects = """

          - name: Tree A
            position: [-6, 0, 4]
            components:
              - type: Selectable
                selection_size: 2
          - name: Tree B
            position: [-2, 0, 8]
            components:
              - type: Selectable
                selection_size: 2
          - name: Rock
            position: [6, 0, 4]
            components:
              - type: Selectable
                selection_size: 2
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so C can already be used there to attach
    /// the handlers.
    /// </summary>
    private readonly InputRig rig = new(Objects);
    private TheControls C => rig.controls;
    /// <summary>
    /// The callbacks in the order they fired. A test clears it to leave out what its own
    /// preparation caused.
    /// </summary>
    private readonly List<string> heard = new();

    public TheControlsTests()
    {
        // An easing camera could still be moving while a test points at ground positions over
        // several frames.
        rig.cam.smooth_camera = false;
        C.onClick += p => heard.Add("click");
        C.onClickSelect += (s, p) => heard.Add("click " + s.Name);
        C.onClickFloor += p => heard.Add("floor");
        C.onRClick += p => heard.Add("rclick");
        C.onRClickSelect += (s, p) => heard.Add("rclick " + s.Name);
        C.onRClickFloor += p => heard.Add("rfloor");
        C.onRelease += p => heard.Add("release");
        C.onSelect += () => heard.Add("select");
    }

    public void Dispose() => rig.Dispose();

    private Selectable Obj(string name) => rig.host.World.Find(name)!.GetComponent<Selectable>()!;

    /// <summary>
    /// Sorted by name, so expected arrays are written alphabetically whatever order the objects
    /// were selected in.
    /// </summary>
    private List<string> Selected() => Selectable.GetAllSelected().Select(s => s.Name).OrderBy(n => n).ToList();

    /// <summary>
    /// Takes four frames: press at the start, move to the halfway point, move to the end, release
    /// there. From (-9, 0, 1) to (0, 0, 11) the halfway point is (-4.5, 0, 6). The release has its
    /// own frame, after the end position has already been seen.
    /// </summary>
    private void Drag(Vector3 from, Vector3 to)
    {
        rig.PointAt(from);
        rig.In.ButtonDown(MouseButton.Left);
        rig.Step();
        rig.PointAt((from + to) / 2);
        rig.Step();
        rig.PointAt(to);
        rig.Step();
        rig.In.ButtonUp(MouseButton.Left);
        rig.Step();
    }

    /// <summary>
    /// W and D add up to (1, 1), whose length 1.414 is scaled back to 1, giving 0.7071 on each
    /// axis. W and Up both mean forward and still give 1, not 2, while A and D cancel out.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.W, Key.Up }, 0f, 1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.S, Key.Left }, -0.70710677f, -0.70710677f)]
    [InlineData(new Key[0], 0f, 0f)]
    public void Movement_keys_add_up_to_at_most_full_speed(Key[] keys, float x, float y)
    {
        foreach (var k in keys) rig.In.KeyDown(k);
        rig.Step();
        Assert.Equal(x, C.GetMove().X, 5);
        Assert.Equal(y, C.GetMove().Y, 5);
        // Moving follows the resulting direction, not the keys: A and D held together count as
        // standing still.
        Assert.Equal(keys.Length > 0 && (x != 0 || y != 0), C.IsMoving());
    }

    /// <summary>
    /// In the last row Z and C cancel for the building while E still turns the camera, so the two
    /// turns do not affect each other.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Q }, -1f, 0f)]
    [InlineData(new[] { Key.E }, 1f, 0f)]
    [InlineData(new[] { Key.Q, Key.E }, 0f, 0f)]
    [InlineData(new[] { Key.Z }, 0f, -1f)]
    [InlineData(new[] { Key.Z, Key.C, Key.E }, 1f, 0f)]
    public void Turn_keys_give_minus_one_plus_one_or_nothing_when_both_are_held(Key[] keys, float cam, float build)
    {
        foreach (var k in keys) rig.In.KeyDown(k);
        rig.Step();
        Assert.Equal(cam, C.GetRotateCam());
        Assert.Equal(build, C.GetRotateBuild());
    }

    [Fact]
    public void Keys_are_authored_in_content()
    {
        using var custom = new InputRig(scene: InputRig.WithControls("cam_rotate_left: R", "menu_pause: P", "edge_dist: 0"));
        custom.In.KeyDown(Key.R);
        custom.In.KeyDown(Key.P);
        custom.In.KeyDown(Key.Q);
        // The top left corner, where a positive edge distance would scroll left and forward; with
        // edge_dist 0 nothing may move.
        custom.In.MovePointer(Vector2.Zero);
        custom.Step();
        Assert.Equal(-1f, custom.controls.GetRotateCam());
        Assert.True(custom.controls.IsPressPause());
        Assert.Equal(Vector2.Zero, custom.controls.GetEdgeMove());
        Assert.Empty(custom.host.Content.Errors);
    }

    [Fact]
    public void Digit_keys_give_the_highest_digit_pressed_in_the_frame()
    {
        // 7 goes down before 3, so the answer must come from the highest digit and not from the
        // latest one.
        rig.In.KeyDown(Key.Digit7);
        rig.In.KeyDown(Key.Digit3);
        rig.In.KeyDown(Key.Keypad9); // not a main-keyboard digit
        rig.Step();
        Assert.Equal(7, C.press_number);
        Assert.True(C.IsPressNumber(7));
        rig.Step(); // still held, no longer pressed
        Assert.Equal(-1, C.press_number);
        // 7 and 3 are still held, but 1 is the only new press, so it wins although it is lower.
        rig.In.KeyDown(Key.Digit1);
        rig.Step();
        Assert.Equal(1, C.press_number);
    }

    [Fact]
    public void Key_presses_last_one_frame_and_menu_keys_fire_their_callbacks()
    {
        int accepts = 0, cancels = 0;
        C.onMenuAccept += () => accepts++;
        C.onMenuCancel += () => cancels++;
        foreach (var k in new[] { Key.Space, Key.Enter, Key.Backspace, Key.Escape, Key.LeftShift })
            rig.In.KeyDown(k);
        rig.Step();
        Assert.True(C.IsPressAction() && C.IsPressSpace() && C.IsPressMenuAccept() && C.IsPressMenuCancel() && C.IsPressPause());
        Assert.True(C.IsHoldShift());
        // One call each for accept and cancel. The same counts after the second step show that
        // held keys do not fire again.
        Assert.Equal((1, 1), (accepts, cancels));
        rig.Step();
        Assert.False(C.IsPressAction() || C.IsPressSpace() || C.IsPressMenuAccept() || C.IsPressMenuCancel() || C.IsPressPause());
        Assert.True(C.IsHoldShift());
        Assert.Equal((1, 1), (accepts, cancels));
    }

    [Fact]
    public void Arrows_step_the_menus_once_per_press()
    {
        rig.In.KeyDown(Key.Left);
        rig.Step();
        Assert.True(C.IsUIPressLeft() && C.IsUIPressAny());
        // Left stays down for five more frames and must not repeat by itself.
        rig.Step(5);
        Assert.False(C.IsUIPressAny());
        rig.In.KeyUp(Key.Left);
        rig.Step();
        rig.In.KeyDown(Key.Up);
        rig.Step();
        Assert.True(C.IsUIPressUp());
        Assert.False(C.IsUIPressDown() || C.IsUIPressLeft() || C.IsUIPressRight());
    }

    /// <summary>
    /// The speed grows evenly over the last 10 pixels, as (10 - distance) / 10. On a 1280 by 720
    /// screen, y 718 is 2 pixels from the bottom and gives 0.8, negative because down the screen
    /// means backward; x 1269 is 11 pixels from the right and gives 0.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 0f, 0f)]
    [InlineData(1275, 360, 0.5f, 0f)]  // 5 pixels from the right border
    [InlineData(1280, 360, 1f, 0f)]
    [InlineData(0, 360, -1f, 0f)]
    [InlineData(640, 0, 0f, 1f)]       // top border: forward
    [InlineData(640, 718, 0f, -0.8f)]
    [InlineData(1269, 360, 0f, 0f)]    // more than 10 pixels away
    public void Pointer_near_the_border_scrolls(float px, float py, float x, float y)
    {
        rig.In.MovePointer(new Vector2(px, py));
        rig.Step();
        Assert.Equal(x, C.GetEdgeMove().X, 4);
        Assert.Equal(y, C.GetEdgeMove().Y, 4);
    }

    [Fact]
    public void Clicking_an_object_fires_click_then_click_select_and_selects_it()
    {
        rig.Click(new Vector3(-6, 0, 4.5f));
        // The two click callbacks come with the press, select and release with the button going
        // up. No "floor" is heard, as the pointer was on an object.
        Assert.Equal(new[] { "click", "click Tree A", "select", "release" }, heard);
        Assert.Equal(new[] { "Tree A" }, Selected());
        Assert.False(C.IsSelecting());
    }

    [Fact]
    public void A_click_selects_only_the_clicked_object_and_shift_adds_to_the_selection()
    {
        rig.Click(new Vector3(-6, 0, 4));
        rig.Click(new Vector3(6, 0, 4));
        Assert.Equal(new[] { "Rock" }, Selected());
        // Shift stays down through the whole click, so Tree B joins Rock instead of replacing it.
        rig.In.KeyDown(Key.LeftShift);
        rig.Click(new Vector3(-2, 0, 8));
        Assert.Equal(new[] { "Rock", "Tree B" }, Selected());
        rig.In.KeyUp(Key.LeftShift);
        rig.Click(new Vector3(0, 0, -5)); // open ground
        Assert.Empty(Selected());
    }

    [Fact]
    public void Dragging_a_box_selects_what_is_inside_it()
    {
        // The box covers x -9 to 0 and z 1 to 11. Tree A at (-6, 4) and Tree B at (-2, 8) lie
        // inside, Rock at x 6 outside.
        Drag(new Vector3(-9, 0, 1), new Vector3(0, 0, 11));
        Assert.Equal(new[] { "Tree A", "Tree B" }, Selected());
        // The press lands on open ground, so floor callbacks are left out and only the order of
        // the others is compared.
        Assert.Equal(new[] { "click", "select", "release" }, heard.Where(h => h != "floor"));
        Assert.Equal(-9, C.GetSelectionStart().X, 2);
        Assert.Equal(11, C.GetSelectionEnd().Z, 2);
    }

    [Fact]
    public void A_box_only_takes_the_highest_priority_inside_it()
    {
        // This box covers all three objects. With 10 Rock outranks the trees and is taken alone;
        // back at 0 it ties with them and all are taken.
        Obj("Rock").select_priority = 10;
        Drag(new Vector3(-9, 0, 1), new Vector3(9, 0, 11));
        Assert.Equal(new[] { "Rock" }, Selected());
        Obj("Rock").select_priority = 0;
        Drag(new Vector3(-9, 0, 1), new Vector3(9, 0, 11));
        Assert.Equal(new[] { "Rock", "Tree A", "Tree B" }, Selected());
    }

    [Fact]
    public void A_drag_shorter_than_a_unit_either_way_is_a_click()
    {
        // Three units in x but only half a unit in z, so no box is made. The object under the
        // pointer at the end is taken, not the open ground at the start.
        Drag(new Vector3(-9, 0, 4), new Vector3(-6, 0, 4.5f)); // long in x, short in z
        Assert.Equal(new[] { "Tree A" }, Selected());
        Drag(new Vector3(-1, 0, -5), new Vector3(5, 0, -4.5f));
        Assert.Empty(Selected());
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_a_click_even_after_a_drag()
    {
        Drag(new Vector3(-9, 0, 1), new Vector3(9, 0, 11));
        Assert.Equal(3, Selected().Count);
        rig.PointAt(new Vector3(-6, 0, 4)); // a stale box from here to the drag's end would hold all three
        rig.In.ButtonDown(MouseButton.Left);
        // Both button events are queued before a single step, so press and release reach the
        // controls in the same frame.
        rig.In.ButtonUp(MouseButton.Left);
        rig.Step();
        Assert.Equal(new[] { "Tree A" }, Selected());
    }

    [Fact]
    public void The_gesture_is_shown_while_it_runs()
    {
        rig.PointAt(new Vector3(-9, 0, 1));
        rig.In.ButtonDown(MouseButton.Left);
        rig.Step();
        // The box now measures 9 by 10 units, beyond the one unit on both sides that separates a
        // box from a click.
        rig.PointAt(new Vector3(0, 0, 11));
        rig.Step();
        Assert.True(C.IsSelecting());
        Assert.True(C.IsSelectionBox());
        Assert.True(C.IsMouseHold());
        rig.In.ButtonUp(MouseButton.Left);
        rig.Step();
        Assert.False(C.IsSelecting());
    }

    [Fact]
    public void Over_a_widget_a_click_does_nothing_but_a_release_still_ends_the_gesture()
    {
        rig.Click(new Vector3(-6, 0, 4));
        heard.Clear();
        // Stands in for the interface by claiming that a widget covers every point of the screen.
        rig.In.WidgetHitTest = _ => true;
        rig.Click(new Vector3(6, 0, 4));
        Assert.Equal(new[] { "release" }, heard);
        Assert.Equal(new[] { "Tree A" }, Selected());

        // A drag that starts in play and ends over a widget still selects.
        rig.In.WidgetHitTest = null;
        heard.Clear();
        rig.PointAt(new Vector3(-9, 0, 1));
        rig.In.ButtonDown(MouseButton.Left);
        rig.Step();
        rig.In.WidgetHitTest = _ => true;
        rig.PointAt(new Vector3(0, 0, 11));
        rig.Step();
        // The button is still down, but over a widget it does not count as held in play; the
        // gesture runs on regardless.
        Assert.False(C.IsMouseHold());
        rig.In.ButtonUp(MouseButton.Left);
        rig.Step();
        Assert.Equal(new[] { "Tree A", "Tree B" }, Selected());
        Assert.Equal(new[] { "click", "select", "release" }, heard.Where(h => h != "floor"));
    }

    [Fact]
    public void A_right_click_is_an_order_click_on_what_is_under_the_pointer()
    {
        rig.Click(new Vector3(6, 0, 4), MouseButton.Right);
        // Neither "select" nor "release" is heard: those belong to the left button's gesture.
        Assert.Equal(new[] { "rclick", "rclick Rock" }, heard);
        Assert.Empty(Selected());
        Assert.False(C.IsSelecting());
    }

    [Fact]
    public void In_build_mode_a_press_starts_no_gesture_and_the_first_building_stays()
    {
        var first = new SceneObject("House", rig.host.World).AddComponent<Buildable>();
        var second = new SceneObject("Shed", rig.host.World).AddComponent<Buildable>();
        rig.Click(new Vector3(-6, 0, 4));
        first.StartBuild();
        Assert.Empty(Selected()); // entering build mode drops the selection
        // A building is already being placed, so this second request is ignored and the first
        // stays selected.
        C.SetBuildMode(second);
        Assert.Same(first, C.selected_buildable);
        heard.Clear();
        rig.PointAt(new Vector3(6, 0, 4));
        rig.In.ButtonDown(MouseButton.Left);
        rig.Step();
        Assert.False(C.IsSelecting());
        Assert.Equal(new[] { "click", "click Rock" }, heard); // the building listens to these
        rig.In.ButtonUp(MouseButton.Left);
        rig.Step();
        Assert.Empty(Selected());

        C.SetSelectMode();
        Assert.Equal(SelectMode.Select, C.GetSelectMode());
        Assert.Null(C.selected_buildable);
        // Leaving build mode marks the unplaced building at once, but its object is gone only
        // after the next frame. The second was never taken up and survives.
        Assert.True(first.killed);
        rig.Step();
        Assert.True(first.Object.IsDestroyed);
        Assert.False(second.Object.IsDestroyed);
    }
}
