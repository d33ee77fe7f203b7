/*
 * Tests the questions game code asks of PhysicsWorld: rays, sphere and box overlaps, and the
 * colliders' own Overlaps, ClosestPoint and Bounds. Expected values come from plain geometry or,
 * for the large random scene, from asking every collider in turn and comparing the answers.
 * Several tests move or switch off colliders and query again without stepping the host, so a query
 * has to take in such changes by itself. xUnit makes a new instance per test, so the host, its
 * world and the probe box are not shared between tests.
 */
using System.Numerics;

namespace Hearthvale.Engine.Tests;

public class PhysicsQueryTests : IDisposable
{
    private readonly HeadlessHost host = new(contentRoot: Path.GetTempPath());
    private World W => host.World;
    private PhysicsWorld P => host.World.GetService<PhysicsWorld>();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Distances follow from the reach towards the ray: a box of size 2 starts at x = -1, so a ray
    /// from -10 travels 9; turned by 45° it points an edge at the ray, at -√2. The capsule of
    /// height 4 is laid along x and reaches -2.
    /// </summary>
    public static TheoryData<string, float, float, float> RayCases => new()
    {
        // shape, ray start x, expected distance, expected hit x
        { "box", -10, 9f, -1f },
        { "rotated-box", -10, 10 - MathF.Sqrt(2), -MathF.Sqrt(2) },
        { "sphere", -10, 8.5f, -1.5f },
        { "capsule-lying", -10, 8f, -2f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_along_x_hits_each_shape_at_its_surface(string shape, float startX, float distance, float hitX)
    {
        Collider c = shape switch
        {
            "box" => Shapes.Box(W, Vector3.Zero, new Vector3(2)),
            "rotated-box" => Shapes.Box(W, Vector3.Zero, new Vector3(2), rotation: MathUtil.FromEuler(0, 45, 0)),
            "sphere" => Shapes.Sphere(W, Vector3.Zero, 1.5f),
            _ => Shapes.Capsule(W, Vector3.Zero, 0.5f, 4f, MathUtil.FromEuler(0, 0, 90)),
        };
        // The direction is three units long on purpose of the check: the distance must still come
        // out in world units, 9 for the box and not 3.
        Assert.True(P.Raycast(new Vector3(startX, 0, 0), Vector3.UnitX * 3, out var hit, 50));
        Assert.Same(c, hit.collider);
        Assert.Equal(distance, hit.distance, 3);
        Assert.Equal(hitX, hit.point.X, 3);
        // The turned box is met on its edge, where either face's normal has x = -0.707, so the
        // limit lies just short of that.
        Assert.True(hit.normal.X < -0.7f, $"normal {hit.normal} should face the ray");
        // Too short a ray stops before the surface.
        Assert.False(P.Raycast(new Vector3(startX, 0, 0), Vector3.UnitX, out _, distance - 0.01f));
    }

    [Fact]
    public void Layer_mask_and_trigger_flag_decide_what_a_ray_sees()
    {
        var far = Shapes.Box(W, new Vector3(10, 0, 0), Vector3.One, layer: 3);
        var trigger = Shapes.Box(W, new Vector3(5, 0, 0), Vector3.One, layer: 3, trigger: true);
        var near = Shapes.Box(W, new Vector3(2, 0, 0), Vector3.One, layer: 31);

        // With no mask and no trigger flag, the nearest solid box is reported, whatever its layer.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(near, hit.collider);
        // Bit 3 selects both far and the trigger; the trigger at x = 5 is nearer but is passed
        // over until includeTriggers is set.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out hit, layerMask: 1 << 3));
        Assert.Same(far, hit.collider);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out hit, layerMask: 1 << 3, includeTriggers: true));
        Assert.Same(trigger, hit.collider);
        // Layer 31 is the sign bit of an int, so this mask is negative; it has to be tested by its
        // bits, not by being greater than zero.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out hit, layerMask: 1 << 31));
        Assert.Same(near, hit.collider);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, out _, layerMask: 1 << 4));

        var all = P.RaycastAll(Vector3.Zero, Vector3.UnitX, 100, includeTriggers: true);
        // Hits come nearest first (x = 2, 5, 10), not in the order the boxes were made.
        Assert.Equal(new Collider[] { near, trigger, far }, all.Select(h => h.collider));
        Assert.Equal(2, P.RaycastAll(Vector3.Zero, Vector3.UnitX, 100).Count);
    }

    [Fact]
    public void A_ray_starting_inside_a_shape_does_not_hit_it()
    {
        // The ray starts at this box's centre, so the box is ignored on the way out and the sphere
        // below is the first hit.
        Shapes.Box(W, Vector3.Zero, new Vector3(2));
        var beyond = Shapes.Sphere(W, new Vector3(0, -5, 0), 1);
        Assert.True(P.Raycast(Vector3.Zero, -Vector3.UnitY, out var hit, 10));
        Assert.Same(beyond, hit.collider);
    }

    [Fact]
    public void Grid_answers_like_testing_every_collider_also_after_moving_and_disabling()
    {
        // A fixed seed gives the same scene and the same rays on each run, so a failure can be
        // repeated. Adding or reordering a draw changes everything drawn after it.
        var rnd = new SeededRandom(5);
        var list = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            var p = new Vector3(rnd.Range(-60f, 60f), rnd.Range(-2f, 2f), rnd.Range(-60f, 60f));
            list.Add((i % 3) switch
            {
                0 => Shapes.Box(W, p, new Vector3(rnd.Range(0.5f, 6f), rnd.Range(0.5f, 4f), rnd.Range(0.5f, 20f)), rotation: MathUtil.FromEuler(0, rnd.Range(0f, 360f), 0)),
                1 => Shapes.Sphere(W, p, rnd.Range(0.3f, 3f)),
                _ => Shapes.Capsule(W, p, rnd.Range(0.3f, 1f), rnd.Range(1f, 5f), MathUtil.FromEuler(rnd.Range(0f, 90f), 0, 0)),
            });
        }

        void Compare()
        {
            // Each round compares one ray and one box overlap with the answer from testing all
            // colliders. Every tenth ray is endless, the others stop at 40. Only distances are
            // compared for rays, since two shapes may be met at the same distance.
            for (int k = 0; k < 600; k++)
            {
                var o = new Vector3(rnd.Range(-70f, 70f), rnd.Range(-3f, 3f), rnd.Range(-70f, 70f));
                var d = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-0.1f, 0.1f), rnd.Range(-1f, 1f));
                float len = k % 10 == 0 ? float.PositiveInfinity : 40;
                bool a = P.Raycast(o, d, out var h1, len);
                bool b = P.RaycastEveryCollider(o, d, out var h2, len);
                Assert.Equal(b, a);
                if (a) Assert.Equal(h2.distance, h1.distance, 4);
                // OverlapBox takes half extents: (3, 2, 5) here is the same box as the probe of
                // size (6, 4, 10) in BoxProbe, and both are turned by 30°.
                var box = P.OverlapBox(o, new Vector3(3, 2, 5), MathUtil.FromEuler(0, 30, 0));
                // Disabled colliders are left out before Overlaps is asked. The probe is not in
                // the list, so the sets would differ if OverlapBox returned it.
                var expected = list.Where(c => c.IsActiveAndEnabled && c.Overlaps(BoxProbe(o))).ToHashSet();
                Assert.True(expected.SetEquals(box), $"box overlap at {o}");
            }
        }

        Compare();
        // Move a third a long way (across many cells) and disable another third, all in the same frame.
        for (int i = 0; i < list.Count; i += 3) list[i].Transform.Position += new Vector3(37, 0, -23);
        // Shapes were made in turn by i % 3, so the loop above moves all boxes, this one switches
        // off all spheres, and the capsules stay as they were.
        for (int i = 1; i < list.Count; i += 3) list[i].Object.SetActive(false);
        // No host step comes between the changes and these queries, so stale places in the grid
        // would show up here.
        Compare();
        // Radius 200 takes in the whole scene: the farthest moved centre is at about (97, -83),
        // some 128 units out.
        Assert.All(P.OverlapSphere(Vector3.Zero, 200), c => Assert.True(c.IsActiveAndEnabled));
    }

    [Fact]
    public void A_ray_sees_colliders_moved_earlier_in_the_frame_while_other_objects_move_too()
    {
        // A collider on a child: moving the collider-free parent carries it along.
        var carrier = new SceneObject("Cart", W);
        var box = Shapes.Box(W, Vector3.Zero, Vector3.One);
        // With keepWorld false the box keeps its local position of zero, so it sits exactly where
        // the cart is.
        box.Transform.SetParent(carrier.Transform, keepWorld: false);
        var walker = new SceneObject("Walker", W);
        var down = -Vector3.UnitY;

        Assert.True(P.Raycast(new Vector3(0, 5, 0), down, out var hit, 10));
        Assert.Same(box, hit.collider);
        for (int step = 1; step <= 3; step++)
        {
            carrier.Transform.Position = new Vector3(20 * step, 0, 0);
            // The walker has no collider; its move puts a second change into the same frame, which
            // must not hide the cart's.
            walker.Transform.Position = new Vector3(step, 0, step);
            Assert.True(P.Raycast(new Vector3(20 * step, 5, 0), down, out hit, 10), $"step {step}: box at its new place");
            // The ray goes down where the box stood one step earlier: x = 0 in step 1, x = 20 in
            // step 2.
            Assert.False(P.Raycast(new Vector3(20 * (step - 1), 5, 0), down, out _, 10), $"step {step}: nothing left behind");
            // Switched off and on again, it is still followed.
            box.Object.SetActive(false);
            Assert.False(P.Raycast(new Vector3(20 * step, 5, 0), down, out _, 10));
            // Switched on before the next round moves the cart, so the following rays fail if
            // tracking does not resume.
            box.Object.SetActive(true);
        }
    }

    [Fact]
    public void Ray_into_a_kept_list_matches_the_new_list_and_makes_no_garbage()
    {
        var far = Shapes.Box(W, new Vector3(10, 0, 0), Vector3.One);
        var near = Shapes.Sphere(W, new Vector3(4, 0, 0), 1);
        // The list starts with two stale entries; the call must drop them, or the count and
        // contents below would be 4 hits rather than 2.
        var kept = new List<RaycastHit> { default, default };
        Assert.Equal(2, P.RaycastAll(Vector3.Zero, Vector3.UnitX, kept, 50));
        Assert.Equal(P.RaycastAll(Vector3.Zero, Vector3.UnitX, 50), kept);
        Assert.Equal(new Collider[] { near, far }, kept.Select(h => h.collider));
        // A miss empties the list too, so a caller never reads hits left from its previous ray.
        Assert.Equal(0, P.RaycastAll(Vector3.Zero, -Vector3.UnitX, kept, 50));
        Assert.Empty(kept);

        // Filling the list once before measuring leaves it with room for both hits, so growing it
        // is not counted.
        P.RaycastAll(Vector3.Zero, Vector3.UnitX, kept, 50);
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // The start shifts by at most 0.099 along z, so each ray still meets both the sphere
            // of radius 1 and the box of half width 0.5.
            P.RaycastAll(new Vector3(0, 0, i * 0.001f), Vector3.UnitX, kept, 50);
            P.Raycast(new Vector3(0, 0, i * 0.001f), Vector3.UnitX, out _, 50);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Made on first use and then moved for each question, so the comparison adds one collider to
    /// the world instead of thousands.
    /// </summary>
    private BoxCollider? probe;
    private BoxCollider BoxProbe(Vector3 at)
    {
        // A trigger on a layer nothing else uses, so it does not disturb the comparison.
        probe ??= Shapes.Box(W, at, new Vector3(6, 4, 10), layer: 30, trigger: true);
        probe.Transform.Position = at;
        probe.Transform.Rotation = MathUtil.FromEuler(0, 30, 0);
        return probe;
    }

    [Fact]
    public void Overlaps_respect_rotation_and_layers()
    {
        // A long thin box turned 45°: its bounds cover (3.5, 0, 0) but the box itself does not.
        var bar = Shapes.Box(W, Vector3.Zero, new Vector3(10, 1, 0.5f), rotation: MathUtil.FromEuler(0, 45, 0), layer: 2);
        var along = bar.Transform.Right;
        var across = Vector3.Cross(Vector3.UnitY, along);
        Assert.Single(P.OverlapSphere(along * 4.8f, 0.3f));
        Assert.Single(P.OverlapSphere(-along * 4.8f, 0.3f));
        // About (2.33, 2.33) in size on x and z, this point is inside the bounds yet 3.3 from the
        // bar's middle line, so only a test of the real shape rejects it.
        Assert.Empty(P.OverlapSphere(across * 3.3f, 0.3f));
        Assert.Empty(P.OverlapSphere(along * 4.8f, 0.3f, layerMask: 1 << 1));
        Assert.Single(P.OverlapSphere(along * 4.8f, 0.3f, layerMask: 1 << 2));
        Assert.True(bar.Bounds.Contains(new Vector3(3.5f, 0, 0)));
        // (3.5, 0, 0) lies 3.5 × 0.707 = 2.47 from the bar's middle line, too far for a box with
        // half extents of 0.5.
        Assert.Empty(P.OverlapBox(new Vector3(3.5f, 0, 0), new Vector3(0.5f), Quaternion.Identity));
        Assert.Contains(bar, P.OverlapBox(along * 4, new Vector3(0.5f), Quaternion.Identity));
        // Turned with the bar, a thin box beside it misses; turned across, it reaches it.
        Assert.Empty(P.OverlapBox(across * 1.5f, new Vector3(4, 0.5f, 0.2f), bar.Transform.Rotation));
        // The centre is 1.5 to the side. The thin box above covers 1.3 to 1.7 across the bar,
        // which ends at 0.25; this one covers -2.5 to 5.5 and so crosses it.
        Assert.Single(P.OverlapBox(across * 1.5f, new Vector3(0.2f, 0.5f, 4), bar.Transform.Rotation));
    }

    // Pairs of shapes: the second sits at x = gap + the reach where they would just touch.
    [Theory]
    [InlineData("sphere", "sphere", 2.0f)]   // radii 1 + 1
    [InlineData("sphere", "box", 2.0f)]      // radius 1 + half width 1
    [InlineData("box", "box", 2.0f)]
    [InlineData("box", "turned-box", 1 + 1.41421f)]
    [InlineData("capsule", "box", 1.5f)]     // upright capsule of radius 0.5, box half width 1
    [InlineData("capsule", "capsule", 1.0f)] // two upright capsules of radius 0.5
    [InlineData("capsule", "sphere", 1.5f)]
    public void Shapes_overlap_just_until_they_part(string first, string second, float touch)
    {
        // Sizes match the touch distances in the table: for box and turned-box, half width 1 plus
        // half diagonal 1.41421.
        Collider Make(string kind, float x) => kind switch
        {
            "sphere" => Shapes.Sphere(W, new Vector3(x, 0, 0), 1),
            "box" => Shapes.Box(W, new Vector3(x, 0, 0), new Vector3(2)),
            "turned-box" => Shapes.Box(W, new Vector3(x, 0, 0), new Vector3(2), rotation: MathUtil.FromEuler(0, 45, 0)),
            _ => Shapes.Capsule(W, new Vector3(x, 0, 0), 0.5f, 2),
        };
        var a = Make(first, 0);
        var near = Make(second, touch - 0.05f);
        var far = Make(second, touch + 0.05f);
        // The two partners go to separate lanes, z = 10 and z = 20, and the first shape visits
        // each in turn. Overlaps therefore has to use the current transforms, not the ones at
        // creation.
        near.Transform.Position += new Vector3(0, 0, 10);
        far.Transform.Position += new Vector3(0, 0, 20);
        a.Transform.Position = new Vector3(0, 0, 10);
        Assert.True(a.Overlaps(near), $"{first} and {second} at {touch - 0.05f}");
        // Asked both ways round, since each shape kind must give the same answer whichever side
        // does the asking.
        Assert.True(near.Overlaps(a));
        a.Transform.Position = new Vector3(0, 0, 20);
        Assert.False(a.Overlaps(far), $"{first} and {second} at {touch + 0.05f}");
        Assert.False(far.Overlaps(a));
    }

    [Fact]
    public void Closest_points_lie_on_the_surface_or_are_the_point_itself_inside()
    {
        // A quarter turn maps this cube onto itself, so its faces stay at x = 9 and 11 while the
        // rotated path is still used.
        var box = Shapes.Box(W, new Vector3(10, 0, 0), new Vector3(2, 2, 2), rotation: MathUtil.FromEuler(0, 90, 0));
        var sphere = Shapes.Sphere(W, new Vector3(0, 0, 10), 2);
        var capsule = Shapes.Capsule(W, new Vector3(-10, 0, 0), 1, 4);

        AssertNear(new Vector3(9, 0, 0), box.ClosestPoint(new Vector3(0, 0, 0)));
        // Each axis is limited on its own, so a point past three faces lands on the corner.
        AssertNear(new Vector3(11, 1, 1), box.ClosestPoint(new Vector3(15, 5, 5)));
        AssertNear(new Vector3(10.2f, 0.3f, 0), box.ClosestPoint(new Vector3(10.2f, 0.3f, 0)));
        AssertNear(new Vector3(0, 0, 8), sphere.ClosestPoint(Vector3.Zero));
        AssertNear(new Vector3(-10, 2, 0), capsule.ClosestPoint(new Vector3(-10, 9, 0)));
        // The straight part of this capsule spans y = -1 to 1 (half height 2 less radius 1), so at
        // y = 0.5 the nearest point is straight out to the side.
        AssertNear(new Vector3(-9, 0.5f, 0), capsule.ClosestPoint(new Vector3(-5, 0.5f, 0)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Terrain_collider_is_hit_from_above_on_its_height_field_and_not_from_below()
    {
        host.LoadSceneYaml("""
            objects:
              - name: Ground
                layer: 8
                components:
                  - type: Terrain
                    size: 64
                    resolution: 33
                    height: 10
                    feature_size: 20
                  - type: TerrainCollider
            """);
        var terrain = W.FindComponent<Terrain>()!;
        foreach (var (x, z) in new[] { (3f, 4f), (-20f, 11f), (25f, -25f) })
        {
            // The height field itself gives the expected height, so the test holds for whatever
            // hills are generated.
            float h = terrain.Field.GetHeight(x, z);
            Assert.True(P.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, out var hit, 100, 1 << 8));
            Assert.Equal(h, hit.point.Y, 3);
            Assert.IsType<TerrainCollider>(hit.collider);
            // Starts one unit under the ground and looks up: the surface only stops rays from
            // above.
            Assert.False(P.Raycast(new Vector3(x, h - 1, z), Vector3.UnitY, out _, 100));
        }
        // A slanted ray lands on the ground too.
        Assert.True(P.Raycast(new Vector3(-30, 40, -30), new Vector3(1, -1, 1), out var slanted, 200));
        // Compared to one decimal, more loosely than the vertical rays, where x and z are known
        // exactly.
        Assert.Equal(terrain.Field.GetHeight(slanted.point.X, slanted.point.Z), slanted.point.Y, 1);
        Assert.False(P.Raycast(new Vector3(100, 50, 0), -Vector3.UnitY, out _, 100)); // beyond the field
        Assert.Contains(terrain.GetComponent<TerrainCollider>(), P.OverlapSphere(new Vector3(3, terrain.Field.GetHeight(3, 4), 4), 0.5f));
    }

    [Fact]
    public void Colliders_authored_in_yaml_take_their_fields_and_the_object_layer()
    {
        host.LoadSceneYaml("""
            objects:
              - name: Hut
                layer: 9
                position: [5, 0, 0]
                components:
                  - type: BoxCollider
                    size: [4, 2, 2]
                    center: [0, 1, 0]
                    nav_obstacle: true
              - name: Zone
                components:
                  - type: SphereCollider
                    radius: 3
                    is_trigger: true
              - name: Post
                position: [0, 0, 8]
                components:
                  - type: CapsuleCollider
                    radius: 0.25
                    height: 3
            """);
        var hut = W.Find("Hut")!.GetComponent<BoxCollider>()!;
        Assert.Equal(9, hut.Layer);
        Assert.True(hut.IsNavObstacle);
        // Position (5, 0, 0) plus center (0, 1, 0) puts the middle at (5, 1, 0); half the size,
        // (2, 1, 1), either way gives these corners.
        Assert.Equal(new Aabb(new Vector3(3, 0, -1), new Vector3(7, 2, 1)), hut.Bounds);
        Assert.True(W.Find("Zone")!.GetComponent<SphereCollider>()!.is_trigger);
        // The yaml height is the full height with both caps, so the bounds are 3 high and not 3.5.
        Assert.Equal(3f, W.Find("Post")!.GetComponent<CapsuleCollider>()!.Bounds.Size.Y, 4);
    }
}
