using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.UI;

/// The windows that open over the rest of the interface, in the shipped valley: what is behind them must not
/// show through their text.
public class WindowLegibilityTests : ValleyInterfaceRig
{
    [Fact]
    public void The_research_and_trade_windows_draw_an_opaque_back_once_open()
    {
        MainBar.Get()!.OnClickTech();
        var merchant = NPC.Create(NPCData.GetAll().First(n => n.prefab?.Root.Components.Any(c => c.Type == typeof(Trader)) ?? false), valley.Ground(-30, 30))!;
        host.Step();
        ShopPanel.Get()!.ShowShop(null, merchant.GetComponent<Trader>());
        Assert.True(host.StepUntil(() => TechPanel.Get()!.IsFullyVisible() && ShopPanel.Get()!.IsFullyVisible(), 60 * 3));
        var drawn = UICanvas.Of(host.World).BuildDrawList(In.ScreenSize).Commands;
        foreach (var window in new UIElement[] { TechPanel.Get()!.Root, ShopPanel.Get()!.Root })
        {
            var back = drawn.First(c => c.Kind == UIDrawKind.Rect && c.Source == window);
            Assert.True(back.Color.a > 0.99f, $"{window.name} is drawn at opacity {back.Color.a}");
        }
    }

    [Fact]
    public void The_menu_and_every_dialog_it_opens_draw_an_opaque_box()
    {
        var menu = PauseMenu.Get()!;
        menu.Show(true);
        var windows = new List<UIPanel> { menu };
        windows.AddRange(host.World.FindComponents<MenuDialog>(includeInactive: true));
        Assert.True(windows.Count > 4, "the menu's dialogs are missing");
        foreach (var w in windows)
        {
            w.Show(true);
            host.Step();
            var drawn = UICanvas.Of(host.World).BuildDrawList(In.ScreenSize).Commands;
            // the dimmer is the root's first child; the box is the first panel drawn after it
            var box = drawn.First(c => c.Kind == UIDrawKind.Rect && c.Source is UIStack stack && stack.Parent == w.Root);
            Assert.True(box.Color.a > 0.99f, $"{w.GetType().Name} is drawn at opacity {box.Color.a}");
            if (w != menu) w.Hide(true);
        }
    }
}
