/*
 * Checks how a building piece is placed: rounding to the grid, finding a height, following the
 * pointer, refusing bad spots, and being confirmed or thrown away. Most tests load a small scene,
 * make a ghost with Construction.CreateBuildMode, then move or click the pointer and step the
 * world, since the ghost reacts to input during a frame. The rest call the position and rotation
 * helpers directly on a bare piece. A ghost leaves build mode either by a left click on a valid
 * spot or by being destroyed.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Characters;

namespace Hearthvale.Tests.Economy;

public sealed class BuildableTests : IDisposable
{
    private readonly BuildingWorld b = new();

    public void Dispose() => b.Dispose();

    /// <summary>
    /// Loads one object with only a Buildable. Extra fields are pasted in as raw YAML and need
    /// eight leading spaces to line up with the component's keys.
    /// </summary>
    private Buildable Bare(string fields = "")
    {
        b.Load($"""
              - name: Piece
                components:
                  - class: Buildable
            {fields}
            """);
        return b.w.Get<Buildable>("Piece");
    }

    [Theory]
    [InlineData(3.1f, -4.9f, 4f, -4f)]
    [InlineData(1f, 3f, 0f, 4f)] // halves go to the even multiple
    [InlineData(-3f, 5f, -4f, 4f)]
    public void Grid_positions_round_to_the_nearest_multiple(float x, float z, float gx, float gz)
    {
        // With grid 2, 3.1 / 2 = 1.55 rounds to 2 and gives 4. For halves, 1 / 2 = 0.5 goes to 0
        // and 3 / 2 = 1.5 goes to 2, giving 4. The height 0.7 is passed through.
        var piece = Bare("        grid_size: 2");
        Assert.Equal(new Vector3(gx, 0.7f, gz), piece.FindGridPosition(new Vector3(x, 0.7f, z)));
        // With a grid this fine the position must come back exactly as given, without any rounding
        // error.
        piece.grid_size = 0.05f;
        Assert.Equal(new Vector3(x, 0, z), piece.FindGridPosition(new Vector3(x, 0, z)));
    }

    /// <summary>
    /// 46 / 90 is just over a half and gives one quarter turn; 135 / 90 = 1.5 goes to the even 2,
    /// so 180. -100 gives -90, which is the same heading as 270.
    /// </summary>
    [Theory]
    [InlineData(44f, 0f)]
    [InlineData(46f, 90f)]
    [InlineData(135f, 180f)]
    [InlineData(-100f, 270f)]
    public void Grid_rotation_keeps_a_quarter_turn_of_yaw(float yaw, float expected)
    {
        var piece = Bare();
        var turned = piece.FindGridRotation(MathUtil.FromEuler(0, yaw, 0));
        // Compares the angle between the rotations, because equal headings can have different
        // Euler numbers or quaternion signs.
        Assert.True(MathUtil.Angle(turned, MathUtil.FromEuler(0, expected, 0)) < 0.01f, $"{yaw} gave {MathUtil.ToEuler(turned)}");
    }

    [Fact]
    public void A_step_under_one_corner_raises_the_object_and_lower_floor_never_lowers_it()
    {
        var piece = Bare();
        // a floor block 0.3 high under the +x probe only
        var step = new SceneObject("Step", b.World) { Layer = 9 };
        // The block covers x from 0.9 to 1.5 and its top is at 0.3, so the centre of the piece
        // stays over the plain floor.
        step.Transform.Position = new Vector3(1.2f, 0.15f, 0);
        step.AddComponent(new BoxCollider { size = new Vector3(0.6f, 0.3f, 0.6f) });
        b.Step();
        var raised = piece.FindBuildPosition(new Vector3(0, 0, 0), 1 << 9);
        Assert.Equal(0.3f, raised.Y, 3);
        Assert.Equal(0f, raised.X);
        // the floor is 0.5 below: stays where it is
        Assert.Equal(0.5f, piece.FindBuildPosition(new Vector3(-5, 0.5f, -5), 1 << 9).Y, 3);
    }

    [Fact]
    public void A_ghost_follows_the_pointer_and_turns_red_over_a_tree_but_not_over_its_own_collider()
    {
        b.Load(BuildingWorld.Tree("Tree", new Vector3(5, 0, 5)));
        var hut = Construction.CreateBuildMode(BuildingWorld.Data("hut"))!;
        var ghost = hut.buildable!;
        Assert.True(ghost.IsBuilding());
        Assert.Equal(SelectMode.Build, b.Controls.GetSelectMode());
        Assert.True(ghost.colliders.All(c => c.is_trigger));

        b.PointAt(new Vector3(-4, 0, 2));
        b.Step();
        Assert.Equal(-4f, hut.Transform.Position.X, 1);
        Assert.Equal(2f, hut.Transform.Position.Z, 1);
        Assert.False(ghost.CheckIfOverlap()); // its own box is under it all the time
        Assert.Equal(Color.White.WithAlpha(0.5f), ghost.prev_color);
        var body = hut.Object.GetComponentInChildren<MeshRenderer>()!.GetMaterial(0)!;
        Assert.Equal(BlendMode.Fade, body.blend_mode);
        Assert.Equal(new Color(0.502f, 0.251f, 0.125f, 0.5f).ToHex(), body.color.ToHex()); // base colour, faded

        // Half a unit beside the trunk is close enough for the hut's box to overlap the tree.
        b.ClickAt(new Vector3(5.5f, 0, 5));
        Assert.True(ghost.IsBuilding()); // the click over the tree did nothing
        Assert.True(ghost.CheckIfOverlap());
        Assert.Equal(new Color(0.9f, 0, 0, 0.5f), ghost.prev_color);
        Assert.Equal(new Color(0.9f, 0, 0, 0.5f), hut.Object.GetComponentInChildren<MeshRenderer>()!.GetMaterial(0)!.color);

        Assert.True(ghost.IsUpdating);
        b.ClickAt(new Vector3(-4, 0, 2));
        Assert.False(ghost.IsBuilding());
        Assert.False(ghost.IsUpdating); // a placed building has nothing to do each frame
        Assert.Equal(SelectMode.Select, b.Controls.GetSelectMode());
        Assert.True(ghost.colliders.All(c => !c.is_trigger));
        // Placing swaps the faded material for the opaque one with the full base colour. Inactive
        // children are included, as the renderer may be hidden once the site is placed.
        var placed = hut.Object.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.GetMaterial(0)!;
        Assert.Equal(BlendMode.Opaque, placed.blend_mode);
        Assert.Equal(new Color(0.502f, 0.251f, 0.125f, 1).ToHex(), placed.color.ToHex());
    }

    [Fact]
    public void A_click_over_a_panel_or_where_the_ground_falls_away_places_nothing()
    {
        b.Load(CharacterWorld.Wall("Ledge", new Vector3(30, 5, 0), new Vector3(10, 2, 10)));
        var hut = Construction.CreateBuildMode(BuildingWorld.Data("hut"))!;
        // Makes the interface claim the pointer everywhere, so the click counts as one on a panel
        // and never reaches the ground.
        b.In.WidgetHitTest = _ => true;
        b.ClickAt(new Vector3(0, 0, 0));
        Assert.True(hut.IsBuildMode());
        b.In.WidgetHitTest = null;

        // on the ledge's edge: the centre stands on it, the probe one unit out finds nothing within reach
        b.PointAt(new Vector3(25.3f, 6, 0));
        // The ledge spans x from 25 to 35 with its top at 6. At 25.3 the centre rests on it, but a
        // probe at 24.3 is past the edge with the floor six units below.
        b.Step();
        Assert.Equal(6f, hut.Transform.Position.Y, 2);
        Assert.False(hut.buildable!.CheckIfFlatGround());
        b.ClickAt(new Vector3(25.3f, 6, 0));
        Assert.True(hut.IsBuildMode());

        // The ghost survives both refusals and can still be placed on level ground.
        b.ClickAt(new Vector3(0, 0, 0));
        Assert.False(hut.IsBuildMode());
    }

    [Fact]
    public void A_right_click_throws_the_ghost_away_with_any_record_and_does_nothing_to_a_placed_site()
    {
        b.Load();
        var ghost = Construction.CreateBuildMode(BuildingWorld.Data("hut"))!;
        var id = ghost.UID;
        b.Step();
        Assert.False(ghost.IsCompleted()); // unfinished while placed, without writing a record
        Assert.False(b.Save.HasBuilding(id));
        // Asking for the building creates its record, which the right click must then remove along
        // with the object.
        b.Save.GetBuilding(id); // as an older game would have written it
        b.ClickAt(Vector3.Zero, MouseButton.Right);
        Assert.True(ghost.Object.IsDestroyed);
        Assert.False(b.Save.HasBuilding(id));
        Assert.Equal(SelectMode.Select, b.Controls.GetSelectMode());

        var site = b.PlaceSite("hut", new Vector3(3, 0, 3));
        b.ClickAt(new Vector3(3, 0, 3), MouseButton.Right);
        Assert.False(site.Object.IsDestroyed);
        Assert.True(b.Save.HasBuilding(site.UID));
    }

    [Fact]
    public void Picking_a_second_building_while_placing_throws_the_first_ghost_away()
    {
        b.Load();
        var first = Construction.CreateBuildMode(BuildingWorld.Data("hut"))!;
        var second = Construction.CreateBuildMode(BuildingWorld.Data("hut"))!;
        Assert.True(first.buildable!.killed);
        Assert.Same(second.buildable, b.Controls.selected_buildable);
        b.ClickAt(new Vector3(2, 0, 2));
        // Only the second hut is left, both in the list of constructions and in the save, so the
        // discarded ghost leaves no trace.
        Assert.Single(Construction.GetAll());
        Assert.Single(b.Save.buildings);
        Assert.True(second.IsConstructing());
    }

    [Fact]
    public void A_snap_piece_jumps_onto_a_target_within_five_units_and_cannot_be_placed_without_one()
    {
        b.Load("""
              - name: Post
                position: [10, 0, 0]
                rotation: [0, 30, 0]
                components:
                  - type: Selectable
              - name: Gate
                components:
                  - class: Buildable
                    type: Snap
                    build_obstacle_radius: 0.5
            """);
        var gate = b.w.Get<Buildable>("Gate");
        // Build mode is started by hand, because this piece comes from the scene and not from
        // CreateBuildMode.
        gate.StartBuild();
        // The pointer is √(3² + 1²) ≈ 3.2 from the post, within five units, so the gate takes the
        // post's position and its 30 degree turn.
        b.PointAt(new Vector3(7, 0, 1));
        b.Step();
        Assert.Equal(10f, gate.Transform.Position.X, 3);
        Assert.True(MathUtil.Angle(gate.Transform.Rotation, MathUtil.FromEuler(0, 30, 0)) < 0.01f);
        Assert.True(gate.CheckIfCanBuild());

        // Now the post is 14 units away. The gate follows the pointer again, but without a target
        // it can't be placed.
        b.PointAt(new Vector3(-4, 0, 0));
        b.Step();
        Assert.Equal(-4f, gate.Transform.Position.X, 1);
        Assert.False(gate.CheckIfCanBuild());
    }

    [Fact]
    public void The_rotate_keys_turn_the_ghost_a_hundred_degrees_a_second()
    {
        b.Load();
        var hut = Construction.CreateBuildMode(BuildingWorld.Data("hut"))!;
        b.In.KeyDown(Key.C);
        // Holding the key for 0.5 seconds at 100 degrees a second gives 50. The comparison rounds
        // to whole degrees, which leaves room for small timing differences.
        b.w.StepSeconds(0.5f);
        b.In.KeyUp(Key.C);
        b.Step();
        Assert.Equal(50f, hut.buildable!.manual_rotate, 0);
        Assert.Equal(50f, MathUtil.ToEuler(hut.Transform.Rotation).Y, 0);
    }
}
