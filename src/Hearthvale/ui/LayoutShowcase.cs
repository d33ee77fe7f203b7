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
        // a workshop of the longest recipe list, so the factory panel has something to show
        var factoryKind = ConstructionData.GetAll().Where(d => d.prefab?.Root.Components.Any(c => c.Type == typeof(Factory)) ?? false).FirstOrDefault();
        if (factoryKind != null) Construction.Create(factoryKind, new System.Numerics.Vector3(30, 0, -30));
        // a zone over the wood, so its panel lists kinds
        Zone.Create(ZoneType.Harvest, new System.Numerics.Vector3(-40, 0, 40), 30)?.RefreshContents();
        var panels = world.FindComponents<UIPanel>(includeInactive: true);
        // first, as it hides the selection's panels it stands in for
        UIInstances.Get<BuildInfoPanel>()?.ShowBuilding(ConstructionData.GetAll().OrderByDescending(c => c.desc.Length).First());
        // each selection panel with the first object it can describe, all of them selected so none hides
        var picks = new List<(SelectPanel panel, Selectable pick)>();
        foreach (var sp in panels.OfType<SelectPanel>())
            if (Selectable.GetAll().FirstOrDefault(sp.IsShowable) is { } pick) picks.Add((sp, pick));
        foreach (var (_, pick) in picks) pick.Select();
        foreach (var (sp, pick) in picks) sp.ShowSelectable(pick);
        // the plain description with the longest one of a visitor, and the visitor's shop with its goods
        var merchant = NPC.Create(NPCData.GetAll().OrderByDescending(n => n.desc.Length).FirstOrDefault(n => n.prefab?.Root.Components.Any(c => c.Type == typeof(Trader)) ?? false), new System.Numerics.Vector3(-30, 0, 30));
        world.Step(0);
        if (merchant?.Selectable is { } visitor) UIInstances.Get<InfoPanel>()?.ShowSelectable(visitor);
        if (merchant?.GetComponent<Trader>() is { } trader) UIInstances.Get<ShopPanel>()?.ShowShop(null, trader);
        // a settler's goods with the longest names the stock has, worn gear included
        if (Colonist.GetAll().FirstOrDefault() is { } settler)
        {
            foreach (var gear in ItemData.GetAll().OfType<ItemEquipData>().GroupBy(g => g.equip_slot).Select(g => g.First()))
                settler.Character?.Equip?.EquipItem(stock != null ? Inventory.GetGlobal() : null, gear);
            UIInstances.Get<BagPanel>()?.ShowColonist(settler);
        }
        foreach (var panel in panels)
            if (panel is not (TooltipBox or BlackPanel or SelectPanel or ShopPanel)) panel.Show(true);
        // the story's question with the longest answers, so every answer's button is checked against its text
        var asked = world.FindComponents<Hearthvale.Events.EventTrigger>(includeInactive: true).SelectMany(t => t.lines)
            .Where(l => l.dialogue != null && l.choices.Count > 0)
            .OrderByDescending(l => l.choices.Sum(c => c.text.Length)).FirstOrDefault();
        // the story stands still, so the welcome does not take the box back on the next frame
        if (Hearthvale.Events.EventManager.Get() is { } story) { story.StopEvent(); story.Enabled = false; }
        if (asked != null && UIInstances.Get<Hearthvale.Events.DialoguePanel>() is { } dialogue) dialogue.SetDialogue(asked, asked.dialogue!);
        UIInstances.Get<TechPanel>()?.Choose(TechData.GetAll().OrderByDescending(t => t.desc.Length).FirstOrDefault());
        TheUI.Get()?.ShowWarning("Not enough wood to finish the storage shed by the river");
        if (TooltipBox.Get() is { } tip)
        {
            var longest = CraftData.GetAll().OrderByDescending(c => c.desc.Length).FirstOrDefault();
            tip.ShowFor(new UIElement { tooltip_title = longest?.title ?? "Tooltip", tooltip = longest?.desc ?? "", hotkey = "Space" }, longest);
            tip.Show(true);
        }
    }
}
