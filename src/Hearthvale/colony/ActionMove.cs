namespace Hearthvale;

/// Walking up to a target; on arrival the target's own first possible action starts.
public class ActionMove : ActionBasic
{
    public override bool CanDoAction(Character character, Interactable? target) => target != null;

    public override void StartAction(Character character, Interactable? target) => character.MoveToTarget(target);

    public override void UpdateAction(Character character, Interactable? target)
    {
        if (target == null || target.IsDestroyed || character.HasReachedTarget()) character.StopAction();
    }
}
