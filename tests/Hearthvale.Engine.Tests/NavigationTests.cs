/*
 * Exercises path queries on a flat 40 × 40 surface that the constructor loads for each test. Tests
 * place, move, disable or destroy obstacle boxes, area strips and terrain, then ask
 * NavigationWorld for a path or for the state of a point. AssertWalkable checks the segments
 * between a path's corners against the world as it is at that moment, so it has to run before the
 * obstacles change again. Obstacle changes made through transforms and SetActive count at once,
 * whereas destroyed objects need a host.Step first.
 */
using System.Numerics;

namespace Hearthvale.Engine.Tests;

public class NavigationTests : IDisposable
{
    private readonly HeadlessHost host = new(contentRoot: Path.GetTempPath());
    private World W => host.World;
    private NavigationWorld Nav => host.World.GetService<NavigationWorld>();

    // A flat 40 × 40 square from (-20, -20) to (20, 20), one-unit cells.
    private const string Flat = """
        objects:
          - name: Ground
            components:
              - type: NavSurface
                size: 40
        """;

    public NavigationTests() => host.LoadSceneYaml(Flat);
    public void Dispose() => host.Dispose();

    /// <summary>
    /// With fewer than two corners there is no segment and the check passes, so the tests look at
    /// status or success beforehand.
    /// </summary>
    private void AssertWalkable(NavPath path, int mask = NavigationWorld.AllAreas)
    {
        for (int i = 1; i < path.corners.Count; i++)
            Assert.True(Nav.IsSegmentWalkable(path.corners[i - 1], path.corners[i], mask),
                $"segment {path.corners[i - 1]} → {path.corners[i]} crosses blocked ground");
    }

    [Fact]
    public void Open_ground_gives_a_straight_path_of_two_corners()
    {
        var path = Nav.CalculatePath(new Vector3(-15.2f, 0, -13.7f), new Vector3(14.1f, 0, 12.9f));
        Assert.Equal(NavPathStatus.Complete, path.status);
        Assert.Equal(2, path.corners.Count);
        Assert.Equal(new Vector3(-15.2f, 0, -13.7f), path.corners[0]);
        Assert.Equal(new Vector3(14.1f, 0, 12.9f), path.corners[1]);
    }

    [Fact]
    public void Path_goes_around_a_wall_through_its_gap_with_corners_only_where_it_turns()
    {
        // A wall along x = 0 from z = -20 to 20 with a 3-unit gap at z = 10..13.
        Shapes.Box(W, new Vector3(0, 1, -5), new Vector3(1, 2, 30), obstacle: true);
        // The first box covers z = -20 to 10 and this one 13 to 20, which leaves the gap.
        Shapes.Box(W, new Vector3(0, 1, 16.5f), new Vector3(1, 2, 7), obstacle: true);
        var from = new Vector3(-10, 0, -5);
        var to = new Vector3(10, 0, -5);

        var path = Nav.CalculatePath(from, to);

        Assert.True(path.success);
        Assert.Equal(NavPathStatus.Complete, path.status);
        AssertWalkable(path);
        Assert.Contains(path.corners, c => MathF.Abs(c.X) < 2 && c.Z > 9.5f && c.Z < 13.5f);
        // Two turns at the gap at most: no stair-steps along the grid.
        Assert.InRange(path.corners.Count, 3, 4);
        // Both ends lie 10 from the wall and at the same z, so the path is twice one half:
        // sqrt(10² + 16.5²) ≈ 19.3, or 38.6 in all, with 1.5 allowed either way for corners off
        // the gap's middle.
        float direct = Vector3.Distance(from, new Vector3(0, 0, 11.5f)) * 2;
        Assert.InRange(path.Length, direct - 1.5f, direct + 1.5f);
    }

    [Fact]
    public void A_box_placed_across_the_corridor_changes_the_next_path_and_removing_it_restores_it()
    {
        // Corridor along x, z in [-2, 2], walls either side; the rest of the map is open around the ends.
        Shapes.Box(W, new Vector3(0, 1, 3), new Vector3(30, 2, 2), obstacle: true);
        Shapes.Box(W, new Vector3(0, 1, -3), new Vector3(30, 2, 2), obstacle: true);
        var from = new Vector3(-12, 0, 0);
        var to = new Vector3(12, 0, 0);
        var open = Nav.CalculatePath(from, to);
        Assert.Equal(2, open.corners.Count);

        // The door spans z = -3 to 3 and so reaches into both walls, leaving no slit. The way
        // round the corridor's ends measures about 41 against 24 straight through, well above the
        // margin of 8.
        var door = Shapes.Box(W, new Vector3(0, 1, 0), new Vector3(1, 2, 6), obstacle: true);
        var blocked = Nav.CalculatePath(from, to);
        Assert.Equal(NavPathStatus.Complete, blocked.status);
        AssertWalkable(blocked);
        Assert.True(blocked.Length > open.Length + 8, $"detour {blocked.Length} vs {open.Length}");

        door.Object.Destroy();
        // Destroy is deferred, so the door goes on blocking until a step has carried it out.
        host.Step();
        var again = Nav.CalculatePath(from, to);
        Assert.Equal(open.corners, again.corners);
    }

