/*
 * Builds CPU meshes on demand, uploads them and keeps the handles, so repeated requests cost a
 * dictionary lookup. Models are stored per level of detail and stay until Dispose; terrains are
 * checked against their height field at each request. The cache owns the meshes, and callers
 * receive its own lists, which they should neither change nor keep across a terrain rebuild.
 */
using Hearthvale.Engine;
using Raylib_cs;
using Model = Hearthvale.Engine.Model;

namespace Hearthvale.Desktop.Rendering;

/// GPU meshes of models and terrains, built on first use and kept until the window closes
/// (terrains are rebuilt when their height field changes).
public sealed class MeshCache : IDisposable
{
    public sealed class GpuPiece
    {
        public required int Slot { get; init; }
        public required string Group { get; init; }
        public required Mesh Mesh { get; init; }
    }

    public sealed class TerrainChunk
    {
        public required Mesh Mesh { get; init; }
        public required System.Numerics.Vector3 Centre { get; init; }
        public required float Radius { get; init; }
    }

    private readonly Dictionary<(Model, int), List<GpuPiece>> models = new();
    /// <summary>
    /// Field and version are both kept because a replaced field could carry the same version number
    /// as the old one.
    /// </summary>
    private readonly Dictionary<Terrain, (int version, HeightField field, List<TerrainChunk> chunks)> terrains = new();

    public int MeshCount => models.Values.Sum(m => m.Count) + terrains.Values.Sum(t => t.chunks.Count);

    /// The model's meshes at a level of detail (0 the full model).
    public List<GpuPiece> Get(Model model, int level = 0)
    {
        if (models.TryGetValue((model, level), out var list)) return list;
        list = new List<GpuPiece>();
        // Empty pieces are not uploaded; a model without any vertices is still stored, as an empty
        // list, so it is not built again.
        foreach (var piece in ModelMeshes.Build(model, level))
            if (piece.Mesh.VertexCount > 0)
                list.Add(new GpuPiece { Slot = piece.Slot, Group = piece.Group, Mesh = RaylibConvert.Upload(piece.Mesh) });
        models[(model, level)] = list;
        return list;
    }

    public List<TerrainChunk> Get(Terrain terrain)
    {
        var field = terrain.Field;
        if (terrains.TryGetValue(terrain, out var entry) && entry.field == field && entry.version == field.Version) return entry.chunks;
        // The entry is filled whenever the key exists, even if it proved outdated. Its meshes are
        // freed here, so lists handed out earlier become invalid.
        if (terrains.ContainsKey(terrain)) Unload(entry.chunks);
        var chunks = new List<TerrainChunk>();
        foreach (var data in TerrainMesher.BuildChunks(terrain))
        {
            // The sphere encloses the bounding box: a box of 2 by 3 by 6 has a diagonal of 7, so
            // the radius is 3.5.
            var (min, max) = data.Bounds();
            chunks.Add(new TerrainChunk { Mesh = RaylibConvert.Upload(data), Centre = (min + max) / 2, Radius = (max - min).Length() / 2 });
        }
        terrains[terrain] = (field.Version, field, chunks);
        return chunks;
    }

    /// Forgets terrains that left the world.
    public void DropTerrainsExcept(IReadOnlyCollection<Terrain> live)
    {
        // Walks a copy of the keys because entries are removed on the way.
        foreach (var t in terrains.Keys.ToArray())
            if (!live.Contains(t))
            {
                Unload(terrains[t].chunks);
                terrains.Remove(t);
            }
    }

    private static void Unload(List<TerrainChunk> chunks)
    {
        foreach (var c in chunks) Raylib.UnloadMesh(c.Mesh);
    }

    /// <summary>
    /// Needs the window's graphics context; clearing both tables keeps a second call from freeing
    /// meshes twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var list in models.Values)
            foreach (var p in list) Raylib.UnloadMesh(p.Mesh);
        models.Clear();
        foreach (var t in terrains.Values) Unload(t.chunks);
        terrains.Clear();
    }
}
