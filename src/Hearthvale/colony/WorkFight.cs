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

    /// Only a fit colonist (health at least fit_health of its maximum) is sent; one in the fight goes on
    /// until injured (health low). One mark for both sent a colonist just healed past the injured mark
    /// back to the creature that had just hurt it, to break off again after a bite or two.
    public override bool CanDoWork(Colonist colonist, Interactable? target)
    {
        if (target?.Destructible is not { } d || !d.CanBeAttacked()) return false;
        return colonist.GetWork() == this ? !IsInjured(colonist) : IsFit(colonist);
    }

    public bool IsFit(Colonist colonist)
    {
        var needs = colonist.Attributes;
        if (needs == null || !needs.HasAttribute(AttributeType.Health)) return true;
        float health = needs.GetAttributeValue(AttributeType.Health);
        return !needs.IsLow(AttributeType.Health) && health >= fit_health * needs.GetAttributeMax(AttributeType.Health);
    }

    /// One that broke off hurt falls back to the headquarters: left where it stood, the next job would find
    /// it work within the creature's reach and the creature would finish it. The walk is its own order, so
    /// no job takes it before it gets there; the creature gives up the chase at the edge of its range.
    public override void AfterEnded(Colonist colonist)
    {
        if (IsInjured(colonist)) FallBack(colonist);
    }

    public static void FallBack(Colonist colonist)
    {
        var c = colonist.Character;
        if (c == null || colonist.IsDead()) return;
        c.CancelOrders();
        c.MoveTo(FallBackPoint(c));
    }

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
