using Hearthvale.Engine;

namespace Hearthvale;

/// Dresses a villager-shaped character in its own model (a raider's, a merchant's) while keeping the
/// villager's limbs, clips and attachment points.
public class BodyLook : Component
{
    public Model? model;

    protected override void OnCreate()
    {
        if (model == null) return;
        var body = Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true).FirstOrDefault(r => r.Object.Name == "Model");
        body?.SetModel(model);
    }
}
