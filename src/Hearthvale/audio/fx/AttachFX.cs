using Hearthvale.Engine;

namespace Hearthvale;

/// Names a point of a model where something is held or worn (a hand, the head); equipment finds it by id.
public class AttachFX : Component
{
    public string id = "";

    /// The attachment point of that id on the object or below it; null when the model has none.
    public static AttachFX? Find(SceneObject? root, string id)
    {
        if (root == null || string.IsNullOrEmpty(id)) return null;
        foreach (var point in root.GetComponentsInChildren<AttachFX>(includeInactive: true))
            if (point.id == id) return point;
        return null;
    }
}
