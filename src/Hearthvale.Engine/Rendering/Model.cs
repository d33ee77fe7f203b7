using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Hearthvale.Engine;

public enum PartShape { Box, Cylinder, Cone, Sphere }

/// One primitive of a model. Every shape is one unit across, centred on its position:
/// a box of 1×1×1, a cylinder and a cone of radius 0.5 and height 1 (the cone's tip up), a sphere of radius 0.5.
public sealed class ModelPart
{
    public string name = "";
    public PartShape shape = PartShape.Box;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    /// Baked into the part; the slot's material colour multiplies it.
    public Color color = Color.White;
    /// Name of the model's material slot; empty is the first slot.
    public string material = "";
    /// Parts of a group are placed relative to the descendant object of that name, so an animator can move them.
    public string group = "";
    /// Sides of round shapes (cylinder, cone, sphere); 0 takes the shape's default.
    public int segments;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}

/// A model made of primitive parts, read from content/models/NAME.yaml. The material list is the
/// model's slots; a model without any gets one white slot.
[ContentFolder("models")]
public sealed class Model : Asset, ICheckedAsset
{
    public List<Material> materials = new();
    public List<ModelPart> parts = new();

    private List<Material>? slots;

    /// The material slots, at least one.
    public IReadOnlyList<Material> Slots
    {
        get
        {
            if (slots != null) return slots;
            slots = materials.Count > 0 ? materials : new List<Material> { new() { name = "default" } };
            return slots;
        }
    }

    /// Index of the slot a part uses; an unknown name falls back to the first slot.
    public int SlotOf(ModelPart part)
    {
        if (string.IsNullOrEmpty(part.material)) return 0;
        var s = Slots;
        for (int i = 0; i < s.Count; i++)
            if (s[i].name == part.material) return i;
        return 0;
    }

    /// Names of the groups used by parts, in first-use order.
    public IEnumerable<string> Groups => parts.Select(p => p.group).Where(g => g.Length > 0).Distinct();

    private (Vector3 centre, float radius)? bounds;
    private bool? hasGroups;

    /// True when some part hangs from a named group.
    public bool HasGroups => hasGroups ??= parts.Any(p => p.group.Length > 0);

    /// Sphere around every part in model space (a part's unit shape fits a sphere of radius √3/2).
    /// Computed once: models are not changed after loading.
    public (Vector3 centre, float radius) Bounds => bounds ??= ComputeBounds();

    private (Vector3 centre, float radius) ComputeBounds()
    {
        if (parts.Count == 0) return (Vector3.Zero, 0);
        static float Reach(ModelPart p) => 0.5f * MathF.Max(MathF.Abs(p.scale.X), MathF.Max(MathF.Abs(p.scale.Y), MathF.Abs(p.scale.Z))) * 1.7321f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in parts)
        {
            float r = Reach(p);
            min = Vector3.Min(min, p.position - new Vector3(r));
            max = Vector3.Max(max, p.position + new Vector3(r));
        }
        var centre = (min + max) / 2;
        float radius = 0;
        foreach (var p in parts) radius = MathF.Max(radius, Vector3.Distance(centre, p.position) + Reach(p));
        return (centre, radius);
    }

    void ICheckedAsset.Check(YamlMappingNode map, YamlBinder.Context ctx)
    {
        var names = new HashSet<string>(materials.Select(m => m.name));
        var partNodes = map.Children.TryGetValue(new YamlScalarNode("parts"), out var pn) ? pn as YamlSequenceNode : null;
        if (parts.Count == 0) ctx.Error(map, "parts", "a model needs at least one part");
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            YamlNode? node = partNodes != null && i < partNodes.Children.Count ? partNodes.Children[i] : map;
            if (p.material.Length > 0 && !names.Contains(p.material))
                ctx.Error(node, $"parts[{i}].material", $"no material slot named '{p.material}'");
            if (p.segments is < 0 or > 64)
                ctx.Error(node, $"parts[{i}].segments", "segments must be 0 (default) to 64");
        }
    }
}
