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

    /// An injured colonist (health low) is not sent, and one hurt below it mid-fight breaks off.
    public override bool CanDoWork(Colonist colonist, Interactable? target) =>
        target?.Destructible is { } d && d.CanBeAttacked() && !IsInjured(colonist);

    private static bool IsInjured(Colonist colonist) =>
        colonist.Attributes?.IsLow(AttributeType.Health) ?? false;

    public override void StartWork(Colonist colonist)
    {
        var target = colonist.GetWorkTarget();
        if (target != null) colonist.Character?.AttackTarget(target);
    }
}
