using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Hearthvale.Engine;
using Hearthvale.Events;
using static Hearthvale.Desktop.Tests.DesktopProcess;

namespace Hearthvale.Desktop.Tests;

/// The merchant's cart in the real window, with the mouse alone: a click on the waiting merchant, its panel's
/// Trade button, the stone axe in the shop, BUY twice (the second is refused), the close button; the saved
/// game holds one deal and the merchant still waiting, and the clock went on once the shop closed.
public sealed class ShopWindowTests : PlannedWindowSession
{
    public ShopWindowTests() : base("hv-shop-") { }

    private sealed record Plan(Vector2 Merchant, Vector2 Trade, Vector2 Axe, Vector2 Buy, Vector2 Close, string Uid, float Clock);

    [Fact]
    public void Trading_with_the_merchant_by_mouse_buys_a_stone_axe_for_six_coins()
    {
        var plan = MakeSave();
        var window = Path.Combine(dir, "window");
        Directory.CreateDirectory(window);
        File.Copy(Path.Combine(dir, "plan", "cart.colony"), Path.Combine(window, "cart.colony"));

        var script = new StringBuilder();
        script.AppendLine($"5 move {P(plan.Merchant)}");
        script.AppendLine("20 click left");
        script.AppendLine($"30 move {P(plan.Trade)}");
        script.AppendLine("32 click left");
        script.AppendLine($"50 move {P(plan.Axe)}");
        script.AppendLine("52 click left");
        script.AppendLine($"62 move {P(plan.Buy)}");
        script.AppendLine("64 click left");
        // a second buy: four coins are not enough, nothing changes
        script.AppendLine("74 click left");
        script.AppendLine($"84 move {P(plan.Close)}");
        script.AppendLine("86 click left");
        var input = Path.Combine(dir, "shop.txt");
        File.WriteAllText(input, script.ToString());
        var shot = Path.Combine(window, "end.png");
        var run = DesktopProcess.Run(new[]
        {
            "--save", "cart", "--seed", "3", "--fixed-dt", FrameTime.ToString(CultureInfo.InvariantCulture),
            "--frames", "110", "--input", input, "--screenshot", shot, "--save-as", "after",
        }, window);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        var save = Inspect(Path.Combine(window, "after.colony"));
        var inventories = save.GetProperty("inventories");
        int Count(string inv, string item) =>
            inventories.GetProperty(inv).GetProperty("items").TryGetProperty(item, out var n) ? n.GetInt32() : 0;
        Assert.Equal(4, Count("_GLOBAL_", "coin"));
        Assert.Equal(1, Count("_GLOBAL_", "stone_axe"));
        Assert.Equal(1, Count(plan.Uid, "stone_axe"));
        Assert.True(save.GetProperty("npcs").TryGetProperty(plan.Uid, out _), "the merchant left");
        Assert.True(save.GetProperty("day_time").GetSingle() > plan.Clock, "the clock stayed stopped after the shop closed");
    }

    private JsonElement Inspect(string path) => DesktopProcess.InspectSave(path, dir);

    /// Day 5 just after nine, the merchant waiting by the headquarters in the opening view and ten coins
    /// in the stock; where the merchant, its panel's button and the shop's cells show at 1280×720.
    private static Plan MakeSave()
    {
        using var host = new HeadlessHost(seed: 3, rethrow: false);
        host.World.Input.ScreenSize = Screen;
        host.World.Input.MovePointer(Screen / 2);
        SaveData.NewGame("cart");
        host.LoadScene("valley");
        host.Step(5, FrameTime);
        EventManager.Get()!.StopEvent();
        host.Step(3, FrameTime);
        var data = SaveData.Get()!;
        (data.day, data.day_time) = (5, 9.05f);
        host.Step(5, FrameTime);
        Assert.Equal("merchant", EventManager.Get()!.GetCurrent()?.id);
        // the question was answered some other time: the cart simply waits
        EventManager.Get()!.StopEvent();
        host.Step(3, FrameTime);
        var inv = Inventory.GetGlobal()!;
        inv.AddItem(ItemData.Get("coin"), 10 - inv.CountItem(ItemData.Get("coin")));
        inv.AddItem(ItemData.Get("stone_axe"), -inv.CountItem(ItemData.Get("stone_axe")));
        var merchant = EventHooks.Merchant()!;
        // the merchant stands still by the headquarters, in the opening view
        merchant.Character!.Stop();
        host.Step(2, FrameTime);
        var at = merchant.Transform.Position;
        Assert.True(SaveData.Save("cart", data));
        float clock = data.day_time;

        var canvas = UICanvas.Of(host.World);
        var body = PixelOf(TheCamera.GetCamera()!, at + new Vector3(0, 1.0f, 0));
        Assert.True(Inside(body, 100), $"the merchant shows at {body}");
        merchant.Selectable!.Select();
        host.Step(2, FrameTime);
        canvas.Layout(Screen);
        var trade = InfoPanel.Get()!.trade_button;
        Assert.True(trade.VisibleInTree);
        var tradeAt = trade.Rect.Center;

        // the shop's layout, from a throwaway opening
        var shop = ShopPanel.Get()!;
        shop.ShowShop(null, merchant.GetComponent<Trader>());
        host.Step(1, FrameTime);
        canvas.Layout(Screen);
        var axe = shop.buy_slots.First(s => s.item?.id == "stone_axe");
        shop.OnClickSlot(axe);
        canvas.Layout(Screen);
        return new Plan(body, tradeAt, axe.Rect.Center, shop.action_button.Rect.Center, shop.Root.Find("close")!.Rect.Center, merchant.UID, clock);
    }
}
