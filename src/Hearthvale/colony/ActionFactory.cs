/*
 * UpdateAction adds the worker's progress to the factory each frame, then compares the factory's
 * stock with the bag's capacity. Once a full load is ready, the goods move to the bag and an
 * ActionStore order takes over.
 */
namespace Hearthvale;

/// Working a factory: the worker speeds up production and carries the goods to a storage once the
/// factory holds a full bag of them.
public class ActionFactory : ActionBasic
{
    public const float StorageDist = 200f;

    public string work_anim = "work";

    public override bool CanDoAction(Character character, Interactable? target) =>
        target?.GetComponent<IFactory>() is { } f && f.CanProduce() && character.Inventory != null;

    public override void StartAction(Character character, Interactable? target)
    {
        if (target?.GetComponent<IFactory>() == null) return;
        character.FaceToward(target.Transform.Position);
        character.Animate(work_anim, true);
    }

    public override void UpdateAction(Character character, Interactable? target)
    {
        var factory = target?.GetComponent<IFactory>();
        if (factory == null) { character.StopAction(); character.StopMove(); return; }
        var item = factory.SelectedItem;
        if (item != null && factory.CanProduce()) factory.AddWorkerProgress(character.GetFactorySpeedBonus(item));

        var made = factory.Inventory;
        var bag = character.Inventory;
        // Goods in a global inventory are not carried. Otherwise work goes on until a full load is
        // ready: with a bag maximum of 10, cargo 9 returns here and 10 goes on.
        if (made == null || made.global || bag == null || made.GetCargo() < bag.GetCargoMax()) return;
        made.Transfer(bag);
        character.Animate(work_anim, false);
        character.HideTools();
        var storage = Storage.GetNearestActive(character.Transform.Position, StorageDist);
        // The transfer has already run, so with no storage in range the work ends and the load
        // stays with the character.
        if (storage?.Interactable == null || bag.IsEmpty()) { character.StopAction(); character.StopMove(); return; }
        character.OrderInterupt(Get<ActionStore>(), storage.Interactable);
    }

    public override void StopAction(Character character, Interactable? target) => character.Animate(work_anim, false);
}
