/*
 * Runs the shipped factories with the valley's own settlers: the chain from wheat through flour to
 * bread, the recruit hall, the way workers divide between workshops, and the debug key that starts
 * research. Built puts up a finished factory at once, after which the tests fill or empty the
 * global stock and step frames until goods, settlers or job choices change. Most of the long runs
 * raise the game speed to 4 and the frame time to 0.1 so that game hours pass in few steps. The
 * host starts from a fixed seed.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Economy;

/// The shipped factories in the valley, worked by its settlers.
public sealed class ValleyFactoryTests : IDisposable
{
    private readonly ValleyHost valley = ValleyHost.Started(seed: 3);
    private HeadlessHost host => valley.Host;

    public void Dispose() => valley.Dispose();

    private Vector3 Ground(float x, float z) => valley.Ground(x, z);

    /// <summary>
    /// Goes through the same stages as a placed building but skips cost and labour: a ghost, its
    /// position, FinishBuild to make it a site, one frame, then FinishProgress. It does not ask
    /// whether the spot is allowed, so the caller must pick one that suits.
    /// </summary>
    private Factory Built(string id, float x, float z)
    {
        var ghost = Construction.CreateBuildMode(ConstructionData.Get(id))!;
        ghost.Transform.Position = Ground(x, z);
        ghost.buildable!.FinishBuild();
        host.Step();
        ghost.FinishProgress();
        return ghost.GetComponent<Factory>()!;
    }

    [Fact]
    public void Wheat_from_the_stock_becomes_flour_and_bread_and_the_mill_turns_its_sails_while_it_grinds()
    {
        Assert.Empty(host.Content.Errors);
        var research = TechManager.Get()!;
        research.CompleteTech(TechData.Get("agriculture"));
        research.CompleteTech(TechData.Get("baking"));
        var mill = Built("mill", -14, 2);
        var bakery = Built("bakery", -12, -6);
        // Neither factory was given a product by hand, so these are the selections they make by
        // themselves.
        Assert.Same(ItemData.Get("flour"), mill.GetSelected());
        Assert.Same(ItemData.Get("bread"), bakery.GetSelected());
        var stock = Inventory.GetGlobal()!;
        var wheat = ItemData.Get("wheat")!;
        stock.AddItem(wheat, 4); // two grindings, and enough flour for one baking
        var sails = mill.Object.Transform.Find("Built/Sails")!;
        // Taken before any wheat is in work, so it is the resting pose that later frames are
        // compared with.
        var rest = sails.LocalRotation;
        bool turned = false;

        TheGame.Get()!.SetGameSpeedMultiplier(4f);
        host.FrameTime = 0.1f;
        var bread = ItemData.Get("bread")!;
        int made = 0;
        // Stops at the first bread. The limit of 20000 frames, 2000 seconds at 0.1 each, only
        // keeps a stuck chain from running forever.
        for (int i = 0; i < 20000 && made == 0; i++)
        {
            host.Step();
            made = stock.CountItem(bread);
            // The dot product of two unit rotations is the cosine of half the angle between them,
            // so below 0.999 means the sails stand at least about 5 degrees from rest.
            if (mill.IsWorking() && Quaternion.Dot(sails.LocalRotation, rest) < 0.999f) turned = true;
        }
        // One baking yields at least three loaves at once, and the message lists the goods along
        // the chain to show where it got stuck.
        Assert.True(made >= 3, $"bread {made}, flour {stock.CountItem(ItemData.Get("flour"))}, wheat {stock.CountItem(wheat)}");
        Assert.Equal(0, stock.CountItem(wheat));
        Assert.True(turned, "the sails never turned while the mill was working");
        // Out of wheat and flour, the mill stands still and its sails rest.
        host.Step(20);
        Assert.False(mill.IsWorking());
        Assert.False(mill.GetComponent<WorkSign>()!.working);
    }

    [Fact]
    public void The_recruit_hall_takes_in_a_settler_for_ten_bread_while_the_houses_have_room()
    {
        var hall = Built("recruit_hall", -14, 2);
        Assert.Same(ColonistData.Get("settler"), hall.GetSelected());
        var stock = Inventory.GetGlobal()!;
        var bread = ItemData.Get("bread")!;
        int before = Colonist.CountPopulation();
        // Makes sure housing is not what holds the recruit back, so the 9 bread alone explain the
        // wait.
        Assert.True(before < House.CountMaxPopulation());
        stock.AddItem(bread, 9);
        TheGame.Get()!.SetGameSpeedMultiplier(4f);
        host.FrameTime = 0.1f;
        host.Step(300);
        Assert.Equal(before, Colonist.CountPopulation());
        // One loaf short of the price, the hall must not even begin: progress stays at 0 after 300
        // frames.
        Assert.Equal(0f, hall.GetProgress());
        // Tops the stock up to exactly 20, whatever is left of the 9.
        stock.AddItem(bread, 20 - stock.CountItem(bread));
        // 8 game hours at 0.016 an hour a frame, with or without the worker it asks for.
        for (int i = 0; i < 600 && Colonist.CountPopulation() == before; i++) host.Step();
        // 8 hours at 0.016 a frame take 500 frames, so the limit of 600 leaves some to spare.
        Assert.Equal(before + 1, Colonist.CountPopulation());
        // 20 loaves less the price of 10 leave at most 10.
        Assert.True(stock.CountItem(bread) <= 10, $"bread {stock.CountItem(bread)}");
    }

    [Fact]
    public void With_enough_wheat_and_flour_waiting_the_worker_goes_on_to_the_bakery_and_back_to_the_mill_once_flour_runs_low()
    {
        var research = TechManager.Get()!;
        research.CompleteTech(TechData.Get("agriculture"));
        research.CompleteTech(TechData.Get("baking"));
        var farm = Built("farm", 10, 2);
        var mill = Built("mill", -14, 2);
        var bakery = Built("bakery", -12, -6);
        var stock = Inventory.GetGlobal()!;
        var (wheat, flour) = (ItemData.Get("wheat")!, ItemData.Get("flour")!);
        var produce = WorkBasic.Get<WorkFactory>()!;
        var centre = ColonistManager.GetBaseCenter();
        stock.AddItem(wheat, 40);
        stock.AddItem(flour, 6);
        // the mill is the nearest workshop with work to do
        Assert.Same(mill.Interactable, produce.FindBestTarget(centre));
        // Raises the flour from 6 to 26. The first is too little for the mill to count as
        // supplied, the second is enough.
        stock.AddItem(flour, 20);
        // wheat and flour wait in plenty: the bakery at the end of the chain is the work
        Assert.True(farm.HasEnoughInStock() && mill.HasEnoughInStock() && !bakery.HasEnoughInStock());
        Assert.Same(bakery.Interactable, produce.FindBestTarget(centre));
        var settler = Colonist.GetAll()[0];
        Assert.False(produce.CanDoWork(settler, mill.Interactable), "a settler at the mill leaves it at the next round");
        Assert.Equal("Enough in stock", FactoryPanel.Warning(mill));

        // Adding the negative of the current count empties the stock of flour, which makes the
        // mill worth working again.
        stock.AddItem(flour, -stock.CountItem(flour));
        Assert.True(produce.CanDoWork(settler, mill.Interactable));
        Assert.Same(mill.Interactable, produce.FindBestTarget(centre));
        // the farm grows its wheat by itself whatever the stock holds
        TheGame.Get()!.SetGameSpeedMultiplier(4f);
        host.FrameTime = 0.1f;
        float before = farm.GetProgress();
        host.Step(30);
        // Progress may also drop back if a crop ripens within the 30 frames. The wheat then rises
        // above the 40 put in, so either sign shows growth.
        Assert.True(farm.GetProgress() > before || stock.CountItem(wheat) > 40);
    }

    /// <summary>
    /// Holds the key for one frame and releases it in the next, so the game sees a single press.
    /// </summary>
    private void PressF6()
    {
        host.World.Input.KeyDown(Key.F6);
        host.Step();
        host.World.Input.KeyUp(Key.F6);
        host.Step();
    }

    [Fact]
    public void With_the_debug_view_on_F6_pays_for_and_starts_the_first_technology_the_colony_can_afford_once()
    {
        var research = TechManager.Get()!;
        var stock = Inventory.GetGlobal()!;
        var wood = ItemData.Get("wood")!;
        var tools = TechData.Get("tools")!;
        PressF6();
        // With the debug view off the same key must start nothing.
        Assert.Empty(research.GetResearching());

        DebugDraw.Enabled = true;
        int before = stock.CountItem(wood);
        PressF6();
        Assert.True(research.IsTechResearch(tools));
        // The payment is 20 wood, taken when the research starts.
        Assert.Equal(before - 20, stock.CountItem(wood));
        // What is left pays for nothing else: a second press starts nothing and pays nothing.
        PressF6();
        Assert.Equal(new[] { tools }, research.GetResearching());
        Assert.Equal(before - 20, stock.CountItem(wood));
    }
}
