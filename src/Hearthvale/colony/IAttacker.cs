namespace Hearthvale;

/// What the attack action needs of a fighter; the combat code's attack component implements it.
public interface IAttacker
{
    bool CanAttack(Destructible target);
    bool IsCooldownReady();
    bool IsAttackTargetInRange(Interactable target);
    void AttackStrike(Destructible target);
}
