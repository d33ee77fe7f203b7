using System.Numerics;

namespace Hearthvale.Engine;

/// Draws a model at its object. Each renderer owns its material slots (copies of the model's, or the
/// ones written in content), so tinting one object leaves the others alone. Switch it off with Enabled.
public sealed class MeshRenderer : Component
{
    public Model? model;
    /// One material per slot of the model. Slots not written in content are copied from the model.
    public List<Material> materials = new();
    public bool cast_shadows = true;

    private readonly Dictionary<string, Transform?> anchors = new();
    // Place in the render scene's list, -1 when not in it.
    internal int sceneSlot = -1;

    /// Number of material slots.
    public int SlotCount => materials.Count;

    protected internal override void OnCreate() => FillSlots();

    protected internal override void OnEnable() => RenderScene.Of(World)?.Add(this);

    protected internal override void OnDisable() => RenderScene.Of(World)?.Remove(this);

    protected internal override void OnDestroy() => RenderScene.Of(World)?.Remove(this);

    /// Copies the model's slots into any slot this renderer does not have yet.
    public void FillSlots()
    {
        if (model == null) return;
        var slots = model.Slots;
        for (int i = materials.Count; i < slots.Count; i++) materials.Add(slots[i].Copy());
    }

    /// Changes the model; slots are taken from the new model.
    public void SetModel(Model? newModel)
    {
        if (newModel == model) return;
        model = newModel;
        materials.Clear();
        anchors.Clear();
        FillSlots();
    }

    /// The material of a slot, or null when there is no such slot.
    public Material? GetMaterial(int slot) => slot >= 0 && slot < materials.Count ? materials[slot] : null;

    /// Puts a material into a slot; nothing happens for a slot the renderer does not have or a null material.
    public void SetMaterial(int slot, Material? material)
    {
        if (material == null || slot < 0 || slot >= materials.Count) return;
        materials[slot] = material;
    }

    /// Sets the colour of every slot.
    public void SetColor(Color color)
    {
        foreach (var m in materials) m.color = color;
    }

    /// Multiplies the colour of every slot.
    public void Tint(Color color)
    {
        foreach (var m in materials) m.color *= color;
    }

    /// The transform a group of parts hangs from: the descendant object named like the group,
    /// else the renderer's own object.
    public Transform GetAnchor(string group)
    {
        if (string.IsNullOrEmpty(group)) return Transform;
        if (!anchors.TryGetValue(group, out var t) || t == null || t.Object.IsDestroyed)
        {
            t = FindDescendant(Transform, group);
            anchors[group] = t;
        }
        return t ?? Transform;
    }

    /// World matrix of one part of the model.
    public Matrix4x4 GetPartMatrix(ModelPart part) => part.LocalMatrix * GetAnchor(part.group).WorldMatrix;

    /// Sphere around the model in world space (for culling and sorting).
    public (Vector3 centre, float radius) WorldBounds
    {
        get
        {
            if (model == null) return (Transform.Position, 0);
            // kept while the object and its model stay as they are: a still forest is not measured again every frame
            int version = Transform.Version;
            if (boundsModel == model && boundsVersion == version) return bounds;
            var (c, r) = model.Bounds;
            var s = Transform.LossyScale;
            float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            // Groups can move away from the root; a generous margin keeps animated parts from being culled.
            bounds = (Transform.TransformPoint(c), r * scale * (model.HasGroups ? 1.5f : 1f));
            boundsModel = model;
            boundsVersion = version;
            return bounds;
        }
    }

    private (Vector3 centre, float radius) bounds;
    private Model? boundsModel;
    private int boundsVersion;

    private static Transform? FindDescendant(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.Object.Name == name) return child;
            var found = FindDescendant(child, name);
            if (found != null) return found;
        }
        return null;
    }
}
