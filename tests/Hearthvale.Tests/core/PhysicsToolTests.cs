/*
 * Runs PhysicsTool's ground searches, floor rays, collision rays and layer masks against one scene
 * that the constructor hosts. The queries take no world argument, so that host has to exist before
 * they are called; Character adds walkers to its world for the ground detection test. Several
 * checks also read the ref result after a failed call, because what it holds then differs between
 * methods.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Core;

public sealed class PhysicsToolTests : IDisposable
{
    private const int GroundLayer = 8;
    /// <summary>
    /// Objects carry a layer index while queries take a bit mask, so layer 8 becomes 256.
    /// </summary>
    private const int GroundMask = 1 << GroundLayer;

    // Flat ground at y = 0 over (-100, -100)…(100, 100) on the ground layer, a tree standing on it,
    // a trigger zone floating over open ground and a floor plate on layer 9.
    private const string Scene = """
        objects:
          - name: Ground
            layer: 8
            components:
              - { type: Terrain, size: 200, resolution: 9, height: 0 }
              - type: TerrainCollider
          - name: Tree
            position: [10, 0, 10]
            components:
              - { type: CapsuleCollider, center: [0, 1.5, 0], radius: 0.4, height: 3, nav_obstacle: true }
          - name: Zone
            position: [-10, 1, -10]
            components:
              - { type: BoxCollider, size: [4, 2, 4], is_trigger: true }
          - name: Plate
            layer: 9
            position: [3, 2, 4]
            components:
              - { type: BoxCollider, size: [2, 0.2, 2], center: [0, -0.1, 0] }
        """;

    private readonly GameCoreWorld env = new();
    private readonly HeadlessHost host;

    /// <summary>
    /// Field initializers run before the constructor body, so env is ready here. xUnit creates a
    /// new instance for each test case, so walkers or moves in one never show in another.
    /// </summary>
    public PhysicsToolTests() => host = env.Host(Scene);
    public void Dispose() => env.Dispose();

    /// <summary>
    /// The ground is at y = 0: from -998 it is 998 away and found, from -1000 it is out of reach. A
    /// start below the ground works as well as one above.
    /// </summary>
    [Theory]
    [InlineData(-500f, true)]
    [InlineData(-998f, true)]
    [InlineData(-1000f, false)]
    [InlineData(900f, true)]
    public void Ground_search_reaches_999_units_either_way(float y, bool found)
    {
        // A start value that is neither the ground point nor zero shows that a failed search
        // overwrites it with zero.
        var ground = new Vector3(7, 7, 7);
        Assert.Equal(found, PhysicsTool.FindGroundPosition(new Vector3(20, y, 30), GroundMask, ref ground));
        Assert.Equal(found ? new Vector3(20, 0, 30) : Vector3.Zero, ground);
    }

    [Fact]
    public void Ground_under_a_tree_or_a_trigger_is_not_free_ground()
    {
        var ground = Vector3.Zero;
        Assert.True(PhysicsTool.FindGroundPosition(new Vector3(10, 0, 10), GroundMask, ref ground));
        // The tree is not on the ground layer, so the plain search above passes through it. The
        // obstacle search stops at the first thing hit, whatever its layer, and succeeds only if
        // that layer is in the mask. Here ground is left at the capsule's top: centre 1.5 plus
        // half of height 3.
        Assert.False(PhysicsTool.FindGroundPositionObstacle(new Vector3(10, 0, 10), GroundMask, ref ground));
        Assert.Equal(3f, ground.Y, 3); // the top of the tree was hit first

        // The zone fills y = 0 to 2 over this spot. Triggers are ignored by default; with
        // ignore_trigger off, the same point is blocked.
        Assert.True(PhysicsTool.FindGroundPositionObstacle(new Vector3(-10, 0, -10), GroundMask, ref ground));
        Assert.Equal(new Vector3(-10, 0, -10), ground);
        Assert.False(PhysicsTool.FindGroundPositionObstacle(new Vector3(-10, 0, -10), GroundMask, ref ground, ignore_trigger: false));

        Assert.True(PhysicsTool.FindGroundPositionObstacle(new Vector3(40, 0, 40), GroundMask, ref ground));
        Assert.False(PhysicsTool.FindGroundPositionObstacle(new Vector3(40, 0, 40), 1 << 3, ref ground));
        // x = 500 lies beyond the terrain's edge at 100, so nothing is hit at all and ground
        // becomes zero.
        Assert.False(PhysicsTool.FindGroundPositionObstacle(new Vector3(500, 0, 40), GroundMask, ref ground));
        Assert.Equal(Vector3.Zero, ground);
    }

    [Fact]
    public void Floor_position_falls_back_to_the_zero_plane_and_to_zero()
    {
        // No object of the scene is on this layer, so the results come from where the ray meets
        // the plane y = 0. A ray pointing up or running level never meets it and gives zero.
        const int emptyLayer = 1 << 20;
        Assert.Equal(new Vector3(3, 0, 4), PhysicsTool.RaycastFloorPos(new Vector3(3, 10, 4), new Vector3(0, -1, 0), emptyLayer));
        Assert.Equal(Vector3.Zero, PhysicsTool.RaycastFloorPos(new Vector3(3, 10, 4), new Vector3(0, 1, 0), emptyLayer));
        Assert.Equal(Vector3.Zero, PhysicsTool.RaycastFloorPos(new Vector3(3, 10, 4), new Vector3(1, 0, 0), emptyLayer));
        // A slanted ray meets the plane further along.
        Assert.Equal(new Vector3(13, 0, 4), PhysicsTool.RaycastFloorPos(new Vector3(3, 10, 4), new Vector3(1, -1, 0), emptyLayer));
        // The floor plate on layer 9 is hit when the ray is long enough.
        Assert.Equal(new Vector3(3, 2, 4), PhysicsTool.RaycastFloorPos(new Vector3(3, 10, 4), new Vector3(0, -100, 0), 1 << 9));
        // The plate's top is 8 below the start, so a ray of length 5 misses it. The fallback to
        // the zero plane is not limited by that length and still lands 10 below.
        Assert.Equal(new Vector3(3, 0, 4), PhysicsTool.RaycastFloorPos(new Vector3(3, 10, 4), new Vector3(0, -5, 0), 1 << 9));

        var fpos = Vector3.One;
        // This overload has no plane to fall back on: a miss returns false and sets fpos to the
        // ray's start.
        Assert.False(PhysicsTool.RaycastFloorPos(new Vector3(3, 10, 4), new Vector3(0, -100, 0), emptyLayer, ref fpos));
        Assert.Equal(new Vector3(3, 10, 4), fpos);
        Assert.True(PhysicsTool.RaycastFloorPos(new Vector3(3, 10, 4), new Vector3(0, -100, 0), 1 << 9, ref fpos));
        Assert.Equal(new Vector3(3, 2, 4), fpos);
    }

    /// <summary>
    /// Both the body and its child Feet are on the ground layer, so the mask alone cannot keep a
    /// downward ray from hitting the walker itself. The feet box fills the first 0.2 above the
    /// root's position.
    /// </summary>
    private SceneObject Character(Vector3 at)
    {
        var w = host.World;
        return w.BuildTree(() =>
        {
            var root = new SceneObject("Walker", w) { Layer = GroundLayer };
            root.Transform.Position = at;
            root.AddComponent<CapsuleCollider>().center = new Vector3(0, 1, 0);
            var feet = new SceneObject("Feet", w) { Layer = GroundLayer };
            feet.Transform.SetParent(root.Transform, keepWorld: false);
            feet.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            feet.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.2f, 0.5f);
            return root;
        });
    }

    [Fact]
    public void Detect_ground_skips_the_characters_own_colliders()
    {
        // The ray runs from y = 51 to 49.5, far above the terrain, so the walker's own colliders
        // are the only ones in reach.
        var flying = Character(new Vector3(30, 50, 30));
        var centre = flying.Transform.Position + new Vector3(0, 1, 0);
        Assert.False(PhysicsTool.DetectGround(flying.Transform, centre, 1.5f, GroundMask));
        Assert.True(PhysicsTool.DetectGround(null, centre, 1.5f, GroundMask)); // nobody to skip: the feet count

        var standing = Character(new Vector3(-30, 0, 30));
        centre = standing.Transform.Position + new Vector3(0, 1, 0);
        // The centre is 1 above the ground: a ray of 1.5 reaches it, one of 0.5 does not, and a
        // mask without layer 8 finds nothing.
        Assert.True(PhysicsTool.DetectGround(standing.Transform, centre, 1.5f, GroundMask));
        Assert.False(PhysicsTool.DetectGround(standing.Transform, centre, 0.5f, GroundMask));
        Assert.False(PhysicsTool.DetectGround(standing.Transform, centre, 1.5f, 1 << 3));

        // Asked by every walker every frame: once warm (a first move and a first ray), it makes no garbage.
        standing.Transform.Position += new Vector3(0.01f, 0, 0);
        PhysicsTool.DetectGround(standing.Transform, standing.Transform.Position + Vector3.UnitY, 1.5f, GroundMask);
        // The least of three rounds: garbage made on every call shows in each, a one-off of the
        // runtime's own (a type set up on first use while other tests load the machine) in one only.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // The counter covers this thread only, so tests running in parallel do not add to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                // Moving before each query makes the measurement include whatever work a changed
                // position causes, as with a real walker.
                standing.Transform.Position += new Vector3(0.01f, 0, 0);
                PhysicsTool.DetectGround(standing.Transform, standing.Transform.Position + Vector3.UnitY, 1.5f, GroundMask);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void Collision_rays_report_the_hit_and_use_the_direction_length()
    {
        var hit = default(RaycastHit);
        Assert.True(PhysicsTool.RaycastCollision(new Vector3(0, 1.5f, 10), new Vector3(20, 0, 0), ref hit));
        Assert.Equal("Tree", hit.collider!.Name);
        // The tree stands at x = 10 with radius 0.4, so its near side is at 9.6. The small
        // tolerance allows for float rounding.
        Assert.True(Vector3.Distance(new Vector3(9.6f, 1.5f, 10), hit.point) < 1e-4f, $"hit at {hit.point}");
        // The direction's length is the reach: this ray ends at x = 9, short of the trunk.
        Assert.False(PhysicsTool.RaycastCollision(new Vector3(0, 1.5f, 10), new Vector3(9, 0, 0), ref hit));
        Assert.False(PhysicsTool.RaycastCollisionLayer(new Vector3(0, 1.5f, 10), new Vector3(20, 0, 0), GroundMask, ref hit));
        // The mask lets the ray pass the tree. Falling 2 over 20 units from a height of 1.5, it
        // meets the ground at x = 15, whereas the level ray before it never does.
        Assert.True(PhysicsTool.RaycastCollisionLayer(new Vector3(0, 1.5f, 10), new Vector3(20, -2, 0), GroundMask, ref hit));
        Assert.Equal("Ground", hit.collider!.Name);
        // Trigger volumes are not collisions.
        Assert.False(PhysicsTool.RaycastCollision(new Vector3(-20, 1, -10), new Vector3(20, 0, 0), ref hit));
    }

    /// <summary>
    /// C# uses only the low five bits of an int shift count, so layer 33 acts as layer 1 and
    /// matches mask 2, not mask 1.
    /// </summary>
    [Theory]
    [InlineData(31, int.MinValue, true)]
    [InlineData(31, int.MaxValue, false)]
    [InlineData(0, 1, true)]
    [InlineData(5, 0b100000, true)]
    [InlineData(5, 0b010000, false)]
    [InlineData(33, 0b10, true)]
    [InlineData(33, 0b01, false)]
    public void Layer_masks_are_one_bit_per_layer_wrapping_at_32(int layer, int mask, bool inMask)
    {
        Assert.Equal(inMask, PhysicsTool.IsLayerInLayerMask(layer, mask));
        Assert.Equal(PhysicsTool.LayerToLayerMask(layer % 32), PhysicsTool.LayerToLayerMask(layer));
        // Compared with != 0 because layer 31 is the sign bit: its masked value is negative, and a
        // > 0 test would miss it.
        Assert.Equal(inMask, (PhysicsTool.LayerToLayerMask(layer) & mask) != 0);
    }

    [Fact]
    public void Layer_mask_of_31_and_33()
    {
        Assert.Equal(int.MinValue, PhysicsTool.LayerToLayerMask(31));
        Assert.Equal(PhysicsTool.LayerToLayerMask(1), PhysicsTool.LayerToLayerMask(33));
        Assert.Equal(2, PhysicsTool.LayerToLayerMask(33));
    }
}
