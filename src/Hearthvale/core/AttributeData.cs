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

    public static void Load(string folder = "") => Catalogues.Load<AttributeData>(folder);

    /// The first need of the type in catalogue order (a handful of needs: a look through them is enough).
    public static AttributeData? Get(AttributeType type)
    {
        foreach (var a in Catalogue<AttributeData>.Current.GetAll())
            if (a.type == type) return a;
        return null;
    }

    public static List<AttributeData> GetAll() => Catalogue<AttributeData>.Current.GetAll();
}
