using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.UI;

/// The research and trade windows, full of small names and figures, in the shipped valley.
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
}
