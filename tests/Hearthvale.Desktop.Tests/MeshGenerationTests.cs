/*
 * Checks the geometry made for drawing, without opening a window. Primitives builds unit shapes,
 * ModelMeshes merges a model's parts into pieces by material slot and group at a chosen level of
 * detail, and TerrainMesher cuts a height field into coloured chunks. The meshes are read as plain
 * triangle lists, three vertices to a triangle, and are checked by counts, bounds, normals and
 * winding. BlobShadowTests covers the matrix that lays a shadow disc on the ground.
 */
using System.Numerics;
using Hearthvale.Desktop.Rendering;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Tests;

public class MeshGenerationTests
{
    /// <summary>
    /// A cylinder has two triangles per side and one per side in each cap, so 6 segments give 12 +
    /// 6 + 6 = 24. Zero segments gives 32, which is the count for 8 sides. A cone has one per side
    /// and one per side in its base: 7 + 7 = 14.
    /// </summary>
    public static TheoryData<PartShape, int, int> Shapes => new()
    {
        // shape, segments, triangles
        { PartShape.Box, 0, 12 },
        { PartShape.Cylinder, 6, 24 },
        { PartShape.Cylinder, 0, 32 },
        { PartShape.Cone, 7, 14 },
        { PartShape.Sphere, 8, 8 * 2 + 8 * 2 * 2 },
        { PartShape.Sphere, 5, 5 * 2 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Unit_shapes_are_low_poly_closed_outward_and_one_unit_across(PartShape shape, int segments, int triangles)
    {
        var mesh = Primitives.Build(shape, segments);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal(triangles * 3, mesh.VertexCount);
        for (int i = 0; i < mesh.VertexCount; i += 3)
        {
            // The shapes are convex and centred on the origin, so the direction from the origin to
            // a triangle's middle points outwards and can test its normal.
            var centre = (mesh.Positions[i] + mesh.Positions[i + 1] + mesh.Positions[i + 2]) / 3;
            Assert.True(Vector3.Dot(mesh.Normals[i], centre) > 0, $"{shape} triangle {i / 3} faces inwards");
            var winding = Vector3.Cross(mesh.Positions[i + 1] - mesh.Positions[i], mesh.Positions[i + 2] - mesh.Positions[i]);
            Assert.True(Vector3.Dot(winding, mesh.Normals[i]) > 0, $"{shape} triangle {i / 3} is wound against its normal");
        }
        var (min, max) = mesh.Bounds();
        Assert.Equal(1f, max.Y - min.Y, 3);
        // A ring with an odd number of corners falls short of the full width: five corners, one of
        // them on the x axis, span (1 + cos 36°) / 2, about 0.905.
        Assert.InRange(max.X - min.X, 0.9f, 1.0001f);
        Assert.Equal(0f, (min + max).Y, 3);
    }

    [Fact]
    public void Parts_merge_per_slot_and_group_with_their_colour_and_pose_baked_in()
    {
        var model = new Model
        {
            materials = { new Material { name = "bark" }, new Material { name = "leaves" } },
            parts =
            {
                new ModelPart { shape = PartShape.Box, material = "bark", color = new Engine.Color(0.5f, 0.25f, 0), position = new Vector3(0, 1, 0) },
                new ModelPart { shape = PartShape.Box, material = "leaves", scale = new Vector3(2) },
                new ModelPart { shape = PartShape.Box, material = "leaves", group = "arm" },
                new ModelPart { shape = PartShape.Box, material = "bark", position = new Vector3(0, -1, 0) },
            },
        };
        var pieces = ModelMeshes.Build(model);
        // The slot is the material's index in the model. The two bark boxes merge although other
        // parts stand between them, while the arm box stays apart from the other leaves because
        // its group differs.
        Assert.Equal(new[] { (0, ""), (1, ""), (1, "arm") }, pieces.Select(p => (p.Slot, p.Group)));
        var bark = pieces[0].Mesh;
        Assert.Equal(24, bark.TriangleCount);
        Assert.Equal(new Engine.Color(0.5f, 0.25f, 0), bark.Colors[0]);
        // A unit box reaches 0.5 from its centre, so the boxes at y = 1 and y = -1 span 1.5 down
        // to -1.5.
        Assert.Equal(1.5f, bark.Bounds().max.Y, 4);
        Assert.Equal(-1.5f, bark.Bounds().min.Y, 4);
        Assert.Equal(1f, pieces[1].Mesh.Bounds().max.X, 4);
    }

    [Fact]
    public void Coarser_levels_keep_each_slot_with_fewer_triangles_and_drop_parts_too_thin_to_see()
    {
        // a tree: a thin trunk under two wide crowns, and a small box that is the same at every level
        var model = new Model
        {
            materials = { new Material { name = "bark" }, new Material { name = "leaves" } },
            parts =
            {
                new ModelPart { shape = PartShape.Cylinder, segments = 6, material = "bark", scale = new Vector3(0.4f, 2, 0.4f) },
                new ModelPart { shape = PartShape.Cone, segments = 7, material = "leaves", scale = new Vector3(3, 2, 3), position = new Vector3(0, 2, 0) },
                new ModelPart { shape = PartShape.Sphere, segments = 8, material = "leaves", scale = new Vector3(2.5f), position = new Vector3(0, 3, 0) },
                new ModelPart { shape = PartShape.Box, material = "leaves", scale = new Vector3(1.5f) },
            },
        };
        int Triangles(int level, int slot) => ModelMeshes.Build(model, level).Where(p => p.Slot == slot).Sum(p => p.Mesh.TriangleCount);
        var full = ModelMeshes.Build(model, 0);
        // Cylinder 24, cone 14, sphere 48 and box 12 make 98 triangles at full detail.
        Assert.Equal(6 * 4 + 7 * 2 + Primitives.Sphere(8).TriangleCount + 12, full.Sum(p => p.Mesh.TriangleCount));
        // level 1: half the sides round, no end caps, every part still there
        Assert.Equal(3 * 2, Triangles(1, 0));
        // The cone's 7 segments halve to 3, rounded down, and its base is dropped, leaving 3
        // triangles. The sphere goes from 8 segments to 4, and the box keeps its 12.
        Assert.Equal(3 + Primitives.Sphere(4).TriangleCount + 12, Triangles(1, 1));
        // level 2: the trunk (under 40% of the widest crown across) is gone, the crowns have the fewest sides
        Assert.Equal(0, Triangles(2, 0));
        // The trunk is 0.4 across against 3 for the widest crown, about 13%. The leaves match
        // level 1, so the whole saving at this level is the trunk's 6 triangles.
        Assert.Equal(3 + Primitives.Sphere(4).TriangleCount + 12, Triangles(2, 1));
        Assert.True(Triangles(2, 1) + Triangles(2, 0) < Triangles(1, 1) + Triangles(1, 0));
        // the coarse crowns still reach as high as the full ones
        float Top(int level) => ModelMeshes.Build(model, level).Max(p => p.Mesh.Bounds().max.Y);
        // The sphere sets the top: its centre at 3 plus half of 2.5 gives 4.25 at both levels.
        Assert.Equal(Top(0), Top(2), 3);
    }

    [Theory]
    // radius, distance, screen height, level (-1: not drawn)
    [InlineData(3.5f, 10f, 720f, 0)]
    [InlineData(3.5f, 40f, 720f, 1)]
    [InlineData(3.5f, 150f, 720f, 2)]
    [InlineData(3.5f, 3000f, 720f, -1)]
    [InlineData(0.5f, 100f, 720f, 2)]
    [InlineData(0.5f, 400f, 720f, -1)]
    [InlineData(0.5f, 400f, 2160f, 2)] // the same crate on a taller screen still shows
    [InlineData(5f, 2f, 720f, 0)] // the eye inside it
    public void The_level_of_detail_follows_the_size_on_the_screen(float radius, float distance, float height, int level)
    {
        // The choice rests on size in pixels, not distance alone: the 0.5 radius at 400 is dropped
        // at 720 pixels high, but three times the height brings it back at level 2. With the eye
        // inside the sphere, distance 2 against radius 5, full detail must be chosen.
        Assert.Equal(level, DetailLevels.Choose(DetailLevels.ScreenRadius(radius, distance, 50, height)));
    }

    [Fact]
    public void A_mirrored_part_keeps_its_triangles_facing_out()
    {
        var unit = Primitives.Box();
        var mesh = new MeshData();
        // A negative scale on one axis reverses the winding of a triangle, so Append has to turn
        // the vertex order back. The loop tests winding and normals separately, because either
        // could be wrong alone.
        mesh.Append(unit, Matrix4x4.CreateScale(-1, 1, 1), Engine.Color.White);
        for (int i = 0; i < mesh.VertexCount; i += 3)
        {
            var centre = (mesh.Positions[i] + mesh.Positions[i + 1] + mesh.Positions[i + 2]) / 3;
            var winding = Vector3.Cross(mesh.Positions[i + 1] - mesh.Positions[i], mesh.Positions[i + 2] - mesh.Positions[i]);
            Assert.True(Vector3.Dot(winding, centre) > 0);
            Assert.True(Vector3.Dot(mesh.Normals[i], centre) > 0);
        }
    }

    [Fact]
    public void A_model_too_big_for_one_mesh_is_split_below_the_16_bit_limit()
    {
        var model = new Model();
        // The spheres share one slot and one group, so more than one piece can only come from the
        // split by size.
        for (int i = 0; i < 400; i++) model.parts.Add(new ModelPart { shape = PartShape.Sphere, segments = 16 });
        var pieces = ModelMeshes.Build(model);
        Assert.True(pieces.Count > 1);
        Assert.All(pieces, p => Assert.True(p.Mesh.VertexCount <= MeshData.MaxVertices));
        // The split must neither lose nor repeat a triangle.
        Assert.Equal(400 * Primitives.Sphere(16).TriangleCount, pieces.Sum(p => p.Mesh.TriangleCount));
    }

    [Fact]
    public void Terrain_chunks_cover_the_field_under_the_vertex_limit_coloured_by_slope()
    {
        using var host = new HeadlessHost(Path.GetTempPath());
        var terrain = host.Add<Terrain>("Ground");
        terrain.size = 256;
        // 257 samples along a side make 256 cells of one unit each, and two triangles per cell
        // give the total checked below.
        terrain.resolution = 257;
        terrain.Generate();
        // a cliff along one row
        for (int i = 0; i < 257; i++) terrain.Field[i, 200] = 60;

        var chunks = TerrainMesher.BuildChunks(terrain);
        // 64 chunks over 256 × 256 cells average 1024 cells, which is 2048 triangles or 6144
        // vertices, well inside a 16-bit index.
        Assert.Equal(64, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.VertexCount <= MeshData.MaxVertices));
        Assert.Equal(256 * 256 * 2, chunks.Sum(c => c.TriangleCount));
        Assert.All(chunks, c => Assert.All(c.Normals, n => Assert.True(n.Y > 0, "the ground faces the sky")));
        var all = chunks.SelectMany(c => c.Positions).ToList();
        // The terrain is centred on the origin, so its edges lie at half its size, 128 either way.
        Assert.Equal(-128f, all.Min(p => p.X), 3);
        Assert.Equal(128f, all.Max(p => p.Z), 3);

        // the steep cliff is grey rock, the flat grass green
        var cliff = chunks.SelectMany(c => Enumerable.Range(0, c.TriangleCount).Select(t => (c.Normals[t * 3], c.Colors[t * 3]))).Where(x => x.Item1.Y < 0.3f).ToList();
        // Assert.All passes on an empty list, so the cliff must first be shown to have steep
        // triangles.
        Assert.NotEmpty(cliff);
        Assert.All(cliff, x => Assert.Equal(terrain.rock_color.r, x.Item2.r, 1));
        var flat = TerrainMesher.GroundColor(terrain, 0, 0, 0, 0.5f);
        Assert.True(flat.g > flat.r && flat.g > flat.b);
    }
}

public class BlobShadowTests
{
    /// <summary>
    /// 17 samples across 64 units stand 4 apart, and the corner at -32 centres the field on the
    /// origin.
    /// </summary>
    private static HeightField Flat(float height)
    {
        var field = new HeightField(17, 64, new Vector3(-32, 0, -32));
        for (int j = 0; j < 17; j++) for (int i = 0; i < 17; i++) field[i, j] = height;
        return field;
    }

