/*
 * Runs the valley with its settlers choosing their own work and checks what comes of it over long
 * stretches of time. A test places a house or fills a bag, switches jobs on or off in the
 * settlers' records, then steps the host until a goal is met or a frame limit runs out. The
 * failure messages print job and action ids, because a timeout alone would not show where a
 * settler got stuck. Settlers, stock and game are reached through static lookups that answer for
 * the running valley.
 */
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
        // Finishing the placement only makes the ghost a building site. The settlers still have to
        // bring the items and build it.
        ghost.buildable!.FinishBuild();
        host.Step();
        Assert.True(ghost.IsConstructing());
        return ghost;
    }

    /// <summary>
    /// Health, energy, hunger, thirst and heat as whole numbers in that order, for the progress
    /// lines of the long run.
    /// </summary>
    private static string Needs(Colonist c) =>
        string.Join(",", new[] { AttributeType.Health, AttributeType.Energy, AttributeType.Hunger, AttributeType.Thirst, AttributeType.Heat }
            .Select(t => c.Attributes!.GetAttributeValue(t).ToString("0")));

    [Fact]
    public void Five_settlers_left_alone_for_three_days_at_four_times_speed_gather_wood_and_stone_and_build_a_house()
    {
        Assert.Empty(host.Content.Errors);
        var game = TheGame.Get()!;
        // Joins two settlers to the three already in the valley, which gives the five counted
        // below.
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

        // Three days are 72 game hours. Divided by the hours that pass in a second and multiplied
        // by 60 this gives frames: at 0.1 hours a second, 720 seconds or 43200 frames. It is
        // worked out after the speed is set, and holds only with the frame time of 1/60 below.
        int frames = (int)MathF.Ceiling(72f / (game.GetGameTimeSpeed()) * 60f);
        host.FrameTime = 1f / 60f;
        for (int f = 0; f < frames; f += 600)
        {
            host.Step(Math.Min(600, frames - f));
            int wood = stock.GetQuantity("wood"), stone = stock.GetQuantity("stone");
            // Counts only rises, because building also takes from the stock: 10, 7, 12 adds 5.
            // Goods that came and went between two looks are missed, so the sum is a lower bound.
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

    private static Colonist Settler(int i) => Colonist.GetAll().Single(c => c.UID == $"settler_{i}");

    /// Only the named jobs stay switched on for the settler.
    private static void OnlyJobs(Colonist c, params string[] ids)
    {
        // Writes the switch for all jobs, so calling it with no ids turns the settler off work
        // altogether.
        foreach (var work in WorkBasic.GetAll()) c.SData!.SetActionEnabled(work.id, ids.Contains(work.id));
    }

    [Fact]
    public void A_settler_sent_to_a_site_with_stone_in_its_bag_takes_it_to_the_stock_first_and_the_site_gets_it()
    {
        var builder = Settler(1);
        OnlyJobs(Settler(2));
        OnlyJobs(Settler(3));
        OnlyJobs(builder, "build");
        var stone = ItemData.Get("stone")!;
        var stock = Inventory.GetGlobal()!;
        // the stock has one stone of the six the house needs; the rest rides in the builder's bag
        stock.AddItem(stone, 1 - stock.CountItem(stone));
        // The bag alone holds the six the house needs, while the stock holds one, so the site can
        // fill up only if the builder's load is put to use.
        builder.Inventory!.AddItem(stone, 6);
        var house = PlaceHouse(Ground(-12, -2));

        Assert.True(host.StepUntil(() => house.HasAllItems(), 60 * 60),
            $"the site still lacks stone: bag {builder.Inventory.CountItem(stone)}, stock {stock.CountItem(stone)}, {builder.GetWork()?.id}/{builder.GetAction()?.id}");
        // Nothing may stay behind in the bag, not even the stone beyond what the site needed.
        Assert.Equal(0, builder.Inventory.CountItem(stone));
        Assert.True(host.StepUntil(() => builder.GetAction() is ActionBuild, 60 * 10), $"{builder.GetWork()?.id}/{builder.GetAction()?.id}");
    }

    [Fact]
    public void A_settler_whose_rest_is_over_takes_the_load_it_carried_to_bed_home_before_anything_else()
    {
        var s = Settler(2);
        OnlyJobs(Settler(1));
        OnlyJobs(Settler(3));
        // With harvesting and hauling switched off, the load can only go home as part of ending
        // the rest.
        OnlyJobs(s, "needs");
        var wood = ItemData.Get("wood")!;
        var stock = Inventory.GetGlobal()!;
        int before = stock.CountItem(wood);
        s.Inventory!.AddItem(wood, 5);
        s.Attributes!.SetAttribute(AttributeType.Energy, 10f);
        Assert.True(host.StepUntil(() => s.Character!.IsSleeping(), 60 * 60), $"never slept: {s.GetWork()?.id}/{s.GetAction()?.id}");
        // Full energy ends the rest at once, without waiting for a night's sleep.
        s.Attributes!.SetAttribute(AttributeType.Energy, 100f);

        Assert.True(host.StepUntil(() => s.Inventory.IsEmpty(), 60 * 60), $"still carries {s.Inventory.CountItem(wood)} wood: {s.GetWork()?.id}/{s.GetAction()?.id}");
        // The other settlers have no jobs, so the stock must grow by exactly the five carried.
        Assert.Equal(before + 5, stock.CountItem(wood));
    }
}
