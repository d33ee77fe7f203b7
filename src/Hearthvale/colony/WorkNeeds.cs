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

    /// Where to rest: the nearest standing warm building with room by it, else the main headquarters while it
    /// has room. Only when all are taken is a full one given, for drinking, which needs no place: a fire's
    /// ring of places sleeps only so many, and the rest of a grown colony would stand up all night by it.
    public override Interactable? FindBestTarget(Vector3 pos)
    {
        Interactable? nearest = null, withRoom = null;
        float nearestDist = range, roomDist = range;
        foreach (var aura in GameSession.Current.Registry<BonusAura>())
        {
            if (!IsWarming(aura)) continue;
            var at = aura.GetComponent<Interactable>();
            if (at == null || at.IsDestroyed) continue;
            float d = Vector3.Distance(at.Transform.Position, pos);
            if (d < nearestDist) { nearestDist = d; nearest = at; }
            if (d < roomDist && !at.IsInteractFull()) { roomDist = d; withRoom = at; }
        }
        var hq = Headquarter.GetMain()?.GetComponent<Interactable>();
        if (hq != null && hq.IsDestroyed) hq = null;
        return withRoom ?? (hq != null && !hq.IsInteractFull() ? hq : null) ?? nearest ?? hq;
    }

    private static bool IsWarming(BonusAura aura) =>
        !aura.IsDestroyed && aura.attribute == AttributeType.Heat && aura.value > 0f && aura.IsStanding();

    /// A rest by the target warms: it is a standing warm building. Resting anywhere else does nothing for the
    /// cold, so warmth neither sends a colonist there nor keeps it lying there.
    private static bool IsWarm(Interactable target)
    {
        foreach (var aura in target.Object.GetComponents<BonusAura>())
            if (IsWarming(aura)) return true;
        return false;
    }

    public override bool CanDoWork(Colonist colonist, Interactable? target)
    {
        var needs = colonist.Attributes;
        var c = colonist.Character;
        if (needs == null || c == null || target == null) return false;
        // A rest ends once rested and warm, or when thirst or hunger need seeing to: nobody eats asleep.
        bool warm = IsWarm(target);
        if (colonist.GetWork() == this && c.GetCurrentAction() is ActionSleep)
            return !IsRested(needs, warm) && !IsLow(needs, AttributeType.Thirst) && !IsLow(needs, AttributeType.Hunger)
                && CanRest(c, target);
        return CanDrink(colonist) || (NeedsRest(needs, warm) && HasRoomFor(c, target) && CanRest(c, target));
    }

    // Every place round the target is taken by others (sleeping there or on their way): walking there would
    // end at once, and the foreman would hand the same full place round again and again.
    private static bool HasRoomFor(Character c, Interactable target) =>
        Character.CountTargetingTarget(target) - (c.GetTarget() == target ? 1 : 0) < target.use_max;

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
    private static bool NeedsRest(ColonistAttribute needs, bool warm) =>
        IsLow(needs, AttributeType.Energy) || (warm && IsLow(needs, AttributeType.Heat)) || IsLow(needs, AttributeType.Health);

    private static bool IsLow(ColonistAttribute needs, AttributeType type) => needs.HasAttribute(type) && needs.IsLow(type);

    private bool IsRested(ColonistAttribute needs, bool warm) =>
        IsFull(needs, AttributeType.Energy) && (!warm || IsFull(needs, AttributeType.Heat)) && !IsLow(needs, AttributeType.Health);

    private bool IsFull(ColonistAttribute needs, AttributeType type) =>
        !needs.HasAttribute(type) || needs.GetAttributeValue(type) >= needs.GetAttributeMax(type) - rested_margin;
}
