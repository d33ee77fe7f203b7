namespace Hearthvale;

/// Putting down everything carried that fits into a storage.
public class ActionStore : ActionBasic
{
    public const float StoreSeconds = 0.2f;

    public override bool CanDoAction(Character character, Interactable? target)
    {
        var storage = target?.GetComponent<Storage>();
        var bag = character.Inventory;
        return storage != null && storage.IsActive() && bag != null && bag.CountItems() > 0;
    }

    public override void StartAction(Character character, Interactable? target)
    {
        var storage = target?.GetComponent<Storage>();
        if (storage == null || target == null) return;
        character.FaceToward(target.Transform.Position);
        character.WaitFor(StoreSeconds, () => Store(character, storage));
    }

    private void Store(Character character, Storage storage)
    {
        // Another order has taken over during the wait: the goods stay in the bag.
        if (character.IsDestroyed || character.IsDead() || character.GetCurrentAction() != this) return;
        var bag = character.Inventory;
        int before = bag?.GetCargo() ?? 0;
        if (bag != null && storage.Inventory != null && !storage.IsDestroyed) bag.Transfer(storage.Inventory);
        bool movedNothing = bag == null || bag.GetCargo() >= before;
        character.HideTools();
        // A store that took nothing would send the character back to fill a bag that is already full,
        // and here again, for ever: it stops instead.
        if (movedNothing) character.CancelOrders();
        character.Stop();
    }
}