    [Fact]
    public void Moving_or_disabling_an_obstacle_frees_its_old_cells_at_once()
    {
        var rock = Shapes.Box(W, new Vector3(0.5f, 1, 0.5f), new Vector3(3, 2, 3), obstacle: true);
        Assert.False(Nav.IsWalkable(new Vector3(0.5f, 0, 0.5f)));
        // No step runs between the changes and the queries in this test, so the blocked cells must
        // be brought up to date by the change or by the query itself.
        rock.Transform.Position = new Vector3(10.5f, 1, 10.5f);
        Assert.True(Nav.IsWalkable(new Vector3(0.5f, 0, 0.5f)));
        Assert.False(Nav.IsWalkable(new Vector3(10.5f, 0, 10.5f)));
        rock.Object.SetActive(false);
        Assert.True(Nav.IsWalkable(new Vector3(10.5f, 0, 10.5f)));
        rock.Object.SetActive(true);
        Assert.False(Nav.IsWalkable(new Vector3(10.5f, 0, 10.5f)));
        rock.is_trigger = true; // a trigger is no obstacle; flag edits count from the next frame or MarkChanged
        rock.MarkChanged();
        Assert.True(Nav.IsWalkable(new Vector3(10.5f, 0, 10.5f)));

        // Only flagged colliders block.
        Shapes.Box(W, new Vector3(-10.5f, 1, -10.5f), new Vector3(3, 2, 3));
        Assert.True(Nav.IsWalkable(new Vector3(-10.5f, 0, -10.5f)));
    }

    [Fact]
    public void Unreachable_end_inside_the_surface_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // A closed pen around (10, 10).
        Shapes.Box(W, new Vector3(10, 1, 6), new Vector3(9, 2, 1), obstacle: true);
        // The walls overlap at their corners, each reaching from 5.5 to 14.5, so the pen has no
        // diagonal way out.
        Shapes.Box(W, new Vector3(10, 1, 14), new Vector3(9, 2, 1), obstacle: true);
        Shapes.Box(W, new Vector3(6, 1, 10), new Vector3(1, 2, 9), obstacle: true);
        Shapes.Box(W, new Vector3(14, 1, 10), new Vector3(1, 2, 9), obstacle: true);
        var to = new Vector3(10, 0, 10);

        var path = Nav.CalculatePath(new Vector3(-10, 0, -10), to);

