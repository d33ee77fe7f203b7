/*
 * Checks that a colonist's hit points are read from and written to its Health need when a needs
 * component is present, and are kept by the destructible itself when there is none. Make builds
 * the object in the rig's world, adding FakeNeeds on request, and the tests then change one side
 * and read the other. The armour cases go through the Character on the same object, whose
 * temporary bonuses feed into Armor.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.WorldObjects;

/// Stands in for the colonist's needs component: a Health need with a value and a maximum.
public sealed class FakeNeeds : Component, INeeds
{
    public float health = 100;
    public float max = 100;

    public float GetAttributeValue(AttributeType type) => type == AttributeType.Health ? health : 0;
    public float GetAttributeMax(AttributeType type) => type == AttributeType.Health ? max : 100;
    public void SetAttribute(AttributeType type, float value)
    {
        if (type == AttributeType.Health) health = Math.Clamp(value, 0, max);
    }
}

public sealed class ColonistDestructibleTests : IDisposable
{
    private readonly GameSceneRig rig = new();

    public void Dispose() => rig.Dispose();

    private ColonistDestructible Make(bool withNeeds, int armor = 0) =>
        rig.World.BuildTree(() =>
        {
            var o = new SceneObject("colonist", rig.World);
            o.Transform.Position = new Vector3(100, 0, 0);
            o.AddComponent<UniqueID>().uid = "colonist_1";
            o.AddComponent<Selectable>();
            o.AddComponent<Character>();
            if (withNeeds) o.AddComponent<FakeNeeds>();
            var d = o.AddComponent<ColonistDestructible>();
            d.armor = armor;
            return d;
        });

    [Fact]
    public void Hit_points_are_the_health_need()
    {
        var d = Make(withNeeds: true);
        var needs = d.Object.GetComponent<FakeNeeds>()!;
        d.HP = 40;
        Assert.Equal(40f, needs.health);
        // Fractions are cut off, not rounded: 39.9 reads as 39 and a maximum of 120.7 as 120. The
        // hit of 9 then starts from that whole 39, so the need ends at 30 and not at 30.9.
        needs.health = 39.9f;
        Assert.Equal(39, d.HP);
        needs.max = 120.7f;
        Assert.Equal(120, d.MaxHP);
        d.TakeDamage(9);
        Assert.Equal(30f, needs.health);
        // The cap is the whole MaxHP of 120; the fake's own clamp alone would have let the need
        // reach 120.7.
        d.Heal(500);
        Assert.Equal(120f, needs.health);
    }

    [Fact]
    public void Without_needs_it_keeps_its_own_hit_points()
    {
        var d = Make(withNeeds: false);
        d.TakeDamage(30);
        Assert.Equal(70, d.HP);
        Assert.Equal(100, d.MaxHP);
    }

    /// <summary>
    /// The percentage multiplies the armour before rounding: 3 × 1.5 = 4.5 gives 4, whereas
    /// rounding the 1.5 bonus by itself would give 5.
    /// </summary>
    [Theory]
    [InlineData(4, 0f, 0f, 4)]
    [InlineData(4, 0.5f, 0f, 6)]
    [InlineData(3, 0.5f, 0f, 4)]   // 4.5 rounds to the even 4
    [InlineData(5, 0.5f, 0f, 8)]   // 7.5 rounds to the even 8
    [InlineData(2, 0f, 2.5f, 4)]   // 2 + round(2.5) = 2 + 2
    public void Armour_counts_the_characters_bonuses(int armor, float percent, float flat, int expected)
    {
        var d = Make(withNeeds: true, armor: armor);
        var character = d.Object.GetComponent<Character>()!;
        if (percent != 0) character.SetTempBonusEffect(BonusType.ArmorPercent, percent, 10);
        if (flat != 0) character.SetTempBonusEffect(BonusType.ArmorValue, flat, 10);
        Assert.Equal(expected, d.Armor);
    }
}
