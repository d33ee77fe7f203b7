namespace Hearthvale;

/// A quantity of one item kind.
public sealed class ItemSet
{
    public ItemData? item;
    public int quantity;

    public ItemSet() { }

    public ItemSet(ItemData? item, int quantity)
    {
        this.item = item;
        this.quantity = quantity;
    }
}

/// A quantity of any items of a group.
public sealed class GroupSet
{
    public GroupData? group;
    public int quantity;

    public GroupSet() { }

    public GroupSet(GroupData? group, int quantity)
    {
        this.group = group;
        this.quantity = quantity;
    }
}

/// The summed cost of a definition, made fresh for each caller.
public sealed class CraftCostData
{
    public Dictionary<ItemData, int> items = new();
    public Dictionary<GroupData, int> fillers = new();
    public Dictionary<CraftData, int> requirements = new();
}

/// A temporary bonus on a character.
public sealed class BonusEffectData
{
    public BonusType type;
    public float value;
    public float duration;

    public BonusEffectData(BonusType type, float value, float duration)
    {
        this.type = type;
        this.value = value;
        this.duration = duration;
    }
}
