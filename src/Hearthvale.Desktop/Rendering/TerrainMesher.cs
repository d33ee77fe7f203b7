using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Rendering;

/// Turns a terrain's height field into flat-shaded chunk meshes, coloured grass, dirt or rock by
/// slope and height. Chunks keep each mesh well under the 16-bit vertex limit and let the view cull them.
public static class TerrainMesher
{
    public const int ChunkCells = 32;

    public static List<MeshData> BuildChunks(Terrain terrain, int chunkCells = ChunkCells)
    {
        var field = terrain.Field;
        int cells = field.Resolution - 1;
        var chunks = new List<MeshData>();
        for (int cz = 0; cz < cells; cz += chunkCells)
            for (int cx = 0; cx < cells; cx += chunkCells)
                chunks.Add(BuildChunk(terrain, cx, cz, Math.Min(chunkCells, cells - cx), Math.Min(chunkCells, cells - cz)));
        return chunks;
    }

    public static MeshData BuildChunk(Terrain terrain, int x0, int z0, int width, int depth)
    {
        var field = terrain.Field;
        var mesh = new MeshData();
        float minH = field.MinHeight, maxH = field.MaxHeight;
        float span = MathF.Max(0.001f, maxH - minH);
        var patches = new ValueNoise(terrain.seed + 101);
        Vector3 P(int i, int j) => field.Origin + new Vector3(i * field.CellSize, field[i, j], j * field.CellSize);
        for (int j = z0; j < z0 + depth; j++)
            for (int i = x0; i < x0 + width; i++)
            {
                var a = P(i, j); var b = P(i + 1, j); var c = P(i + 1, j + 1); var d = P(i, j + 1);
                // alternate the diagonal so long slopes do not show a grain
                bool flip = ((i + j) & 1) == 0;
                if (flip)
                {
                    Add(mesh, terrain, patches, a, d, c, minH, span, i, j, 0);
                    Add(mesh, terrain, patches, a, c, b, minH, span, i, j, 1);
                }
                else
                {
                    Add(mesh, terrain, patches, a, d, b, minH, span, i, j, 0);
                    Add(mesh, terrain, patches, b, d, c, minH, span, i, j, 1);
                }
            }
        return mesh;
    }

    private static void Add(MeshData mesh, Terrain terrain, ValueNoise patches, Vector3 a, Vector3 b, Vector3 c, float minH, float span, int i, int j, int half)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        float slope = MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        var centre = (a + b + c) / 3;
        float height01 = (centre.Y - minH) / span;
        float patch = patches.Sample(centre.X / 22f, centre.Z / 22f);
        mesh.Triangle(a, b, c, GroundColor(terrain, slope, height01, patch, Hash(i, j, half)));
    }

    /// Grass on the flat, bare patches here and there, dirt on slopes and rock where it is steep.
    public static Color GroundColor(Terrain terrain, float slopeDegrees, float height01, float patch, float jitter)
    {
        float dirt = MathUtil.Clamp01((slopeDegrees - 16f) / 12f);
        float bare = MathUtil.Clamp01((patch - 0.72f) / 0.1f);
        dirt = MathF.Max(dirt, bare * 0.75f);
        // low meadows lush, high ones drier
        var grass = Color.Lerp(terrain.grass_color, new Color(terrain.grass_color.r * 1.18f, terrain.grass_color.g * 1.08f, terrain.grass_color.b * 0.8f), height01);
        var ground = Color.Lerp(grass, terrain.dirt_color, dirt);
        float rock = MathUtil.Clamp01((slopeDegrees - 32f) / 10f);
        ground = Color.Lerp(ground, terrain.rock_color, rock);
        // a little noise per triangle so the ground is not one flat tone
        float light = 1f + (jitter - 0.5f) * 0.07f;
        return new Color(ground.r * light, ground.g * light, ground.b * light, 1);
    }

    private static float Hash(int i, int j, int k)
    {
        uint h = (uint)(i * 73856093) ^ (uint)(j * 19349663) ^ (uint)(k * 83492791);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }
}
