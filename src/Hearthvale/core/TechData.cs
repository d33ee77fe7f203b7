namespace Hearthvale;

/// A technology: researched once, then grants its bonus.
public class TechData : CraftData
{
    public BonusType effect = BonusType.None;
    public float value;
    /// World objects the bonus applies to; empty means all.
    public GroupData[] selectable_targets = Array.Empty<GroupData>();
    /// Definitions the bonus applies to; empty means all.
    public GroupData[] craftable_targets = Array.Empty<GroupData>();

    public static new void Load(string folder = "") => Catalogues.Load<TechData>(folder);

    public static new TechData? Get(string id) => Catalogue<TechData>.Current.Get(id);

    public static new List<TechData> GetAll() => Catalogue<TechData>.Current.GetAll();

    public bool CanTarget(Selectable? target)
    {
        if (target == null || selectable_targets == null || selectable_targets.Length == 0) return true;
        foreach (var group in selectable_targets)
            if (group != null && target.HasGroup(group)) return true;
        return false;
    }

    public bool CanTarget(CraftData? item)
    {
        if (item == null || craftable_targets == null || craftable_targets.Length == 0) return true;
        foreach (var group in craftable_targets)
            if (group != null && item.HasGroup(group)) return true;
        return false;
    }
}
