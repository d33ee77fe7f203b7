namespace Hearthvale;

public partial class Character
{
    /// Attacks the target with the first loaded attack action, when it allows it; otherwise nothing.
    public void AttackTarget(Interactable? target)
    {
        var attack = ActionBasic.Get<ActionAttack>();
        if (attack == null || target == null || !attack.CanDoAction(this, target)) return;
        CancelOrders();
        ExecuteOrder(attack, target);
    }
}
