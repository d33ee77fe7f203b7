using Hearthvale.Engine;

namespace Hearthvale;

/// Harvesting a source one unit at a time until the bag is full or the source empty; then the load goes
/// to the nearest storage and the gatherer comes back, with the next source of the same item queued after.
public class ActionGather : ActionBasic
{
    public const string HarvestChannel = "harvest";

    /// How far a storage to deliver to may be.
    public float storage_dist = 200f;
    /// How far the next source of the same item may be.
    public float next_dist = 20f;

    public override bool CanDoAction(Character character, Interactable? target) =>
        target?.Gatherable is { } g && character.Inventory != null && g.CanHarvest();

    public override void StartAction(Character character, Interactable? target)
    {
        var g = target?.Gatherable;
        if (g == null) return;
        character.HideTools();
        if (g.harvest_anim.Length > 0) character.Animate(g.harvest_anim, true);
        character.ShowTool(g.harvest_tool);
        character.FaceToward(target!.Transform.Position);
    }

    public override void UpdateAction(Character character, Interactable? target)
    {
        var g = target?.Gatherable;
        var bag = character.Inventory;
        if (g == null || bag == null) return;
        var item = g.GetItem();
        character.AddActionProgress(Time.DeltaTime * GameSpeed.GameTimeSpeed() * g.harvest_speed * character.GetGatherSpeedBonus(item));
        if (character.GetActionProgress() > 1f)
        {
            // Reset, not reduced by one: at most one unit a frame whatever the speed.
            character.SetActionProgress(0f);
            bag.AddItem(item, 1);
            g.AddValue(-1);
        }
        if (g.GetValue() > 0 && !bag.IsMax()) return;
        if (!FindReturnTarget(character, g))
        {
            character.StopAction();
            character.StopMove();
        }
    }

    public override void StopAction(Character character, Interactable? target)
    {
        var g = target?.Gatherable;
        if (g != null && g.harvest_anim.Length > 0) character.Animate(g.harvest_anim, false);
        character.HideTools();
        if (g != null && g.GetValue() <= 0 && character.CountQueuedOrders() == 0) FindReturnTarget(character, g);
    }

    public override void TriggerAction(Character character, Interactable? target, string trigger)
    {
        if (trigger != "hit" || target?.Gatherable is not { } g) return;
        TheAudio.Get()?.PlaySFX3D(HarvestChannel, g.harvest_audio, target.Transform.Position, 0.5f, 10f, 40f);
    }

    /// Carries the load to the nearest storage that can take it, then back to this source, then on to the
    /// next one near by. False when there is nothing to carry or nowhere to carry it.
    public bool FindReturnTarget(Character character, Gatherable source)
    {
        if (source.harvest_anim.Length > 0) character.Animate(source.harvest_anim, false);
        character.HideTools();
        var bag = character.Inventory;
        if (bag == null || bag.IsEmpty()) return false;
        var pos = character.Transform.Position;
        var item = source.GetItem();
        var storage = Storage.GetNearestActive(pos, item, storage_dist);
        if (storage == null || storage.Interactable == null) return false;
        character.OrderInterupt(Get<ActionStore>(), storage.Interactable);
        // The source being worked comes back by itself after the store; queuing it again would visit it twice.
        var next = NextSource(character, item, pos, source);
        if (next?.Interactable != null) character.OrderNext(this, next.Interactable);
        return true;
    }

    // One working a zone stays inside it and on the kind it is kept to: chained from tree to tree it would
    // walk out of the circle into the wood beyond and never come back to what the zone holds.
    private Gatherable? NextSource(Character character, ItemData? item, System.Numerics.Vector3 pos, Gatherable source)
    {
        var zone = character.GetComponent<Colonist>()?.GetWorkTarget()?.GetComponent<Zone>();
        return zone != null ? zone.GetNextGatherable(item, pos, next_dist, source) : Gatherable.GetNearest(item, pos, next_dist, source);
    }
}
