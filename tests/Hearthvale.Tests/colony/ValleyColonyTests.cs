using System.Numerics;
using Hearthvale.Engine;
using Xunit.Abstractions;

namespace Hearthvale.Tests.Colony;

/// The valley left to itself: the settlers find their own work, gather into the headquarters and raise
/// what the player placed.
public sealed class ValleyColonyTests : IDisposable
{
    private readonly ValleyHost valley = ValleyHost.Started(seed: 3);
    private HeadlessHost host => valley.Host;
    private readonly ITestOutputHelper output;

    public ValleyColonyTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => valley.Dispose();

    private Vector3 Ground(float x, float z) => valley.Ground(x, z);

    /// A house placed where the player would put it, as a finished placement of its ghost.
    private Construction PlaceHouse(Vector3 at)
    {
        var ghost = Construction.CreateBuildMode(ConstructionData.Get("house"))!;
        ghost.Transform.Position = at;
        ghost.buildable!.FinishBuild();
        host.Step();
        Assert.True(ghost.IsConstructing());
        return ghost;
    }

    private static string Needs(Colonist c) =>
        string.Join(",", new[] { AttributeType.Health, AttributeType.Energy, AttributeType.Hunger, AttributeType.Thirst, AttributeType.Heat }
            .Select(t => c.Attributes!.GetAttributeValue(t).ToString("0")));

    [Fact]
    public void Five_settlers_left_alone_for_three_days_at_four_times_speed_gather_wood_and_stone_and_build_a_house()
    {
        Assert.Empty(host.Content.Errors);
        var game = TheGame.Get()!;
        Colonist.Create(ColonistData.Get("settler"), Ground(0, 6));
        Colonist.Create(ColonistData.Get("settler"), Ground(-6, 4));
        host.Step();
        Assert.Equal(5, Colonist.GetAll().Count);
        var house = PlaceHouse(Ground(-12, -2));
        game.SetGameSpeedMultiplier(4f);
        host.Step();
        var stock = Inventory.GetGlobalData()!;
        int gatheredWood = 0, gatheredStone = 0;
        int lastWood = stock.GetQuantity("wood"), lastStone = stock.GetQuantity("stone");

        int frames = (int)MathF.Ceiling(72f / (game.GetGameTimeSpeed()) * 60f);
        host.FrameTime = 1f / 60f;
        for (int f = 0; f < frames; f += 600)
        {
            host.Step(Math.Min(600, frames - f));
            int wood = stock.GetQuantity("wood"), stone = stock.GetQuantity("stone");
            gatheredWood += Math.Max(0, wood - lastWood);
            gatheredStone += Math.Max(0, stone - lastStone);
            lastWood = wood;
            lastStone = stone;
            if (f % 6000 == 0)
                output.WriteLine($"{f}: wood {wood} stone {stone} house {house.GetProgress():0.0} " +
                    string.Join(" | ", Colonist.GetAll().Select(c => $"{c.Name}:{c.GetWork()?.id}/{c.GetAction()?.id}@{c.GetActionTarget()?.Name} {Needs(c)} {ColonistManager.Get()!.GetIdleReason(c)}")) + " food " + Inventory.GetGlobal()!.GetItems().Where(i => i.item!.HasGroup(host.Content.GetData<GroupData>("food"))).Sum(i => i.quantity) + " water " + stock.GetQuantity("water"));
        }
        Assert.True(house.IsCompleted(), $"house at {house.GetProgress()}");
        Assert.True(gatheredWood > 0 && gatheredStone > 0, $"wood {gatheredWood} stone {gatheredStone}");
        Assert.All(Colonist.GetAll(), c => Assert.False(c.IsDead()));
        Assert.Equal(5, Colonist.GetAll().Count);
    }
}
