using Hearthvale.Engine;

namespace Hearthvale;

/// A colonist's hit points: they are its Health need, and its armour includes its bonuses.
public class ColonistDestructible : Destructible
{
    [Runtime] public Character? character;
    [Runtime] public CSObject? colonist;
    private INeeds? needs;

    protected override void OnCreate()
    {
        base.OnCreate();
        character = GetComponent<Character>();
        var cs = GetComponent<CSObject>();
        colonist = cs != null && cs.IsColonist ? cs : null;
        needs = GetComponent<INeeds>();
    }

    private INeeds? Needs => needs ??= GetComponent<INeeds>();

    protected override bool HPChangesElsewhere => true;

    public override int HP
    {
        get => Needs != null ? (int)Needs.GetAttributeValue(AttributeType.Health) : hp;
        set
        {
            Needs?.SetAttribute(AttributeType.Health, value);
            hp = value;
        }
    }

    public override int MaxHP
    {
        get => Needs != null ? (int)Needs.GetAttributeMax(AttributeType.Health) : max_hp;
        set => max_hp = value;
    }

    /// Its own armour and that of what it wears (leather on the body, a helmet), raised by its bonuses.
    /// Worn armour once counted nowhere: a settler in leather and iron took every bite as one in its shirt.
    public override int Armor
    {
        get
        {
            if (character == null) return armor;
            int worn = character.Equip?.GetEquipArmorBonus() ?? 0;
            float percent = character.GetBonusValue(BonusType.ArmorPercent);
            float flat = character.GetBonusValue(BonusType.ArmorValue);
            return MathUtil.RoundToInt((1 + percent) * (armor + worn)) + MathUtil.RoundToInt(flat);
        }
        set => armor = value;
    }
}
