namespace Hearthvale;

/// Fighting a target with hit points: strike whenever the weapon is ready and the target in reach,
/// walk into reach again when it is not.
public class ActionAttack : ActionBasic
{
    public const float LootDist = 3f;

    /// Tool group shown in the hand while fighting.
    public GroupData? weapon;
    /// Group of the gatherable remains a kill leaves (a carcass to butcher).
    public GroupData? loot_gather;

    public override bool CanDoAction(Character character, Interactable? target) =>
        target?.Destructible is { } d && character.GetComponent<IAttacker>() is { } a && a.CanAttack(d);

    public override void StartAction(Character character, Interactable? target)
    {
        if (target == null) return;
        character.HideTools();
        character.ShowTool(weapon);
        character.FaceToward(target.Transform.Position);
    }

    public override void UpdateAction(Character character, Interactable? target)
    {
        var d = target?.Destructible;
        var attacker = character.GetComponent<IAttacker>();
        if (d == null || target == null || attacker == null) return;
        if (d.IsDead()) { GatherLoot(character); return; }
        if (!attacker.IsCooldownReady()) return;
        if (attacker.IsAttackTargetInRange(target)) attacker.AttackStrike(d);
        else
        {
            character.StopAction();
            character.OrderInterupt(Get<ActionAttack>(), target);
        }
    }

    public override void StopAction(Character character, Interactable? target) => character.HideTools();

    // What a kill leaves to gather, if anything, is harvested next.
    private void GatherLoot(Character character)
    {
        character.StopAction();
        character.StopMove();
        var gather = Get<ActionGather>();
        if (gather == null || loot_gather == null) return;
        var remains = Gatherable.GetNearest(loot_gather, character.GetLastTargetPos(), LootDist);
        if (remains?.Interactable != null) character.OrderInterupt(gather, remains.Interactable);
    }
}
