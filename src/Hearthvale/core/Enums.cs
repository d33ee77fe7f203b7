namespace Hearthvale;

// The numbers are stored in saved games; the gaps are deliberate and must not be closed.
// AttributeType sits in its own file beside these.

public enum BonusType
{
    None = 0,
    AttackValue = 10,
    AttackPercent = 11,
    ArmorValue = 12,
    ArmorPercent = 13,
    AttackSpeed = 14,
    MoveSpeed = 16,
    GatherSpeed = 20,
    FactorySpeed = 22,
    ColonySize = 30,
    InventorySize = 32,
}

public enum ItemType
{
    Default = 0,
    Equipment = 10,
    Consumable = 20,
    Projectile = 30,
}

public enum EquipSlot
{
    None = 0,
    Hand = 5,
    Head = 10,
    Body = 20,
    Feet = 30,
}

public enum EquipType
{
    Equip = 0,
    WeaponMelee = 5,
    WeaponRanged = 10,
}

public enum BuildableType
{
    Default = 0,
    Grid = 10,
    Snap = 20,
}

public enum AttackGroup
{
    Neutral = 0,
    Ally = 10,
    Enemy = 20,
    CantAttack = 50,
}

public enum ZoneType
{
    None = 0,
    Harvest = 10,
}

public enum ColonyAttributeType
{
    GlobalAttribute = 0,
    ColonistAverage = 10,
}
