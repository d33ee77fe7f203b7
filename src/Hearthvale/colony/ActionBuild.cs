using Hearthvale.Engine;

namespace Hearthvale;

/// Building a site: its materials come from the colony stock, then work adds progress per game hour
/// until it is finished.
public class ActionBuild : ActionBasic
{
    public string build_anim = "build";
    public GroupData? build_tool;

    public override bool CanDoAction(Character character, Interactable? target)
    {
        var site = target?.GetComponent<Construction>();
        return site != null && !site.IsBuildMode() && site.IsConstructing() && CanBeSupplied(site);
    }

    /// It has all its materials, or the colony stock holds at least one of each it still lacks.
    public static bool CanBeSupplied(Construction site)
    {
        if (site.HasAllItems()) return true;
        var stock = Inventory.GetGlobalData();
        if (stock == null || site.data == null) return false;
        foreach (var (item, quantity) in site.data.GetCraftCost().items)
            if (!site.HasBuildItem(item, quantity) && stock.GetQuantity(item.id) <= 0) return false;
        return true;
    }

    public override void StartAction(Character character, Interactable? target)
    {
        var site = target?.GetComponent<Construction>();
        if (site == null || target == null) return;
        if (!site.HasAllItems() && !site.TakeBuildItems(Inventory.GetGlobalData())) return;
        BeginWork(character, target);
    }

    private void BeginWork(Character character, Interactable target)
    {
        character.HideTools();
        character.Animate(build_anim, true);
        character.ShowTool(build_tool);
        character.FaceToward(target.Transform.Position);
    }

    public override void UpdateAction(Character character, Interactable? target)
    {
        var site = target?.GetComponent<Construction>();
        if (site == null || target == null) return;
        // Materials that reached the stock after the work began are fetched as they come.
        if (!site.HasAllItems())
        {
            if (site.TakeBuildItems(Inventory.GetGlobalData())) BeginWork(character, target);
            else return;
        }
        site.AddProgress(GameSpeed.GameTimeSpeed() * Time.DeltaTime);
        if (!site.IsCompleted()) return;
        character.StopAction();
        character.StopMove();
        var colonist = character.GetComponent<Colonist>();
        if ((colonist != null && colonist.IsAuto()) || character.CountQueuedOrders() > 0) return;
        // Whoever raised it by hand goes on to work it.
        if (target.Gatherable is GatherBuilding) FollowUp(character, Get<ActionGather>(), target);
        else if (target.GetComponent<IFactory>() != null) FollowUp(character, Get<ActionFactory>(), target);
    }

    private static void FollowUp(Character character, ActionBasic? action, Interactable target)
    {
        if (action == null) return;
        character.CancelOrders();
        character.ExecuteOrder(action, target);
    }

    public override void StopAction(Character character, Interactable? target)
    {
        character.Animate(build_anim, false);
        character.HideTools();
    }
}
