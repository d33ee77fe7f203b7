using Hearthvale.Engine;

namespace Hearthvale;

/// Opens every panel of a loaded scene at once, filled with the longest texts the game has, so a layout
/// check sees each text where it would be drawn.
public static class LayoutShowcase
{
    public static void OpenEverything(World world)
    {
        World.Current = world;
        var stock = SaveData.Get()?.GetGlobalInventory();
        if (stock != null)
            foreach (var item in ItemData.GetAll()) stock.AddItem(item.id, 1234);
        var pick = Selectable.GetAll().FirstOrDefault();
        pick?.Select();
        foreach (var panel in world.FindComponents<UIPanel>(includeInactive: true))
        {
            if (panel is TooltipBox or BlackPanel) continue;
            if (panel is SelectPanel sp)
            {
                if (pick != null && sp.IsShowable(pick)) sp.ShowSelectable(pick);
                continue;
            }
            panel.Show(true);
        }
        TheUI.Get()?.ShowWarning("Not enough wood to finish the storage shed by the river");
        if (TooltipBox.Get() is { } tip)
        {
            var longest = CraftData.GetAll().OrderByDescending(c => c.desc.Length).FirstOrDefault();
            tip.ShowFor(new UIElement { tooltip_title = longest?.title ?? "Tooltip", tooltip = longest?.desc ?? "", hotkey = "Space" }, longest);
            tip.Show(true);
        }
    }
}
