using System.Numerics;

namespace Hearthvale;

/// Fighting the nearest enemy, wherever it is; only colonists within range of it and not injured are sent.
public class WorkFight : WorkBasic
{
    public const float SearchRange = 999f;

    /// Kept with the job; the fight itself starts through the character's first loaded attack action.
    public ActionAttack? action_attack;

    public override Interactable? FindBestTarget(Vector3 pos) =>
        Destructible.GetNearest(AttackGroup.Enemy, pos, SearchRange)?.Interactable;

    /// Share of its maximum health a colonist needs to be sent to a fight.
    public float fit_health = 0.5f;

    /// Creatures of the target's side this close to it fight beside it.
    public float pack_range = 10f;

    /// Only a fit colonist (health at least fit_health of its maximum) is sent; one in the fight goes on
    /// until injured (health low). One mark for both sent a colonist just healed past the injured mark
    /// back to the creature that had just hurt it, to break off again after a bite or two. Nobody is sent
    /// against, or stays before, a pack larger than the able colonists within reach of it.
    public override bool CanDoWork(Colonist colonist, Interactable? target)
    {
        if (target?.Destructible is not { } d || !d.CanBeAttacked()) return false;
        return IsAble(colonist) && !IsOutnumbered(d);
    }

    private bool IsAble(Colonist colonist) => colonist.GetWork() == this ? !IsInjured(colonist) : IsFit(colonist);

    /// A settler alone against a den's wolves is killed however well it fights: two wolves already beat a
    /// bare-handed one, and a wolf chased home brings the den's others into the fight.
    public bool IsOutnumbered(Destructible target)
    {
        var at = target.Transform.Position;
        int pack = 0;
        foreach (var d in Destructible.GetAll())
            if (d.attack_group == target.attack_group && !d.IsDestroyed && d.CanBeAttacked() && Vector3.Distance(d.Transform.Position, at) < pack_range)
                pack++;
        if (pack <= 1) return false;
        int able = 0;
        foreach (var c in Colonist.GetAll())
            if (!c.IsDestroyed && !c.IsDead() && Vector3.Distance(c.Transform.Position, at) < range && IsAble(c))
                able++;
        return able < pack;
    }

    public bool IsFit(Colonist colonist)
    {
        var needs = colonist.Attributes;
        if (needs == null || !needs.HasAttribute(AttributeType.Health)) return true;
        float health = needs.GetAttributeValue(AttributeType.Health);
        return !needs.IsLow(AttributeType.Health) && health >= fit_health * needs.GetAttributeMax(AttributeType.Health);
    }

    /// One that broke off hurt or outnumbered falls back to the headquarters: left where it stood, the next
    /// job would find it work within the creatures' reach and they would finish it. The walk is its own
    /// order, so no job takes it before it gets there; a creature gives up the chase at the edge of its range.
    public override void AfterEnded(Colonist colonist)
    {
        if (IsInjured(colonist) || IsBesetByPack(colonist)) FallBack(colonist);
    }

    public bool IsBesetByPack(Colonist colonist) =>
        Destructible.GetNearest(AttackGroup.Enemy, colonist.Transform.Position, pack_range) is { } near && IsOutnumbered(near);

    public static void FallBack(Colonist colonist)
    {
        var c = colonist.Character;
        if (c == null || colonist.IsDead()) return;
        c.CancelOrders();
        c.MoveTo(FallBackPoint(c));
    }

    /// Within this of where a fall-back leads, a colonist has fallen back as far as it can.
    public const float FallBackReach = 6f;

    public static bool IsAtFallBackPoint(Colonist colonist) =>
        colonist.Character is { } c && Vector3.Distance(c.Transform.Position, FallBackPoint(c)) < FallBackReach;

    // Beside the headquarters: its centre is inside its walls, where no path ends.
    private static Vector3 FallBackPoint(Character c)
    {
        var hq = Headquarter.GetMain()?.GetComponent<Interactable>();
        if (hq == null || hq.IsDestroyed) return ColonistManager.GetBaseCenter();
        return hq.GetInteractPosition(c.ground_layer, hq.GetInteractPositionIndex(c, c.ground_layer));
    }

    private static bool IsInjured(Colonist colonist) =>
        colonist.Attributes?.IsLow(AttributeType.Health) ?? false;

    public override void StartWork(Colonist colonist)
    {
        var target = colonist.GetWorkTarget();
        if (target != null) colonist.Character?.AttackTarget(target);
    }
}
