/*
 * Sends clicks through an InputRig and records the events TheControls raises, as short strings in
 * the order they arrive. Comparing that list checks both which events fire and their sequence. The
 * scene offers open ground, an object found by its pick radius and one that only the pointer ray
 * can find.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Input;

/// A colonist stand-in: selection only needs to know that it is one.
public sealed class StandInColonist : CSObject
{
    public override bool IsColonist => true;
}

/// Clicks against real ground: a flat slab on the floor layer, a crate on another layer, a tree.
public sealed class GroundClickTests : IDisposable
{
    /// <summary>
    /// The slab is 2 thick around y = -1, so its top is the ground at y = 0. Tree has no collider
    /// and depends on its selection_size, while Crate has a small pick radius but a collider
    /// reaching from y = 0 to 6.
    /// </summary>
    private const string Objects = """

          - name: Ground
            layer: 9
            position: [0, -1, 0]
            components:
              - type: BoxCollider
                size: [400, 2, 400]
          - name: Tree
            position: [-6, 0, 4]
            components:
              - type: Selectable
                selection_size: 2
          - name: Crate
            position: [8, 0, 20]
            components:
              - type: Selectable
                selection_size: 0.5
              - type: BoxCollider
                center: [0, 3, 0]
                size: [2, 6, 2]
        """;

    private readonly InputRig rig = new(Objects);
    private readonly List<string> heard = new();
    private TheControls C => rig.controls;

    /// <summary>
    /// Smoothing is off so that the camera does not drift between clicks. Positions are rounded to
    /// whole units, which lets the tests compare plain strings.
    /// </summary>
    public GroundClickTests()
    {
        rig.cam.smooth_camera = false;
        C.onClick += p => heard.Add("click");
        C.onClickSelect += (s, p) => heard.Add("click " + s.Name);
        C.onClickFloor += p => heard.Add($"floor {p.X:0} {p.Z:0}");
        C.onRClick += p => heard.Add("rclick");
        C.onRClickSelect += (s, p) => heard.Add("rclick " + s.Name);
        C.onRClickFloor += p => heard.Add($"rfloor {p.X:0} {p.Z:0}");
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_click_on_open_ground_fires_click_then_click_floor_at_the_ground_point()
    {
        rig.Click(new Vector3(3, 0, -2));
        Assert.Equal(new[] { "click", "floor 3 -2" }, heard);
        Assert.True(C.IsMouseHitFloor());
        Assert.True(Vector3.Distance(new Vector3(3, 0, -2), C.GetMouseWorldPos()) < 0.01f);
    }

    /// <summary>
    /// From the camera at (0, 20, -20) the ray through (8, 4, 19) meets the ground near (10, 0,
    /// 28.75). That is about 9 units from the crate's base, far beyond its pick radius of 0.5, so
    /// only the collider can give the hit.
    /// </summary>
    [Fact]
    public void An_object_outside_its_pick_radius_is_still_found_by_the_pointer_ray()
    {
        // The pointer is on the crate's side, well above the ground point behind it.
        rig.Click(new Vector3(8, 4, 19));
        Assert.Equal(new[] { "click", "click Crate" }, heard);
        Assert.Equal("Crate", Selectable.GetAllSelected().Single().Name);
    }

    [Fact]
    public void With_a_colonist_selected_a_left_click_is_an_order_and_the_selection_stays()
    {
        // The settler stands at z = 30, away from both click points, so the clicks cannot pick the
        // settler itself.
        var settler = rig.host.World.BuildTree(() =>
        {
            var o = new SceneObject("Settler", rig.host.World);
            o.Transform.Position = new Vector3(0, 0, 30);
            o.AddComponent<StandInColonist>();
            return o.AddComponent<Selectable>();
        });
        settler.Select();
        rig.Click(new Vector3(3, 0, -2));
        // The left click raises its own events first and then the right-click ones for the same
        // point, which is how it becomes an order.
        Assert.Equal(new[] { "click", "floor 3 -2", "rclick", "rfloor 3 -2" }, heard);
        Assert.True(settler.IsSelected());
        Assert.False(C.IsSelecting());

        // Starts a new recording, so that the second list holds only the events of the click on
        // the tree.
        heard.Clear();
        rig.Click(new Vector3(-6, 0, 4));
        Assert.Equal(new[] { "click", "click Tree", "rclick", "rclick Tree" }, heard);
        // Without a colonist the click would have selected the tree; here the tree is only the
        // object of the order.
        Assert.Equal(new[] { "Settler" }, Selectable.GetAllSelected().Select(s => s.Name));
    }
}
