using System.Numerics;

namespace Hearthvale;

/// Looking after oneself: a colonist whose thirst runs low drinks from the colony stock, and one that is
/// tired, cold or wounded rests by the fire until it is rested, warm and no longer wounded. Without it a
/// colony left alone dies of thirst within two days, since only eating happens by itself.
public class WorkNeeds : WorkBasic
{
    /// Drinking from the stock (an item use).
    public ActionUse? action_drink;
    /// Resting by the fire (a sleep).
    public ActionSleep? action_rest;
    /// A rest goes on until the needs it serves are this close to their maximum.
    public float rested_margin = 2f;
    /// Nobody lies down, or stays asleep, with a hostile creature this near.
    public float enemy_range = 15f;

    /// It runs for colonists whose needs are empty: that is when they need it most.
    public override bool RefillsNeeds => true;

    /// Where to rest: the nearest standing warm building, else the main headquarters.
    public override Interactable? FindBestTarget(Vector3 pos)
    {
        Interactable? best = null;
        float bestDist = range;
        foreach (var aura in GameSession.Current.Registry<BonusAura>())
        {
            if (aura.IsDestroyed || aura.attribute != AttributeType.Heat || aura.value <= 0f || !aura.IsStanding()) continue;
            var at = aura.GetComponent<Interactable>();
            if (at == null) continue;
            float d = Vector3.Distance(at.Transform.Position, pos);
            if (d < bestDist) { bestDist = d; best = at; }
        }
        return best ?? Headquarter.GetMain()?.GetComponent<Interactable>();
    }

    public override bool CanDoWork(Colonist colonist, Interactable? target)
    {
        var needs = colonist.Attributes;
        var c = colonist.Character;
        if (needs == null || c == null || target == null) return false;
        // A rest ends once rested and warm, or when thirst or hunger need seeing to: nobody eats asleep.
        if (colonist.GetWork() == this && c.GetCurrentAction() is ActionSleep)
            return !IsRested(needs) && !IsLow(needs, AttributeType.Thirst) && !IsLow(needs, AttributeType.Hunger)
                && CanRest(c, target);
        return CanDrink(colonist) || (NeedsRest(needs) && CanRest(c, target));
    }

    private bool CanRest(Character c, Interactable target) =>
        action_rest != null && action_rest.CanDoAction(c, target)
        && !IsEnemyNear(c.Transform.Position) && !IsEnemyNear(target.Transform.Position);

    /// A living creature that hunts (or is fighting) within enemy_range: a sleeper would lie there and be
    /// bitten to death, and a fighter would lie down mid-fight.
    private bool IsEnemyNear(Vector3 pos)
    {
        foreach (var e in Enemy.GetAll())
        {
            if (e.IsDestroyed || e.IsDead()) continue;
            if (e.behavior != EnemyBehavior.Aggressive && e.state != EnemyState.Attack) continue;
            if (Vector3.Distance(e.Transform.Position, pos) < enemy_range) return true;
        }
        return false;
    }

    public override void StartWork(Colonist colonist)
    {
        var target = colonist.GetWorkTarget();
        if (CanDrink(colonist)) colonist.AutoOrder(action_drink, null);
        else if (target != null) colonist.AutoOrder(action_rest, target);
    }

    private bool CanDrink(Colonist colonist)
    {
        var needs = colonist.Attributes;
        var c = colonist.Character;
        return action_drink != null && needs != null && c != null && needs.HasAttribute(AttributeType.Thirst)
            && IsLow(needs, AttributeType.Thirst) && action_drink.CanDoAction(c, null);
    }

    // A wounded colonist lies down too: sleep is where health comes back.
    private static bool NeedsRest(ColonistAttribute needs) =>
        IsLow(needs, AttributeType.Energy) || IsLow(needs, AttributeType.Heat) || IsLow(needs, AttributeType.Health);

    private static bool IsLow(ColonistAttribute needs, AttributeType type) => needs.HasAttribute(type) && needs.IsLow(type);

    private bool IsRested(ColonistAttribute needs) =>
        IsFull(needs, AttributeType.Energy) && IsFull(needs, AttributeType.Heat) && !IsLow(needs, AttributeType.Health);

    private bool IsFull(ColonistAttribute needs, AttributeType type) =>
        !needs.HasAttribute(type) || needs.GetAttributeValue(type) >= needs.GetAttributeMax(type) - rested_margin;
}
