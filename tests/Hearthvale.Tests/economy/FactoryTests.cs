/*
 * Checks how a factory turns time, workers and stock into goods or settlers. Make builds a
 * FactoryWorld from scene text and slows the clock to one game hour per real minute; a test then
 * selects a recipe, steps simulated seconds, and reads progress, stock or colonists. Progress is
 * counted in game hours and grows by the sum of the factory's own speed and its workers' shares.
 * Inputs stay in the stock until a batch completes.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Colony;

namespace Hearthvale.Tests.Economy;

/// Adds one worker's share to a factory every frame, as the factory action does.
public sealed class PushesFactory : Component
{
    public Factory? factory;
    protected override void OnUpdate() => factory?.AddWorkerProgress(1f);
}

public sealed class FactoryTests : IDisposable
{
    /// <summary>
    /// Null until a test calls Make, since each one needs its own scene text; Dispose allows for
    /// that.
    /// </summary>
    private FactoryWorld? world;

    public void Dispose() => world?.Dispose();

    private FactoryWorld Make(string objects)
    {
        world = new FactoryWorld(objects);
        // Set once the world is loaded. A batch of 2 hours then takes 120 s at speed 1, or 7200
        // frames of 1/60 s.
        FactoryWorld.SetHoursPerSecond(1f / 60f);
        return world;
    }

    /// <summary>
    /// These workers are bare objects that push progress, with no walking or orders, so the full
    /// share arrives from the first frame.
    /// </summary>
    private static void AddWorkers(Factory f, int n)
    {
        for (int i = 0; i < n; i++)
            new SceneObject("Worker " + i, f.World).AddComponent<PushesFactory>().factory = f;
    }

    // At 1/60 game hour a second a 2-hour recipe takes 120 s for one worker's speed.
    [Theory]
    [InlineData(0, 1f, 120f)]
    [InlineData(1, 0f, 120f)]
    [InlineData(2, 0f, 60f)]
    [InlineData(2, 1f, 40f)]
    public void A_batch_completes_at_its_duration_from_workers_and_from_itself(int workers, float auto, float seconds)
    {
        // The extra text is pasted into the Factory component as it stands, so it has to bring its
        // own eight spaces; with fewer, the property would not belong to the factory.
        var w = Make(FactoryWorld.Sawmill("Sawmill", Vector3.Zero, extra: $"        auto_work_speed: {auto}"));
        var mill = w.Factory("Sawmill");
        w.Stock.AddItem(FactoryWorld.Item("wood"), 30);
        mill.SelectItem(FactoryWorld.Recipe("plank"));
        AddWorkers(mill, workers);
        // Time is 2 hours × 60 s divided by workers plus own speed: two workers and speed 1 give
        // 120 / 3 = 40 s. Stopping one second early shows no plank and all 30 wood, so the cost is
        // paid at completion and not at the start.
        w.StepSeconds(seconds - 1f);
        Assert.Equal(0, w.Stock.CountItem(FactoryWorld.Item("plank")));
        Assert.Equal(30, w.Stock.CountItem(FactoryWorld.Item("wood")));
        w.StepSeconds(2f);
        Assert.Equal(1, w.Stock.CountItem(FactoryWorld.Item("plank")));
        Assert.Equal(27, w.Stock.CountItem(FactoryWorld.Item("wood")));
        // The next batch has begun by now. One second at the highest speed of 3 adds 0.05 hours,
        // which is below the bound.
        Assert.True(mill.GetProgress() < 0.1f);
    }

    [Fact]
    public void Nobody_and_no_speed_of_its_own_makes_nothing()
    {
        var w = Make(FactoryWorld.Sawmill("Sawmill", Vector3.Zero));
        w.Stock.AddItem(FactoryWorld.Item("wood"), 30);
        w.Factory("Sawmill").SelectItem(FactoryWorld.Recipe("plank"));
        // That is 5 game hours, enough for two batches if anything were working.
        w.StepSeconds(300f);
        Assert.Equal(0, w.Stock.CountItem(FactoryWorld.Item("plank")));
        Assert.Equal(0f, w.Factory("Sawmill").GetProgress());
    }

    [Fact]
    public void The_batch_needs_cost_times_quantity_in_stock_and_pays_it_once_per_batch()
    {
        var w = Make(FactoryWorld.Sawmill("Sawmill", Vector3.Zero, extra: "        auto_work_speed: 1\n        item_quantity: 2"));
        var mill = w.Factory("Sawmill");
        var wood = FactoryWorld.Item("wood");
        var plank = FactoryWorld.Item("plank");
        // A plank costs 3 wood and the batch makes 2, so it needs 6. With 5 in stock nothing
        // starts, and no partial progress builds up.
        w.Stock.AddItem(wood, 5);
        mill.SelectItem(plank);
        w.StepSeconds(10f);
        Assert.False(mill.CanProduce());
        Assert.Equal(0f, mill.GetProgress());

        w.Stock.AddItem(wood, 1);
        w.StepSeconds(60f);
        float half = mill.GetProgress();
        // 60 s at speed 1 is one of the 2 hours.
        Assert.InRange(half, 0.9f, 1.1f);
        // The last input taken out mid-batch freezes it; put back, it goes on from there.
        w.Stock.AddItem(wood, -1);
        w.StepSeconds(30f);
        Assert.Equal(half, mill.GetProgress());
        w.Stock.AddItem(wood, 1);
        // The remaining hour takes 60 s, and one more second absorbs rounding.
        w.StepSeconds(61f);
        Assert.Equal(2, w.Stock.CountItem(plank));
        Assert.Equal(0, w.Stock.CountItem(wood));
        // Nothing left for a second batch: no more planks however long it waits.
        w.StepSeconds(200f);
        Assert.Equal(2, w.Stock.CountItem(plank));
        Assert.Equal(0f, mill.GetProgress());
    }

    [Fact]
    public void A_recipe_of_no_duration_never_completes_a_batch()
    {
        var w = Make(FactoryWorld.Sawmill("Sawmill", Vector3.Zero, extra: "        auto_work_speed: 1"));
        var mill = w.Factory("Sawmill");
        // Ash has a duration of 0, which must not count as finished at once. Both the factory's
        // own speed and a worker push it, progress in percent stays 0 instead of dividing by zero,
        // and the factory is not offered to workers.
        mill.SelectItem(FactoryWorld.Recipe("ash"));
        AddWorkers(mill, 1);
        w.StepSeconds(5f);
        Assert.False(mill.CanProduce());
        Assert.Equal(0, w.Stock.CountItem(FactoryWorld.Item("ash")));
        Assert.Equal(0f, mill.GetProgressPercent());
        Assert.Null(Factory.GetNearestUnassigned(Vector3.Zero));
    }

    [Fact]
    public void An_item_recipe_on_a_factory_without_an_inventory_cannot_produce_and_keeps_the_stock()
    {
        // The stock room makes nothing; it is there because its inventory serves as the global
        // stock. The shed has none of its own, so a plank would have nowhere to go.
        var w = Make(FactoryWorld.Sawmill("Stock Room", new Vector3(8, 0, 0), items: "[]") + FactoryWorld.Sawmill("Shed", Vector3.Zero, inventory: false, extra: "        auto_work_speed: 1"));
        var shed = w.Factory("Shed");
        w.Stock.AddItem(FactoryWorld.Item("wood"), 9);
        shed.SelectItem(FactoryWorld.Recipe("plank"));
        w.StepSeconds(200f);
        Assert.False(shed.CanProduce());
        // Even a direct call, past the usual progress, must not take the 9 wood when the product
        // cannot be stored.
        shed.CompleteWork();
        Assert.Equal(9, w.Stock.CountItem(FactoryWorld.Item("wood")));
        Assert.Equal(0, w.Stock.CountItem(FactoryWorld.Item("plank")));
    }

    [Fact]
    public void A_factory_making_colonists_stops_at_the_housing_capacity_and_resumes_when_there_is_room()
    {
        // The home has room for one, so the first settler already fills the colony.
        var w = Make(FactoryWorld.Sawmill("Hut", Vector3.Zero, items: "[settler]", extra: "        auto_work_speed: 1") + FactoryWorld.House("Home", new Vector3(10, 0, 0), 1));
        var hut = w.Factory("Hut");
        hut.SelectItem(ColonistData.Get("settler"));
        w.StepSeconds(61f);
        var made = Assert.Single(Colonist.GetAll());
        // Behind the hut (it faces +z), one past its reach, within a unit of that point.
        Assert.InRange(Vector3.Distance(made.Transform.Position * new Vector3(1, 0, 1), new Vector3(0, 0, -3)), 0f, 1.01f);
        Assert.True(hut.IsPopCap());
        w.StepSeconds(120f);
        Assert.Single(Colonist.GetAll());
        Assert.Equal(0f, hut.GetProgress());

        // The second house raises the capacity to 2 while the game runs. The hut continues without
        // its recipe being selected again.
        new SceneObject("Second home", w.Host.World).AddComponent<House>().population = 1;
        w.StepSeconds(61f);
        Assert.Equal(2, Colonist.GetAll().Count);
    }

    [Fact]
    public void A_recipe_that_needs_research_waits_for_it()
    {
        var w = Make(FactoryWorld.Sawmill("Sawmill", Vector3.Zero, extra: "        auto_work_speed: 1"));
        var mill = w.Factory("Sawmill");
        mill.SelectItem(FactoryWorld.Recipe("fine_plank"));
        w.StepSeconds(2f);
        Assert.False(mill.CanProduce());
        Assert.Null(Factory.GetNearestUnassigned(Vector3.Zero));
        // Fine planks cost no wood, so research was the one thing missing. The factory can produce
        // at once, without a frame in between.
        w.Research.CompleteTech(FactoryWorld.Tech("sawing"));
        Assert.True(mill.CanProduce());
        Assert.Same(mill, Factory.GetNearestUnassigned(Vector3.Zero));
        // The mill is exactly 5 away, and a distance equal to the range is already outside it.
        Assert.Null(Factory.GetNearestUnassigned(new Vector3(5, 0, 0), range: 5f));
        w.StepSeconds(61f);
        Assert.Equal(1, w.Stock.CountItem(FactoryWorld.Item("fine_plank")));
    }

    [Fact]
    public void Choosing_the_selected_recipe_clears_it_and_a_reload_brings_back_the_default_or_the_saved_choice_and_progress()
    {
        var w = Make(FactoryWorld.Sawmill("Sawmill", Vector3.Zero, extra: "        default_item: plank") + FactoryWorld.Sawmill("Farm", new Vector3(10, 0, 0), extra: "        auto_work_speed: 1"));
        var mill = w.Factory("Sawmill");
        Assert.Same(FactoryWorld.Recipe("plank"), mill.GetSelected());
        mill.SetProgress(0.5f);
        // Toggling the selected recipe deselects it and throws the 0.5 hours of progress away.
        mill.ToggleItem(FactoryWorld.Recipe("plank"));
        Assert.Null(mill.GetSelected());
        Assert.Equal(0f, mill.GetProgress());
        w.Factory("Farm").SelectItem(FactoryWorld.Recipe("wheat"));
        w.StepSeconds(30f);

        w.SaveAndRestart();
        // The components are looked up again, as the restart made new ones. The mill was saved
        // with no choice, and its default item fills that gap.
        Assert.Same(FactoryWorld.Recipe("plank"), w.Factory("Sawmill").GetSelected());
        var farm = w.Factory("Farm");
        Assert.Same(FactoryWorld.Recipe("wheat"), farm.GetSelected());
        // 30 s at speed 1 is half an hour, and wheat needs no input that could have held it up.
        Assert.InRange(farm.GetProgress(), 0.45f, 0.55f);
    }

    [Fact]
    public void A_settler_working_the_factory_adds_its_share_through_the_factory_action()
    {
        var w = Make(FactoryWorld.Sawmill("Sawmill", Vector3.Zero) + ColonyWorld.Placed("ann", new Vector3(0, 0, 2.5f)));
        var mill = w.Factory("Sawmill");
        w.Stock.AddItem(FactoryWorld.Item("wood"), 3);
        mill.SelectItem(FactoryWorld.Recipe("plank"));
        var ann = w.w.Get<Colonist>("ann");
        ann.Character!.Order(ActionBasic.Get("factory"), mill.Interactable);
        w.StepSeconds(30f);
        // The mill has no speed of its own, so this is the settler's work. 30 s would give 0.5
        // hours at full share; the lower bound leaves time to walk up and start.
        Assert.InRange(mill.GetProgress(), 0.3f, 0.51f);
        w.StepSeconds(100f);
        Assert.Equal(1, w.Stock.CountItem(FactoryWorld.Item("plank")));
        // No wood left for another: the action lets go of the settler.
        w.StepSeconds(2f);
        Assert.Null(ann.Character.GetCurrentAction());
    }
}
