using Hearthvale.Engine;

namespace Hearthvale.Desktop.Rendering;

/// A model's parts merged into one mesh per material slot and group (and split again when a
/// merged mesh would pass the 16-bit vertex limit). Pure: the GPU upload happens in MeshCache.
public static class ModelMeshes
{
    public sealed record Piece(int Slot, string Group, MeshData Mesh);

    public static List<Piece> Build(Model model)
    {
        var shapes = new Dictionary<(PartShape, int), MeshData>();
        var pieces = new List<Piece>();
        var open = new Dictionary<(int slot, string group), MeshData>();
        foreach (var part in model.parts)
        {
            var key = (model.SlotOf(part), part.group);
            if (!shapes.TryGetValue((part.shape, part.segments), out var unit))
                shapes[(part.shape, part.segments)] = unit = Primitives.Build(part.shape, part.segments);
            if (!open.TryGetValue(key, out var mesh) || mesh.VertexCount + unit.VertexCount > MeshData.MaxVertices)
            {
                mesh = new MeshData();
                open[key] = mesh;
                pieces.Add(new Piece(key.Item1, key.group, mesh));
            }
            mesh.Append(unit, part.LocalMatrix, part.color);
        }
        return pieces;
    }
}
