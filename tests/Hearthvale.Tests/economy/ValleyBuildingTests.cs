/*
 * Checks the buildings of the shipped valley on a headless host: what stands there at the start,
 * and how a new house goes from ghost to site to finished home. The constructor loads the valley
 * and centres the pointer, and the helpers then play the player by moving the pointer or pressing
 * buttons and stepping frames. The panel test goes through the real controls, while the crates
 * test drives the ghost directly. Sounds land in the recording device, where a test can look for
 * them.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Economy;

/// The valley as shipped: its headquarters, campfire and storage, and placing a house from the keyboard.
public sealed class ValleyBuildingTests : IDisposable
{
    private readonly ValleyHost valley = new();
    private readonly HeadlessHost host;
    private readonly RecordingAudioBackend device = new();

    public ValleyBuildingTests()
    {
        host = valley.Host;
        // Set before the valley loads, so that sounds started during loading already reach the
        // recording device.
        host.World.GetService<AudioSystem>().Backend = device;
        valley.LoadValley();
        In.MovePointer(In.ScreenSize / 2);
        host.Step(2);
    }

    public void Dispose() => valley.Dispose();

    private InputState In => host.World.Input;

    private Vector3 Ground(float x, float z) => valley.Ground(x, z);

    /// <summary>
    /// Projects the world point through the current camera to a screen position and runs a frame,
    /// because the controls pick up the pointer while stepping. The result holds only as long as
    /// the camera stays put.
    /// </summary>
    private void PointAt(Vector3 world)
    {
        var s = TheCamera.Get()!.cam!.WorldToScreenPoint(world, In.ScreenSize);
        In.MovePointer(new Vector2(s.X, s.Y));
        host.Step();
    }

    /// <summary>
    /// Press and release fall in separate frames, since a button that goes down and up between two
    /// steps could be missed. Two frames have passed on return.
    /// </summary>
    private void Click()
    {
        In.ButtonDown(MouseButton.Left);
        host.Step();
        In.ButtonUp(MouseButton.Left);
        host.Step();
    }

    private void Press(Key key)
    {
        In.KeyDown(key);
        host.Step();
        In.KeyUp(key);
        host.Step();
    }

    [Fact]
    public void The_colony_starts_from_its_headquarters_with_the_starting_stock_a_campfire_and_a_storage()
    {
        Assert.Empty(host.Content.Errors);
        var main = Headquarter.GetMain()!;
        Assert.Equal("Headquarters", main.Name);
        // Height is dropped, so the distance is measured on the flat and the lie of the land does
        // not count.
        Assert.True(Vector3.Distance(main.Transform.Position with { Y = 0 }, Vector3.Zero) < 20);
        var stock = Inventory.GetGlobalData()!;
        Assert.Equal((30, 10, 20, 20, 10),
            (stock.GetQuantity("wood"), stock.GetQuantity("stone"), stock.GetQuantity("berries"), stock.GetQuantity("water"), stock.GetQuantity("coin")));
        Assert.Equal(new[] { "headquarters", "campfire", "storage" }, Construction.GetAll().Select(c => c.data!.id));
        Assert.All(Construction.GetAll(), c => Assert.True(c.IsCompleted() && c.built_mesh!.ActiveSelf));
        Assert.Equal(4, House.CountMaxPopulation());
        Assert.Equal(2, Storage.GetAll().Count(s => s.IsActive()));
        // Reading the buildings must not create save entries as a side effect.
        Assert.Empty(SaveData.Get()!.buildings); // designer-placed buildings write nothing until they change
        var fire = host.World.Find("Campfire")!.GetComponentsInChildren<BonusAura>();
        Assert.Equal(new[] { AttributeType.Heat, AttributeType.Happiness }, fire.Select(a => a.attribute));
        Assert.All(fire, a => Assert.True(a.IsStanding()));
    }

    [Fact]
    public void The_build_panel_starts_a_house_that_is_red_over_a_tree_and_placed_on_open_ground()
    {
        BuildInfoPanel.Get()!.ShowBuilding(ConstructionData.Get("house")!);
        BuildInfoPanel.Get()!.OnClickBuild();
        var ghost = (Construction)TheControls.Get()!.selected_buildable!.GetComponent<Construction>()!;
        Assert.Equal("house", ghost.data!.id);

        var oak = ValleyNature.OakInView();
        PointAt(oak.Position);
        Click();
        // The click was refused: the building is still a ghost, and the tint and hint explain why.
        Assert.True(ghost.IsBuildMode());
        Assert.Equal(0.9f, ghost.buildable!.prev_color.r, 3);
        Assert.Equal(0f, ghost.buildable.prev_color.g);
        // the hint line says what is wrong with the spot
        var hint = TheUI.Get()!.build_text;
        Assert.True(hint.visible);
        Assert.StartsWith("Something is in the way", hint.text);

        PointAt(Ground(-9, 1));
        Assert.Equal(Color.White.WithAlpha(0.5f), ghost.buildable.prev_color);
        // The tint is already right after the frame inside PointAt. The hint line is given one
        // frame more before it is read.
        host.Step();
        Assert.Equal(TheUI.BuildHint, hint.text);
        // the pointer up in the sky finds no ground: the ghost waits where it was
        var spot = ghost.Transform.Position;
        // One pixel below the top edge of the screen, where the view shows sky.
        In.MovePointer(new Vector2(In.ScreenSize.X / 2, 1));
        host.Step(2);
        Assert.False(TheControls.Get()!.IsMouseHitFloor());
        // Rules out the other reason for a refused click: the game still takes input, there is
        // just no ground under the pointer.
        Assert.True(TheControls.Get()!.IsInGameplay());
        Assert.Equal(spot, ghost.Transform.Position);
        Click();
        Assert.True(ghost.IsBuildMode(), "a click in the sky placed the building");
        Assert.StartsWith("Point at the ground", hint.text);
        PointAt(Ground(-9, 1));
        Click();
        Assert.True(ghost.IsConstructing());
        Assert.Equal(new Vector3(-9, 0, 1), ghost.Transform.Position with { Y = 0 }); // on the grid
        Assert.True(ghost.building_mesh[0].ActiveSelf);
        Assert.False(ghost.built_mesh!.ActiveSelf);

        // builders would bring this; here the stock pays and the work is added at once
        Assert.True(ghost.TakeBuildItems(Inventory.GetGlobalData()));
        // The house costs 20 wood and 6 stone, so the starting 30 and 10 drop to 10 and 4.
        Assert.Equal((10, 4), (Inventory.GetGlobalData()!.GetQuantity("wood"), Inventory.GetGlobalData()!.GetQuantity("stone")));
        host.Step(180);
        // Marks off the voices begun so far. Only those after this count can satisfy the search
        // for the completion sound below.
        int before = device.Voices.Count;
        // 3.1 units of work bring out the second building stage, and 3 more, 6.1 in all, finish
        // the house.
        ghost.AddProgress(3.1f);
        Assert.True(ghost.building_mesh[1].ActiveSelf);
        ghost.AddProgress(3f);
        Assert.True(ghost.IsCompleted());
        Assert.True(ghost.built_mesh.ActiveSelf);
        host.Step();
        Assert.Contains(device.Voices.Skip(before), v => v.Clip.Name == "build_complete");
        // The valley starts with room for 4, and the new house adds 4.
        Assert.Equal(8, House.CountMaxPopulation());
    }

    [Fact]
    public void Goods_lying_where_a_building_is_set_down_do_not_block_it_and_end_beside_it_within_reach_and_saved_there()
    {
        var ghost = Construction.CreateBuildMode(ConstructionData.Get("house"))!;
        var spot = Ground(-9, 1);
        // a house's footprint is 4 by 4: two crates under it, one beside it
        var crates = new[] { (0.5f, 0.5f), (1.8f, -1.8f), (3.2f, 0f) }
            .Select(o => Item.Create(ItemData.Get("wood"), Ground(spot.X + o.Item1, spot.Z + o.Item2), 3)!).ToArray();
        // The third crate lies 3.2 from the centre, beyond the half width of 2, so it must not
        // move at all. The other two are inside and have to be pushed out.
        var beside = crates[2].Transform.Position;
        host.Step();
        ghost.Transform.Position = spot;
        Assert.True(ghost.buildable!.CheckIfCanBuild(), "goods on the ground do not block the spot");
        // Called directly, without a click, and followed by a frame so that moved goods have
        // settled before they are examined.
        ghost.buildable.FinishBuild();
        host.Step();
        foreach (var crate in crates)
        {
            Assert.False(crate.IsDestroyed);
            Assert.Equal(3, crate.quantity);
            var d = crate.Transform.Position - spot;
            // A crate is under the house only if both offsets are below 2. One moved to (2.3, 0.5)
            // is clear of it, because one axis is enough.
            Assert.False(MathF.Abs(d.X) < 2f && MathF.Abs(d.Z) < 2f, $"a crate left under the house at {d}");
            Assert.True(new Vector2(d.X, d.Z).Length() < 5f, $"a crate thrown far off: {d}");
            // The save record must follow the move, or a reload would put the crate back under the
            // house.
            Assert.Equal(crate.Transform.Position, (Vector3)crate.SData!.pos);
        }
        Assert.Equal(beside, crates[2].Transform.Position);
    }
}
