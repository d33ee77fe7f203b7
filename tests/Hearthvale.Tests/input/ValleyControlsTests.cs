using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Input;

/// The valley as shipped: camera, controls, the selection box and the circles of its trees and rocks.
public sealed class ValleyControlsTests : IDisposable
{
    private readonly ValleyHost valley = new();
    private readonly HeadlessHost host;

    public ValleyControlsTests()
    {
        host = valley.Host;
        // the story's welcome would sit over the top of the view and take the clicks there
        Hearthvale.Events.EventManager.story_off = true;
        valley.LoadValley();
        host.World.Input.MovePointer(host.World.Input.ScreenSize / 2);
        host.Step(2);
    }

    public void Dispose() => valley.Dispose();

    [Fact]
    public void The_valley_has_its_rig_one_hidden_selection_box_and_a_hidden_circle_per_tree_and_rock()
    {
        Assert.Empty(host.Content.Errors);
        Assert.NotNull(TheCamera.Get()?.cam);
        Assert.Equal(Key.Q, TheControls.Get()!.cam_rotate_left);
        Assert.Equal(1 << 9, TheControls.Get()!.floor_layer);
        var box = Assert.Single(host.World.FindComponents<SelectionFX>());
        Assert.False(box.render!.Enabled);

        var pickable = Selectable.GetAll();
        Assert.True(pickable.Count > 50);
        Assert.All(pickable, s =>
        {
            Assert.NotNull(s.select_fx);
            Assert.False(s.select_fx!.ActiveSelf);
            Assert.StartsWith(s.Name.Split(' ')[0].ToLowerInvariant() switch { "smallrock" => "small_rock", var n => n }, s.UID);
        });
        Assert.Equal(pickable.Count, pickable.Select(s => s.UID).Distinct().Count());
    }

    [Fact]
    public void Clicking_a_tree_in_the_valley_selects_it_and_shows_its_circle()
    {
        var cam = TheCamera.Get()!;
        var oak = ValleyNature.OakInView();
        var screen = cam.cam!.WorldToScreenPoint(oak.Position, host.World.Input.ScreenSize);
        host.World.Input.MovePointer(new Vector2(screen.X, screen.Y));
        host.World.Input.ButtonDown(MouseButton.Left);
        host.Step();
        host.World.Input.ButtonUp(MouseButton.Left);
        host.Step();
        Assert.Equal(new[] { oak.UID }, Selectable.GetAllSelected().Select(s => s.UID));
        Assert.True(oak.select_fx!.ActiveSelf);
        // The pointer found the terrain, not the plane under it.
        Assert.True(TheControls.Get()!.IsMouseHitFloor());
    }

    private void ClickAt(Vector3 world)
    {
        var screen = TheCamera.Get()!.cam!.WorldToScreenPoint(world, host.World.Input.ScreenSize);
        host.World.Input.MovePointer(new Vector2(screen.X, screen.Y));
        host.World.Input.ButtonDown(MouseButton.Left);
        host.Step();
        host.World.Input.ButtonUp(MouseButton.Left);
        host.Step();
    }

    [Fact]
    public void A_click_on_a_settlers_torso_or_head_a_trees_crown_or_the_headquarters_flag_selects_that_object()
    {
        host.World.Input.MovePointer(host.World.Input.ScreenSize / 2);
        var targets = new List<(string uid, Vector3 local)>();
        for (int i = 1; i <= 3; i++)
        {
            targets.Add(($"settler_{i}", new Vector3(0, 1.15f, 0)));   // torso
            targets.Add(($"settler_{i}", new Vector3(0, 1.7f, 0)));    // head
        }
        var oaks = ValleyNature.OaksInView();
        targets.Add((oaks[0].UID, new Vector3(0, 4.2f, 0)));
        targets.Add((oaks[1].UID, new Vector3(0.8f, 4.6f, 0)));
        targets.Add(("headquarters", new Vector3(0, 5, 3)));          // the roof over the porch
        targets.Add(("headquarters", new Vector3(4.25f, 8.45f, 0)));  // the flag above the roof
        foreach (var (uid, local) in targets)
        {
            var target = Selectable.Get(uid)!;
            // Standing still, so the point clicked is where the body is drawn.
            target.GetComponent<Character>()?.Stop();
            // while a settler is selected a left click orders it instead of selecting
            Selectable.UnselectAll();
            ClickAt(target.Transform.TransformPoint(local));
            Assert.Equal(new[] { uid }, Selectable.GetAllSelected().Select(s => s.UID));
        }
    }
}
