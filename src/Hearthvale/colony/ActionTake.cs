/*
 * A character picks up a ground stack after a timed wait, then heads for a nearby active storage
 * with its load. StartAction schedules Take, which moves the stack into the bag and ends in
 * Deliver; a bag already full goes straight to Deliver.
 */
using Hearthvale.Engine;

namespace Hearthvale;

/// Picking up a stack from the ground, then delivering it.
public class ActionTake : ActionBasic
{
    public const float TakeSeconds = 1f;
    public const float StorageDist = 200f;

    /// The action that delivers after the pick-up; normally the store action.
    public ActionBasic? action_return;

    public override bool CanDoAction(Character character, Interactable? target) =>
        target?.GetComponent<Item>() != null && character.Inventory != null;

    public override void StartAction(Character character, Interactable? target)
    {
        var bag = character.Inventory;
        if (bag != null && bag.IsMax()) { Deliver(character); return; }
        var item = target?.GetComponent<Item>();
        if (item == null || target == null) return;
        character.PlayAnim("take");
        character.FaceToward(target.Transform.Position);
        character.WaitFor(TakeSeconds, () => Take(character, item));
    }

    public override void StopAction(Character character, Interactable? target)
    {
        character.StopAnimate();
        character.HideTools();
    }

    private void Take(Character character, Item item)
    {
        // The callback runs after the wait, so a character that has died or changed action
        // meanwhile takes nothing.
        if (character.IsDestroyed || character.IsDead() || character.GetCurrentAction() != this) return;
        var bag = character.Inventory;
        if (item.IsDestroyed || bag == null) return;
        // The whole stack, whatever the bag holds: a stack is never split on the ground.
        int n = item.quantity;
        bag.AddItem(item.data, n);
        // Since n is the full quantity, a stack of 8 drops to 0 here, its saved record follows,
        // and the item is killed.
        item.quantity -= n;
        if (item.SData is { } rec) rec.quantity = Math.Max(item.quantity, 0);
        if (item.quantity <= 0) item.Kill();
        Deliver(character);
    }

    private void Deliver(Character character)
    {
        character.StopAnimate();
        character.HideTools();
        // The pick-up is ended before the storage order is given, so these stops cannot hit the
        // delivery.
        character.StopAction();
        character.StopMove();
        var bag = character.Inventory;
        var storage = Storage.GetNearestActive(character.Transform.Position, StorageDist);
        // With no storage found within StorageDist, the character stays stopped and keeps its
        // goods.
        if (storage?.Interactable == null || bag == null || bag.IsEmpty()) return;
        character.OrderInterupt(action_return, storage.Interactable);
    }
}