        Assert.True(path.success);
        Assert.Equal(NavPathStatus.Partial, path.status);
        AssertWalkable(path);
        // The outer faces lie at 5.5 and 14.5, which is 4.5 from the target and sets the lower
        // limit; the upper one leaves room for the one-unit cells.
        var end = path.corners[^1];
        // Just outside one of the walls (all four are equally near).
        Assert.InRange(Vector3.Distance(end, to), 4.5f, 5.8f);
        Assert.True(end.X < 6 || end.X > 14 || end.Z < 6 || end.Z > 14, $"{end} should be outside the pen");
    }

    [Theory]
    [InlineData(60, 0, 0)]    // far beyond the edge
    [InlineData(0, 30, 0)]    // high above the ground
    [InlineData(23, 0, 0)]    // three units beyond the edge is still near enough
    public void Ends_far_off_the_surface_fail_with_no_corners(float x, float y, float z)
    {
        var far = new Vector3(x, y, z);
        // Works out the distance to the nearest surface point by clamping x to the edge at 20: the
        // rows give 40, 30 and 3, and only the last is within 5. Clamping x alone is enough
        // because z is 0 in these rows.
        bool near = Vector3.Distance(far, new Vector3(Math.Min(x, 20), 0, z)) <= 5;
        var there = Nav.CalculatePath(Vector3.Zero, far);
        var back = Nav.CalculatePath(far, Vector3.Zero);
        Assert.Equal(near, there.success);
        Assert.Equal(near, back.success);
        if (!near)
        {
            Assert.Empty(there.corners);
            Assert.Empty(back.corners);
        }
        else AssertWalkable(there);
    }

    [Fact]
    public void Area_mask_keeps_walkers_off_areas_outside_it()
    {
        // A strip of area 3 across the whole map at x = 0.
        W.BuildTree(() =>
        {
            var o = new SceneObject("Mud", W);
            var a = o.AddComponent<NavArea>();
            // 40 long in z, the strip leaves no way round it, so a walker without area 3 can only
            // stop short.
            a.size = new Vector3(2, 1, 40);
            a.area = 3;
            return a;
        });
        var from = new Vector3(-8, 0, 0);
        var to = new Vector3(8, 0, 0);

        var any = Nav.CalculatePath(from, to, NavigationWorld.AllAreas);
        // Bit n of the mask allows area n: 1 is area 0 alone, and 1 | 1 << 3 is 9, areas 0 and 3,
        // as the shift binds tighter than the or.
        var groundOnly = Nav.CalculatePath(from, to, 1);
        var withMud = Nav.CalculatePath(from, to, 1 | 1 << 3);

        Assert.Equal(NavPathStatus.Complete, any.status);
        Assert.Equal(NavPathStatus.Complete, withMud.status);
        Assert.Equal(NavPathStatus.Partial, groundOnly.status);
        Assert.True(groundOnly.corners[^1].X < 0);
        AssertWalkable(groundOnly, 1);
    }

    [Fact]
    public void Start_inside_an_obstacle_steps_out_to_the_nearest_free_ground()
    {
        Shapes.Box(W, new Vector3(0, 1, 0), new Vector3(4, 2, 4), obstacle: true);
        // The box covers -2 to 2, so the start is inside, 0.3 from the face at z = 2; the first
        // corner is the point stepped out to, not the point given.
        var path = Nav.CalculatePath(new Vector3(0.5f, 0, 1.7f), new Vector3(0, 0, 15));
        Assert.Equal(NavPathStatus.Complete, path.status);
        Assert.True(path.corners[0].Z > 2, $"starts at {path.corners[0]}");
        AssertWalkable(path);
    }

    [Fact]
    public void Paths_over_a_terrain_follow_its_ground_and_avoid_steep_slopes()
    {
        host.LoadSceneYaml("""
            objects:
              - name: Ground
                components:
                  - type: Terrain
                    size: 64
                    resolution: 65
                    height: 30
                    feature_size: 16
                    seed: 3
                  - type: NavSurface
                    max_slope: 30
            """);
        var field = W.FindComponent<Terrain>()!.Field;
        var grid = Nav.Grid!;
        int steep = 0;
        for (int j = 0; j < grid.Depth; j++)
            for (int i = 0; i < grid.Width; i++)
            {
                var c = grid.CellCentre(i, j);
                // The slope is taken at the cell's centre, and a slope of exactly 30 still counts
                // as surface.
                bool tooSteep = field.GetSlope(c.X, c.Z) > 30;
                Assert.Equal(!tooSteep, grid.IsSurface(i, j));
                if (tooSteep) steep++;
            }
        Assert.True(steep > 20, "the test terrain should have steep ground");

        var rnd = new SeededRandom(2);
        int found = 0;
        for (int k = 0; k < 30; k++)
        {
            var a = new Vector3(rnd.Range(-30f, 30f), 0, rnd.Range(-30f, 30f));
            var b = new Vector3(rnd.Range(-30f, 30f), 0, rnd.Range(-30f, 30f));
            a.Y = field.GetHeight(a.X, a.Z);
            b.Y = field.GetHeight(b.X, b.Z);
            var path = Nav.CalculatePath(a, b);
            // Pairs without a path are skipped; the count after the loop makes sure that enough
            // were checked.
            if (!path.success) continue;
            found++;
            AssertWalkable(path);
            Assert.All(path.corners, c => Assert.Equal(field.GetHeight(c.X, c.Z), c.Y, 3));
        }
        Assert.True(found > 10);
    }

    [Fact]
    public void The_surface_follows_the_settings_and_terrain_that_come_go_and_change_activity()
    {
        Assert.Equal(40, Nav.Grid!.Width);
        var hills = W.BuildTree(() =>
        {
            var o = new SceneObject("Hills", W);
            var t = o.AddComponent<Terrain>();
            t.size = 64;
            t.resolution = 33;
            return o;
        });
        host.Step();
        Assert.Equal(40, Nav.Grid!.Width); // explicit settings win over a bare terrain

        var ground = W.Find("Ground")!;
        ground.SetActive(false);
        host.Step();
        // With the settings inactive the bare terrain of size 64 supplies the surface, at one unit
        // per cell.
        Assert.Equal(64, Nav.Grid!.Width);
        ground.SetActive(true);
        host.Step();
        Assert.Equal(40, Nav.Grid!.Width);

        ground.Destroy();
        host.Step();
        // The first step carries out the destruction during its frame; this second one is the
        // first frame to begin without the object.
        host.Step();
        Assert.Equal(64, Nav.Grid!.Width);
        hills.Destroy();
        host.Step();
        host.Step();
        // With settings and terrain both gone nothing defines a surface, so the grid must be null
        // and not the last one kept.
        Assert.Null(Nav.Grid);
    }

    [Fact]
    public void A_path_asked_after_objects_came_and_went_looks_through_no_component_of_the_world()
    {
        // a crowd, and a frame in which some of it goes and more comes: the world's structure changed
        var crowd = Enumerable.Range(0, 200).Select(i => new SceneObject("c" + i, W)).ToList();
        host.Step();
        // A first query before the changes lets anything built on demand exist, so the later one
        // shows the cost after a structural change alone.
        Assert.True(Nav.CalculatePath(new Vector3(-15, 0, -15), new Vector3(15, 0, 15)).success);
        foreach (var o in crowd.Take(50)) o.Destroy();
        for (int i = 0; i < 20; i++) _ = new SceneObject("n" + i, W);
        host.Step();
        // Read after the step, so the frame's own scans are not counted and an equal value means
        // the query itself scanned nothing.
        long before = W.ComponentsScanned;
        var path = Nav.CalculatePath(new Vector3(-15, 0, -15), new Vector3(15, 0, 15));
        Assert.True(path.success);
        Assert.Equal(before, W.ComponentsScanned);
    }
}
