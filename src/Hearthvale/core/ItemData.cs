namespace Hearthvale;

public class ItemData : CraftData
{
    /// Lowest first when an inventory must pick one of several items.
    public int priority;
    public int cargo_size = 1;
    public int trade_cost = 1;

    public virtual ItemType Type => ItemType.Default;

    public static new void Load(string folder = "") => Catalogues.Load<ItemData>(folder);

    public static new ItemData? Get(string id) => Catalogue<ItemData>.Current.Get(id);

    public static new List<ItemData> GetAll() => Catalogue<ItemData>.Current.GetAll();

    /// Units that fit into the given cargo units.
    public int GetQuantity(int cargo) => cargo / Math.Max(cargo_size, 1);

    internal static T? GetOfKind<T>(string? id) where T : ItemData => Catalogue<ItemData>.Current.Get<T>(id);
}

/// Equipment and weapons.
public class ItemEquipData : ItemData
{
    public EquipType equip_type = EquipType.Equip;
    public EquipSlot equip_slot = EquipSlot.None;
    public int armor;
    public BonusType bonus = BonusType.None;
    public float bonus_value;
    /// Definitions the bonus applies to; none means all.
    public GroupData? bonus_target;
    public int attack_damage;
    public float attack_range = 1f;
    /// Items a ranged weapon can shoot.
    public GroupData? projectile_group;
    /// Shot when no projectile item is carried.
    public Engine.Template? projectile_default;
    public Engine.Template? equip_prefab;

    public override ItemType Type => ItemType.Equipment;

    public static new ItemEquipData? Get(string id) => GetOfKind<ItemEquipData>(id);

    public bool IsWeapon() => equip_type is EquipType.WeaponMelee or EquipType.WeaponRanged;

    public bool IsRanged() => equip_type == EquipType.WeaponRanged;
}

/// Ammunition.
public class ItemProjData : ItemData
{
    /// Added to the weapon's damage.
    public int damage_bonus;
    public Engine.Template? projectile_prefab;

    public override ItemType Type => ItemType.Projectile;

    public static new ItemProjData? Get(string id) => GetOfKind<ItemProjData>(id);
}

/// Consumables: each amount is added to that need of whoever uses one unit.
public class ItemUseData : ItemData
{
    public int health;
    public int energy;
    public int hunger;
    public int thirst;
    public int happiness;

    public override ItemType Type => ItemType.Consumable;

    public static new ItemUseData? Get(string id) => GetOfKind<ItemUseData>(id);

    public int GetUseValue(AttributeType attribute) => attribute switch
    {
        AttributeType.Health => health,
        AttributeType.Energy => energy,
        AttributeType.Happiness => happiness,
        AttributeType.Hunger => hunger,
        AttributeType.Thirst => thirst,
        _ => 0,
    };
}