    [Fact]
    public void A_shadow_lies_on_the_ground_away_from_the_sun()
    {
        var sun = Vector3.Normalize(new Vector3(1, -1, 0)); // shining towards +x
        var m = BlobShadows.Place(Flat(2), new Vector3(0, 5, 0), 1, 2, sun)!.Value;
        // The height comes from the ground at 2 and not from the object at 5; Lift raises the disc
        // just above the surface.
        Assert.Equal(2 + BlobShadows.Lift, m.Translation.Y, 3);
        Assert.True(m.Translation.X > 0.5f, "the shadow falls on the side away from the sun");
        Assert.Equal(0, m.Translation.Z, 3);
        // stretched along the sun's way
        var along = Vector3.TransformNormal(Vector3.UnitX, m);
        var across = Vector3.TransformNormal(Vector3.UnitZ, m);
        // The disc's x and z axes are carried through the matrix without its translation, so their
        // lengths show the stretch each way.
        Assert.True(MathF.Abs(along.X) > MathF.Abs(across.Z));
    }

    [Fact]
    public void An_object_high_above_the_ground_casts_no_shadow_and_the_disc_faces_up()
    {
        // The light shines straight down here, so the height above the ground decides, not a
        // sideways shift. Callers must expect null when there is no shadow to draw.
        Assert.Null(BlobShadows.Place(Flat(0), new Vector3(0, 20, 0), 1, 15, -Vector3.UnitY));
        var disc = BlobShadows.Disc();
        Assert.All(disc.Normals, n => Assert.Equal(1f, n.Y, 4));
    }
}
