using Hearthvale.Engine;

namespace Hearthvale.Desktop.Rendering;

/// A model's parts merged into one mesh per material slot and group (and split again when a
/// merged mesh would pass the 16-bit vertex limit). Pure: the GPU upload happens in MeshCache.
/// Levels of detail for objects small on the screen: level 1 rounds with half the sides and no end
/// caps, level 2 with the fewest sides and without the parts too thin to see at that size.
public static class ModelMeshes
{
    public const int Levels = 3;
    /// At the coarsest level a part narrower than this share of the model's widest part is left out.
    public const float CoarsestPartShare = 0.4f;

    public sealed record Piece(int Slot, string Group, MeshData Mesh);

    public static List<Piece> Build(Model model, int level = 0)
    {
        var shapes = new Dictionary<(PartShape, int), MeshData>();
        bool caps = level == 0;
        var pieces = new List<Piece>();
        var open = new Dictionary<(int slot, string group), MeshData>();
        float widest = model.parts.Count == 0 ? 0 : model.parts.Max(Width);
        foreach (var part in model.parts)
        {
            if (level >= 2 && Width(part) < widest * CoarsestPartShare) continue;
            var key = (model.SlotOf(part), part.group);
            int segments = Sides(part, level);
            if (!shapes.TryGetValue((part.shape, segments), out var unit))
                shapes[(part.shape, segments)] = unit = Primitives.Build(part.shape, segments, caps);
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

    // How wide a part is across (a trunk is tall but thin): what still shows of it from far away.
    private static float Width(ModelPart p) => MathF.Max(MathF.Abs(p.scale.X), MathF.Abs(p.scale.Z));

    // Sides round a cylinder, cone or sphere at a level (a box is a box at every level).
    private static int Sides(ModelPart part, int level)
    {
        if (level == 0 || part.shape == PartShape.Box) return part.segments;
        int full = part.segments > 0 ? part.segments : part.shape == PartShape.Sphere ? Primitives.DefaultSphereSides : Primitives.DefaultRoundSides;
        int least = part.shape == PartShape.Sphere ? 4 : 3;
        return Math.Max(least, level == 1 ? full / 2 : least);
    }
}
