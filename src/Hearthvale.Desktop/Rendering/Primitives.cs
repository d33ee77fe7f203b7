/*
 * Builds the white unit meshes that ModelMeshes appends with each part's matrix and colour. Build
 * picks the shape, puts a default in place of a segment count of zero or less, and hands over to a
 * builder that returns a fresh MeshData. The builders share no state, so the order of calls does
 * not matter. Corners run anticlockwise as seen from outside, and a new face must do the same,
 * since SceneRenderer culls by winding.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Rendering;

/// Our own low-poly unit shapes: one unit across, centred on the origin, white.
public static class Primitives
{
    /// <summary>
    /// ModelMeshes falls back on these defaults too when a part gives no count, so a default
    /// cylinder has 4 sides at level 1.
    /// </summary>
    public const int DefaultRoundSides = 8;
    public const int DefaultSphereSides = 8;

    /// Without caps, cylinders and cones lose their end discs (seen from far above a tree, no one misses them).
    public static MeshData Build(PartShape shape, int segments = 0, bool caps = true) => shape switch
    {
        PartShape.Box => Box(),
        PartShape.Cylinder => Cylinder(segments > 0 ? segments : DefaultRoundSides, caps),
        PartShape.Cone => Cone(segments > 0 ? segments : DefaultRoundSides, caps),
        PartShape.Sphere => Sphere(segments > 0 ? segments : DefaultSphereSides),
        _ => Box(),
    };

    public static MeshData Box()
    {
        var m = new MeshData();
        var w = Color.White;
        Vector3 V(float x, float y, float z) => new(x * 0.5f, y * 0.5f, z * 0.5f);
        m.Quad(V(-1, -1, 1), V(1, -1, 1), V(1, 1, 1), V(-1, 1, 1), w);     // +z
        m.Quad(V(1, -1, -1), V(-1, -1, -1), V(-1, 1, -1), V(1, 1, -1), w); // -z
        m.Quad(V(1, -1, 1), V(1, -1, -1), V(1, 1, -1), V(1, 1, 1), w);     // +x
        m.Quad(V(-1, -1, -1), V(-1, -1, 1), V(-1, 1, 1), V(-1, 1, -1), w); // -x
        m.Quad(V(-1, 1, 1), V(1, 1, 1), V(1, 1, -1), V(-1, 1, -1), w);     // +y
        m.Quad(V(-1, -1, -1), V(1, -1, -1), V(1, -1, 1), V(-1, -1, 1), w); // -y
        return m;
    }

    /// <summary>
    /// Point i of a level ring, turning from +x towards +z. Callers ask for i + 1 up to sides,
    /// where the angle is a full turn and meets point 0 again, so the last side closes without a
    /// special case.
    /// </summary>
    private static Vector3 Ring(int i, int sides, float radius, float y)
    {
        float a = i * MathF.Tau / sides;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    public static MeshData Cylinder(int sides, bool caps = true)
    {
        // Fewer than three sides would enclose nothing. With 8 sides the loop gives 16 wall
        // triangles, plus 8 for each end when caps are on.
        sides = Math.Max(3, sides);
        var m = new MeshData();
        var w = Color.White;
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < sides; i++)
        {
            var b0 = Ring(i, sides, 0.5f, -0.5f); var b1 = Ring(i + 1, sides, 0.5f, -0.5f);
            var t0 = Ring(i, sides, 0.5f, 0.5f); var t1 = Ring(i + 1, sides, 0.5f, 0.5f);
            m.Quad(b0, t0, t1, b1, w);
            if (!caps) continue;
            m.Triangle(top, t1, t0, w);
            m.Triangle(bottom, b0, b1, w);
        }
        return m;
    }

    public static MeshData Cone(int sides, bool caps = true)
    {
        sides = Math.Max(3, sides);
        var m = new MeshData();
        var w = Color.White;
        var tip = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < sides; i++)
        {
            var b0 = Ring(i, sides, 0.5f, -0.5f); var b1 = Ring(i + 1, sides, 0.5f, -0.5f);
            m.Triangle(b0, tip, b1, w);
            if (caps) m.Triangle(bottom, b0, b1, w);
        }
        return m;
    }

    /// A sphere of latitude rings; sides around, sides/2 rings from pole to pole.
    public static MeshData Sphere(int sides)
    {
        sides = Math.Max(4, sides);
        int rings = Math.Max(2, sides / 2);
        var m = new MeshData();
        var w = Color.White;
        Vector3 P(int ring, int i)
        {
            float phi = MathF.PI * ring / rings; // 0 at the top pole
            float y = MathF.Cos(phi) * 0.5f, r = MathF.Sin(phi) * 0.5f;
            float a = i * MathF.Tau / sides;
            return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        for (int ring = 0; ring < rings; ring++)
            for (int i = 0; i < sides; i++)
            {
                var a = P(ring, i); var b = P(ring, i + 1); var c = P(ring + 1, i + 1); var d = P(ring + 1, i);
                // At a pole two corners fall on the same spot, so a quad there would hold an empty
                // triangle; the first and last rings use one triangle a side instead. With 4 sides
                // only those two rings exist, giving an octahedron of 8 triangles; 8 sides give
                // 48.
                if (ring == 0) m.Triangle(a, c, d, w);
                else if (ring == rings - 1) m.Triangle(a, b, d, w);
                else m.Quad(a, b, c, d, w);
            }
        return m;
    }
}
