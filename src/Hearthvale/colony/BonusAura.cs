using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Refills a need (or drains it, with a negative value) and grants a short bonus to the colonists near
/// its object, typically a building such as a campfire.
public class BonusAura : Component
{
    /// How long the bonus outlives the colonist's last frame in range, in game hours.
    public const float BonusDuration = 0.01f;

    public AttributeType attribute = AttributeType.None;
    public BonusType bonus = BonusType.None;
    /// Change per game hour of the need, and the value of the bonus.
    public float value;
    public float range = 10f;

    private Buildable? buildable;
    private Construction? construction;

    protected override void OnCreate()
    {
        GameSession.Of(World).Registry<BonusAura>().Add(this);
        buildable = GetComponent<Buildable>();
        construction = GetComponent<Construction>();
    }

    protected override void OnDestroy() => GameSession.Of(World).Registry<BonusAura>().Remove(this);

    protected override void OnUpdate()
    {
        if (GameSpeed.IsPaused() || !IsStanding()) return;
        float hours = GameSpeed.GameTimeSpeed() * Time.DeltaTime;
        var pos = Transform.Position;
        foreach (var colonist in Colonist.GetAll())
        {
            var c = colonist.Character;
            if (c == null || c.IsDead() || Vector3.Distance(colonist.Transform.Position, pos) >= range) continue;
            if (attribute != AttributeType.None) colonist.Attributes?.AddAttribute(attribute, hours * value);
            if (bonus != BonusType.None) c.SetTempBonusEffect(bonus, value, BonusDuration);
        }
    }

    /// A building still following the pointer, or a site not yet finished, warms nobody.
    public bool IsStanding() =>
        (buildable == null || buildable.IsDestroyed || !buildable.IsBuilding())
        && (construction == null || construction.IsDestroyed || (!construction.IsBuildMode() && construction.IsCompleted()));
}
