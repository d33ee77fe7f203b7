/*
 * Crosses each shape kind with rays that miss and rays that hit, at finite and endless lengths.
 * Build puts one shape at the origin, MissingRay supplies a ray by name, and the two theories ask
 * both the collider itself or its surface and the PhysicsWorld queries. The rays depend on the
 * sizes chosen in Build, so a larger shape needs its rays moved as well.
 */
using System.Numerics;

namespace Hearthvale.Engine.Tests;

/// Rays that pass a shape must not hit it, whatever their length; rays that hit report a point on
/// the ray within its length. Picking takes the nearest hit, so one bogus far hit steals clicks.
public class RayMissTests : IDisposable
{
    private readonly HeadlessHost host = new(contentRoot: Path.GetTempPath());
    private World W => host.World;
    private PhysicsWorld P => host.World.GetService<PhysicsWorld>();

    public void Dispose() => host.Dispose();

    private const float Endless = float.PositiveInfinity;

    // Every shape sits at the origin within one unit of it (the terrain is flat at height 0 over 64 units).
    private Collider Build(string shape) => shape switch
    {
        "box" => Shapes.Box(W, Vector3.Zero, new Vector3(2)),
        "turned-box" => Shapes.Box(W, Vector3.Zero, new Vector3(2), rotation: MathUtil.FromEuler(20, 45, 0)),
        "sphere" => Shapes.Sphere(W, Vector3.Zero, 1),
        "capsule" => Shapes.Capsule(W, Vector3.Zero, 0.5f, 2f),
        "lying-capsule" => Shapes.Capsule(W, Vector3.Zero, 0.5f, 2f, MathUtil.FromEuler(0, 0, 90)),
        _ => FlatTerrain(),
    };

    /// <summary>
    /// Terrain comes from yaml rather than Shapes; height 0 makes it flat, so its surface is the
    /// plane y = 0.
    /// </summary>
    private Collider FlatTerrain()
    {
        host.LoadSceneYaml("""
            objects:
              - name: Ground
                components:
                  - type: Terrain
                    size: 64
                    resolution: 33
                    height: 0
                  - type: TerrainCollider
            """);
        return W.FindComponent<TerrainCollider>()!;
    }

    /// <summary>
    /// Gives 5 shapes × 5 rays × 2 lengths = 50 cases, plus 4 × 2 = 8 for terrain. Terrain has its
    /// own rays because some of the others would meet the ground: over-from-far sinks through y = 0
    /// about 10 units past the origin.
    /// </summary>
    public static TheoryData<string, string, float> Misses()
    {
        var rays = new[] { "beside-by-a-little", "beside-by-a-lot", "over-from-far", "away", "short" };
        var data = new TheoryData<string, string, float>();
        foreach (var shape in new[] { "box", "turned-box", "sphere", "capsule", "lying-capsule" })
            foreach (var ray in rays)
                foreach (var length in new[] { Endless, 1000f })
                    data.Add(shape, ray, length);
        foreach (var ray in new[] { "terrain-above-skyward", "terrain-level-above", "terrain-beside-field", "short" })
            foreach (var length in new[] { Endless, 1000f })
                data.Add("terrain", ray, length);
        return data;
    }

    /// <summary>
    /// The third value caps the length and is Endless unless stopping early is the point of the
    /// ray. The nearest pass is at z = 1.8, just outside a cube's corner reach of √3 = 1.732;
    /// over-from-far crosses the y axis at height 4.
    /// </summary>
    private static (Vector3 origin, Vector3 dir, float lengthCap) MissingRay(string ray) => ray switch
    {
        // Every shape above fits inside a ball of radius 1.75 about the origin.
        "beside-by-a-little" => (new Vector3(-20, 0, 1.8f), Vector3.UnitX, Endless),
        "beside-by-a-lot" => (new Vector3(-20, 0, 40), Vector3.UnitX, Endless),
        // A camera's ray from far off, passing over the shape towards the distance.
        "over-from-far" => (new Vector3(-300, 120, -300), Vector3.Normalize(new Vector3(300, -116, 300)), Endless),
        "away" => (new Vector3(-5, 0, 0), -Vector3.UnitX, Endless),
        // Aimed straight at the shape but stopping 2 units short.
        "short" => (new Vector3(-10, 0.2f, 0.1f), Vector3.UnitX, 6f),
        "terrain-above-skyward" => (new Vector3(3, 5, 3), Vector3.Normalize(new Vector3(1, 1, 0.5f)), Endless),
        "terrain-level-above" => (new Vector3(-50, 2, 3), Vector3.UnitX, Endless),
        "terrain-beside-field" => (new Vector3(100, 20, 0), -Vector3.UnitY, Endless),
        _ => throw new ArgumentException(ray),
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_ray_that_passes_a_shape_does_not_hit_it_whatever_its_length(string shape, string ray, float length)
    {
        var target = Build(shape);
        var (origin, dir, cap) = MissingRay(ray);
        // The shared short ray runs level above the ground and would never aim at it, so terrain
        // gets one going down from y = 10 that ends at y = 2.
        if (ray == "short" && shape == "terrain") { origin = new Vector3(0, 10, 0); dir = -Vector3.UnitY; cap = 8; }
        // The smaller limit wins: short keeps its 6 or 8 at either length, while the other rays
        // run for the full length of the case.
        float len = MathF.Min(length, cap);

        // Four routes must agree on the miss: the shape's own test, the nearest hit, the list of
        // hits, and the search through every collider.
        Assert.False(target.Raycast(origin, dir, len, out var own), $"hit at {own.distance}");
        Assert.False(P.Raycast(origin, dir, out var first, len), $"hit {first.collider?.Name} at {first.distance}");
        Assert.Empty(P.RaycastAll(origin, dir, len));
        Assert.False(P.RaycastEveryCollider(origin, dir, out _, len));
    }

    public static TheoryData<string, float> Hits()
    {
        var data = new TheoryData<string, float>();
        foreach (var shape in new[] { "box", "turned-box", "sphere", "capsule", "lying-capsule", "terrain" })
            foreach (var length in new[] { Endless, 1000f, 30f })
                data.Add(shape, length);
        return data;
    }

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_ray_that_hits_reports_a_point_on_itself_on_the_surface_within_its_length(string shape, float length)
    {
        var target = Build(shape);
        var origin = new Vector3(-12, 9, -4);
        // Aims a little off the centre, 15.5 units away, so even the shortest length of 30 reaches
        // each shape. The direction has length 1, which lets origin + dir * distance below give a
        // point in world units.
        var dir = Vector3.Normalize(new Vector3(0.1f, 0.2f, 0.05f) - origin);

        var hits = P.RaycastAll(origin, dir, length);
        // Single also rules out a second hit where the ray leaves the shape again.
        var hit = Assert.Single(hits);
        Assert.Same(target, hit.collider);
        // The bound of 20 holds for endless rays too. The farthest expected hit is the flat
        // terrain, at 9 / 8.8 × 15.5 = 15.9.
        Assert.True(hit.distance >= 0 && hit.distance <= MathF.Min(length, 20), $"distance {hit.distance}");
        var onRay = origin + dir * hit.distance;
        Assert.True(Vector3.Distance(onRay, hit.point) < 1e-3f, $"{hit.point} is off the ray");
        // A point on the surface is its own closest point, so this distance is zero but for
        // rounding.
        Assert.True(Vector3.Distance(target.ClosestPoint(hit.point), hit.point) < 0.02f, $"{hit.point} is off the surface");
        Assert.True(Vector3.Dot(hit.normal, dir) < 0, "the normal faces the ray");
    }
}
