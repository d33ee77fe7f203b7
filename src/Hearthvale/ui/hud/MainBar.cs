/*
 * Builds a row of buttons, each paired with a test for whether its target exists, and runs those
 * tests once at start to hide the buttons that lead nowhere. The handlers for the big panels and
 * the zone first call HidePanels, which drops the current mode and closes the other panels, then
 * open their own target. Each update only refreshes whether the unselect button can be pressed.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// The bar at the bottom of the screen that opens the big panels; its unselect button works while something
/// is selected or a building is being placed, and is greyed out otherwise, so the bar and its buttons keep
/// their places whatever is selected. Buttons whose panel the scene lacks stay out of the bar.
public class MainBar : UIPanel
{
    public UIButton unselect_btn = null!;
    private UIStack row = null!;
    /// <summary>
    /// Filled by Add during Build and read once in OnStart; Menu is in it too, with a test that is
    /// always true.
    /// </summary>
    private readonly List<(UIButton button, Func<bool> exists)> optional = new();

    public static MainBar? Get() => UIInstances.Get<MainBar>();

    protected override UIElement Build()
    {
        row = new UIStack
        {
            name = "mainbar", horizontal = true, fit = true, spacing = 6, padding = 6, anchor = UIAnchor.Bottom, pivot = UIAnchor.Bottom,
            offset = new Vector2(0, -10), size = new Vector2(100, 56), background = UITheme.Panel, border = 1.5f, blocks_pointer = true,
        };
        Add("Build", "hammer", OnClickBuild, "Choose a building to place.", () => UIInstances.Get<BuildPanel>() != null);
        Add("Zone", "zone", OnClickZone, "Draw a harvest zone: settlers gather, pick up and hunt everything inside. The wheel sets its size.", () => AssetData.Get()?.zone_prefab != null);
        Add("Work", "people", OnClickWork, "Who does which work.", () => UIInstances.Get<WorkPanel>() != null);
        Add("Research", "book", OnClickTech, "Discover new buildings and skills.", () => UIInstances.Get<TechPanel>() != null);
        Add("Stock", "crate", OnClickResource, "What the colony has in store.", () => UIInstances.Get<EconomyPanel>() != null);
        // Goes through TheUI and skips HidePanels, so this click does not itself close panels or
        // reset the mode.
        var menu = Add("Menu", "menu", () => TheUI.Get()?.OnClickPause(), "Save, load, settings and quit.", () => true);
        menu.hotkey = "Esc";
        // Added to the row directly instead of through Add, so OnStart never hides it; it starts
        // greyed out until the first update.
        unselect_btn = row.Add(new UIButton
        {
            name = "Unselect", icon = "unselect", size = new Vector2(44, 44), tooltip_title = "Unselect", tooltip = "Clear the selection or stop placing.",
            onPressed = OnClickUnselect, interactable = false,
        });
        return row;
    }

    /// <summary>
    /// Needs row to be set already, and the order of calls is the order of the buttons.
    /// </summary>
    private UIButton Add(string text, string icon, Action click, string tip, Func<bool> exists)
    {
        var b = row.Add(new UIButton { name = text, text = text, icon = icon, size = new Vector2(124, 44), onPressed = click, tooltip_title = text, tooltip = tip });
        optional.Add((b, exists));
        return b;
    }

    protected override void OnStart()
    {
        // The answer is not asked for again, so a panel that appears later leaves its button
        // hidden.
        foreach (var (button, exists) in optional) button.visible = exists();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var controls = TheControls.Get();
        // Either condition is enough: placing a building enables the button even with a selection
        // count of 0.
        unselect_btn.interactable = Selectable.GetSelectionCount() > 0 || (controls != null && controls.GetSelectMode() == SelectMode.Build);
    }

    /// <summary>
    /// Panels the scene lacks are skipped. A new panel opened from the bar should be added here, or
    /// it stays open beneath the next one.
    /// </summary>
    public void HidePanels()
    {
        TheControls.Get()?.SetSelectMode();
        UIInstances.Get<BuildPanel>()?.Hide();
        UIInstances.Get<BuildInfoPanel>()?.Hide();
        UIInstances.Get<EconomyPanel>()?.Hide();
        UIInstances.Get<WorkPanel>()?.Hide();
        UIInstances.Get<TechPanel>()?.Hide();
        UIInstances.Get<BagPanel>()?.Hide();
    }

    public void OnClickTech() { HidePanels(); UIInstances.Get<TechPanel>()?.Toggle(); }

    public void OnClickWork() { HidePanels(); UIInstances.Get<WorkPanel>()?.Show(); }

    public void OnClickBuild() { HidePanels(); UIInstances.Get<BuildPanel>()?.Show(); }

    public void OnClickResource() { HidePanels(); UIInstances.Get<EconomyPanel>()?.Show(); }

    /// <summary>
    /// HidePanels resets the select mode, so it runs before the build mode starts, not after.
    /// </summary>
    public void OnClickZone() { HidePanels(); Zone.CreateBuildMode(ZoneType.Harvest); }

    /// <summary>
    /// Clears both things that enable the button, the selection and the build mode, but leaves the
    /// big panels open.
    /// </summary>
    public void OnClickUnselect()
    {
        Selectable.UnselectAll();
        TheControls.Get()?.SetSelectMode();
        SelectPanel.HideAll();
    }
}
