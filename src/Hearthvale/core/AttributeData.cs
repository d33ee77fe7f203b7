using Hearthvale.Engine;

namespace Hearthvale;

/// A need such as hunger. Its content file names the kind with "class", since "type" is the need.
public class AttributeData : DataAsset
{
    public AttributeType type = AttributeType.None;
    public string title = "";
    public float start_value = 100f;
    [Positive] public float max_value = 100f;
    public float value_per_hour = -100f;
    public string low_status = "";
    /// At or below this the need counts as low.
    public float low_threshold = 25f;
    /// Health change per game hour while the need is empty.
    public float deplete_hp_loss = -100f;

    public static readonly List<AttributeData> list = new();

    public static void Load(string folder = "") => CSData.Refill(list, folder);

    public static AttributeData? Get(AttributeType type)
    {
        foreach (var a in list)
            if (a.type == type) return a;
        return null;
    }

    public static List<AttributeData> GetAll() => list;
}
