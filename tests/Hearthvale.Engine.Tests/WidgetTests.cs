/*
 * Checks widgets placed in the 3D world: how images fill, how group alpha combines, where a widget
 * lands on screen and in which order widgets are drawn. The constructor loads one scene for each
 * test and steps it once, with a 90 degree camera at the origin, a bar of two images at depth 10,
 * a text at depth 40 and another behind the camera. Tests change components in that scene and read
 * the results from the widgets or from WidgetScene, so the expected numbers depend on the
 * positions and sizes in the YAML.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Engine.Tests;

public class WidgetTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("hv-widgets-").FullName;
    private readonly HeadlessHost host;

    public WidgetTests()
    {
        host = new HeadlessHost(root);
        host.LoadSceneYaml("""
            objects:
              - name: Cam
                tag: MainCamera
                components:
                  - { type: Camera, field_of_view: 90, near_clip: 0.5 }
              - name: Bar
                position: [0, 0, 10]
                components:
                  - type: WidgetGroup
                    alpha: 0.5
                children:
                  - name: Back
                    components:
                      - { type: WidgetImage, size: [4, 1] }
                  - name: Fill
                    components:
                      - { type: WidgetImage, size: [4, 1], fill_method: Horizontal, fill_amount: 0.25 }
                      - { type: WidgetGroup, alpha: 0.5 }
              - name: Far
                position: [0, 0, 40]
                components:
                  - { type: WidgetText, text: "12", font_size: 2 }
              - name: Behind
                position: [0, 0, -5]
                components:
                  - { type: WidgetText, text: "x" }
            """);
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Finds the root object by the first part of the path and a descendant by the rest. It is
    /// meant for paths with a child part; the tests fetch root objects from the world directly.
    /// </summary>
    private T Get<T>(string path) where T : Component => host.World.Find(path.Split('/')[0])!.Transform.Find(string.Join('/', path.Split('/').Skip(1)))!.Object.GetComponent<T>()!;

    /// <summary>
    /// The image is 4 by 1 around its centre, so it spans -2 to 2 and -0.5 to 0.5. A horizontal
    /// fill of 0.25 ends at -2 + 4 × 0.25 = -1. Method None ignores the amount, 7 counts as full
    /// and -3 leaves no width.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, -2f, -0.5f, -1f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 1f, -2f, -0.5f, 2f, 0.5f)]
    [InlineData(FillMethod.Vertical, 0.5f, -2f, -0.5f, 2f, 0f)]
    [InlineData(FillMethod.None, 0.1f, -2f, -0.5f, 2f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 7f, -2f, -0.5f, 2f, 0.5f)]
    [InlineData(FillMethod.Horizontal, -3f, -2f, -0.5f, -2f, 0.5f)]
    public void An_image_fills_from_its_left_or_bottom_edge(FillMethod method, float amount, float x0, float y0, float x1, float y1)
    {
        var image = Get<WidgetImage>("Bar/Fill");
        image.fill_method = method;
        // Sets the field and not the FillAmount property, so amounts outside 0 to 1 reach
        // FilledRect and have to be limited there.
        image.fill_amount = amount;
        var (min, max) = image.FilledRect;
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
    }

    [Fact]
    public void Fill_amount_is_kept_between_nothing_and_full()
    {
        var image = Get<WidgetImage>("Bar/Fill");
        image.FillAmount = 3;
        Assert.Equal(1, image.fill_amount);
        // NaN needs its own case, since comparisons with it are false and an ordinary clamp would
        // let it through.
        image.FillAmount = float.NaN;
        Assert.Equal(0, image.fill_amount);
    }

    [Fact]
    public void Groups_multiply_down_the_tree()
    {
        Assert.Equal(0.5f, Get<WidgetImage>("Bar/Back").Alpha);
        // Fill has a group on its own object as well as the one on Bar: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, Get<WidgetImage>("Bar/Fill").Alpha);
        Assert.Equal(1f, host.World.Find("Far")!.GetComponent<WidgetText>()!.Alpha);
        // A disabled group drops out of the product, which leaves Back at full alpha.
        host.World.Find("Bar")!.GetComponent<WidgetGroup>()!.Enabled = false;
        Assert.Equal(1f, Get<WidgetImage>("Bar/Back").Alpha);
    }

    [Fact]
    public void A_widget_covers_its_world_size_on_screen_and_nothing_behind_the_camera_is_placed()
    {
        var cam = Camera.Main!;
        var screen = new Vector2(800, 600);
        // 90 degrees: at depth 10 the screen height spans 20 units, 30 pixels a unit
        Assert.Equal(30f, WidgetScene.PixelsPerUnit(cam, 10, screen.Y), 3);
        var back = Get<WidgetImage>("Bar/Back");
        Assert.True(WidgetScene.ToScreen(cam, back.Anchor, back.LocalRect.min, back.LocalRect.max, screen, out var a, out var b, out var depth));
        Assert.Equal(10f, depth, 3);
        // At 30 pixels a unit the half width of 2 is 60 pixels and the half height of 0.5 is 15,
        // around the screen centre (400, 300). The first corner returned is the upper left one in
        // pixels.
        Assert.Equal(340f, a.X, 2);
        Assert.Equal(285f, a.Y, 2);
        Assert.Equal(460f, b.X, 2);
        Assert.Equal(315f, b.Y, 2);

        var behind = host.World.Find("Behind")!.GetComponent<WidgetText>()!;
        Assert.False(WidgetScene.ToScreen(cam, behind.Anchor, Vector2.Zero, Vector2.One, screen, out _, out _, out _));
    }

    [Fact]
    public void Widgets_are_listed_far_first_in_enable_order_at_equal_depth_and_leave_with_their_object()
    {
        var scene = WidgetScene.Of(host.World)!;
        var order = scene.BackToFront(Camera.Main!, new Vector2(800, 600)).Select(e => e.widget.Object.Name).ToList();
        // Back and Fill share depth 10, so the order in which they were enabled decides between
        // them. Behind is missing because it cannot be placed on screen.
        Assert.Equal(new[] { "Far", "Back", "Fill" }, order);

        host.World.Find("Bar")!.SetActive(false);
        Assert.Equal(new[] { "Far" }, scene.BackToFront(Camera.Main!, new Vector2(800, 600)).Select(e => e.widget.Object.Name));
        host.World.Find("Far")!.Destroy();
        host.Step();
        // Looks at the full widget list, not the sorted one, so a destroyed widget that is merely
        // skipped when drawing would still be caught.
        Assert.DoesNotContain(scene.Widgets, w => w.Object.Name == "Far");
    }
}
