/*
 * Checks how a settler's needs drain, cost health, lead to death, trigger eating and turn into
 * status words. Each test sets the clock through SetHoursPerFrame, sets needs to chosen values,
 * steps a counted number of frames and compares the result with the rates in ColonyWorld.Kinds. At
 * 1/60 hour a frame, 60 frames make one game hour; at a millionth of an hour the drain is too
 * small to show, which leaves eating as the only visible change. Changing a rate, threshold or
 * food value in Kinds therefore changes the numbers expected here.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Colony;

/// A colonist's needs: drain per game hour, the health they cost when empty, death, eating from the
/// colony stock by itself, and the words of its low needs.
public sealed class NeedsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Rebuild swaps both the world and the settler in the middle of a test.
    /// </summary>
    private ColonyWorld world;
    private Colonist settler;

    public NeedsTests()
    {
        world = new ColonyWorld(ColonyWorld.Placed("s1", Vector3.Zero));
        settler = world.Get("s1");
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Starts over with another list of needs. The text replaced must match the attributes line of
    /// ColonyWorld.Settler exactly; if it does not, Replace changes nothing and the test runs with
    /// the usual four needs.
    /// </summary>
    private void Rebuild(string attributes)
    {
        // The old world goes first, because the game, the save and the global stock are found
        // through static lookups that the new world takes over.
        world.Dispose();
        world = new ColonyWorld(ColonyWorld.Placed("s1", Vector3.Zero),
            ColonyWorld.Settler.Replace("[health, energy, hunger, thirst]", attributes));
        settler = world.Get("s1");
    }

    /// <summary>
    /// Looked up on each use, so that it follows the settler after a Rebuild.
    /// </summary>
    private ColonistAttribute Needs => settler.Attributes!;
    private float Value(AttributeType t) => Needs.GetAttributeValue(t);

    [Fact]
    public void Needs_start_at_their_start_values_and_drain_by_the_hour_down_to_zero()
    {
        foreach (var t in new[] { AttributeType.Health, AttributeType.Energy, AttributeType.Hunger, AttributeType.Thirst })
            Assert.InRange(Value(t), 99.99f, 100f); // one frame of the slow default clock has passed
        // Sixty frames now make one hour: energy loses 4, hunger 5 and thirst 7, while health has
        // a rate of 0 and stays.
        world.SetHoursPerFrame(1f / 60f);
        world.Host.Step(60);
        Assert.Equal(96f, Value(AttributeType.Energy), 2);
        Assert.Equal(95f, Value(AttributeType.Hunger), 2);
        Assert.Equal(93f, Value(AttributeType.Thirst), 2);
        Assert.Equal(100f, Value(AttributeType.Health), 2);

        // One frame drains 4/60, about 0.067, which is more than the 0.02 left, so the value must
        // stop at exactly 0 and not go below.
        Needs.SetAttribute(AttributeType.Energy, 0.02f);
        world.Host.Step(3);
        Assert.Equal(0f, Value(AttributeType.Energy));
        Assert.True(Needs.IsDepleted(AttributeType.Energy));
    }

    [Fact]
    public void An_empty_need_costs_health_by_the_hour_and_ends_the_job()
    {
        var work = new TestWork { id = "haul" };
        var spot = world.w.World.BuildTree(() => new SceneObject("Spot", world.w.World).AddComponent<Interactable>());
        // At speed 4 the settler covers about 4 of these 30 units in the 60 frames, so the job
        // cannot end by arriving.
        spot.Transform.Position = new Vector3(30, 0, 0);
        settler.StartWork(work, spot);
        Assert.True(settler.IsWorking());

        world.SetHoursPerFrame(1f / 60f);
        Needs.SetAttribute(AttributeType.Hunger, 0f);
        Assert.True(Needs.IsAnyDepleted());
        world.Host.Step(60);
        // Only hunger is empty, so the hour costs its 10 health and nothing from the other needs.
        // The hit points follow health: 100 - 10 = 90.
        Assert.Equal(90f, Value(AttributeType.Health), 1);
        Assert.Equal(90, settler.GetComponent<Destructible>()!.HP);
        Assert.False(settler.IsWorking());
        Assert.Equal(new[] { "start", "stop" }, work.log);
        Assert.True(settler.IsManual());
    }

    [Fact]
    public void Health_running_out_kills_the_colonist_with_zero_hit_points_in_that_frame_and_drops_its_records()
    {
        var destruct = settler.GetComponent<Destructible>()!;
        // Kept in a local so that the needs component can still be called once the settler is
        // dead.
        var needs = Needs;
        world.SetHoursPerFrame(1f / 60f);
        Needs.SetAttribute(AttributeType.Hunger, 0f);
        // Empty hunger takes 10/60, about 0.167, a frame, so 0.4 lasts two frames and runs out in
        // the third. The limit of 10 frames only stops a failing test from looping forever.
        Needs.SetAttribute(AttributeType.Health, 0.4f);
        int frames = 0;
        while (!settler.IsDead() && frames++ < 10)
        {
            world.Host.Step();
            if (!settler.IsDead()) Assert.True(destruct.HP >= 0);
        }
        Assert.True(settler.IsDead());
        // Checked without another step, so hit points and death must agree within the same frame.
        Assert.Equal(0, destruct.HP);
        Assert.True(destruct.IsDead());
        Assert.False(world.Save.HasColonist("s1"));
        Assert.False(world.Save.HasCharacter("s1"));
        Assert.True(world.Save.IsObjectRemoved("s1"));

        // nothing written afterwards makes the record again
        world.Host.Step(90);
        Assert.False(world.Save.HasColonist("s1"));
        // An add on the dead colonist's needs must leave the value at 0 and must not bring the
        // saved record back as a side effect.
        needs.AddAttribute(AttributeType.Hunger, 50);
        Assert.Equal(0f, needs.GetAttributeValue(AttributeType.Hunger));
        Assert.False(world.Save.HasColonist("s1"));
    }

    [Fact]
    public void A_colonist_without_a_health_need_neither_dies_of_it_nor_shows_zero_hit_points()
    {
        Rebuild("[hunger]");
        world.SetHoursPerFrame(1f / 60f);
        Needs.SetAttribute(AttributeType.Hunger, 0f);
        // Two hours of empty hunger would cost 20 health if there were a health need to take it
        // from.
        world.Host.Step(120);
        Assert.False(settler.IsDead());
        Assert.False(Needs.HasAttribute(AttributeType.Health));
        Assert.Equal(100, settler.GetComponent<Destructible>()!.hp);
        Assert.False(Needs.IsLow(AttributeType.Energy)); // a need it has no asset for is never low
    }

    /// <summary>
    /// The low mark of 25 counts as low itself, so 25 eats and 26 does not. In the first row bread
    /// wins by priority 5 over 1, and 25 + 30 = 55. In the third, berries lift 0 to 15, still low,
    /// then to 30, so two are gone. Tea has the highest priority but gives no hunger, and stone is
    /// in the food group without being usable.
    /// </summary>
    [Theory]
    // hunger, stock, what is left, hunger after
    [InlineData(25f, "bread:3,berries:5", "bread:2,berries:5", 55f)]  // the best food for hunger, once
    [InlineData(26f, "bread:3", "bread:3", 26f)]                      // not low yet
    [InlineData(0f, "berries:20", "berries:18", 30f)]                 // one a frame until above the mark
    [InlineData(10f, "tea:5,stone:5", "tea:5,stone:5", 10f)]          // food that fills no hunger, and no food at all
    public void A_hungry_colonist_eats_from_the_colony_stock_by_itself(float hunger, string stock, string left, float after)
    {
        world.SetHoursPerFrame(1e-6f);
        Fill(stock);
        Needs.SetAttribute(AttributeType.Hunger, hunger);
        world.Host.Step(10);
        // The expected text also names the items to count, so an item missing from it would go
        // unchecked.
        Assert.Equal(left, Counts(left));
        Assert.Equal(after, Value(AttributeType.Hunger), 1);
    }

    [Fact]
    public void A_need_whose_maximum_lies_below_its_low_mark_does_not_empty_the_stock()
    {
        Rebuild("[health, small_hunger]");
        Fill("berries:20");
        world.SetHoursPerFrame(1f / 60f);
        world.Host.Step(120);  // two game hours: 10 hunger drained, and it is "low" all the time
        Assert.Equal(20, world.Stock.CountItem(ColonyWorld.Item("berries")));
        // At 10, berries worth 15 would pass the maximum of 20 and are left alone; at 4 they bring
        // it to about 19 and one is eaten. The ten frames after that must not take another,
        // although 19 is still under the low mark of 25.
        Needs.SetAttribute(AttributeType.Hunger, 4f);
        world.Host.Step();
        Assert.Equal(19, world.Stock.CountItem(ColonyWorld.Item("berries")));
        world.Host.Step(10);
        Assert.Equal(19, world.Stock.CountItem(ColonyWorld.Item("berries")));
    }

    [Fact]
    public void A_sleeping_or_waiting_colonist_does_not_eat_even_when_starving()
    {
        world.SetHoursPerFrame(1e-6f);
        Fill("bread:2");
        // Starving but not empty: an empty hunger ends the sleep itself.
        Needs.SetAttribute(AttributeType.Hunger, 1f);
        var character = settler.Character!;

        // Set directly to put the settler to sleep on the spot, with no walk and no job involved.
        character.current_action = ActionBasic.Get<ActionSleep>();
        Assert.True(character.IsSleeping());
        world.Host.Step(5);
        Assert.Equal(2, world.Stock.CountItem(ColonyWorld.Item("bread")));

        character.current_action = null;
        // Ten seconds outlast the five frames by far, so the wait cannot run out during the check.
        character.WaitFor(10f);
        world.Host.Step(5);
        Assert.Equal(2, world.Stock.CountItem(ColonyWorld.Item("bread")));

        character.StopWait();
        // The same hunger now eats at once, which shows that sleep and waiting were what held it
        // back. One bread lifts 1 to about 31, so the second stays.
        world.Host.Step();
        Assert.Equal(1, world.Stock.CountItem(ColonyWorld.Item("bread")));
    }

    [Fact]
    public void The_words_of_the_low_needs_show_in_order()
    {
        Assert.Equal("", Needs.GetStatusText());
        Needs.SetAttribute(AttributeType.Thirst, 10f);
        // Hunger is lowered after thirst yet is named first, so the order does not depend on which
        // need fell first.
        Needs.SetAttribute(AttributeType.Hunger, 25f);
        Assert.Equal("Hungry, Thirsty", Needs.GetStatusText());
        Needs.SetAttribute(AttributeType.Hunger, 25.5f);
        Assert.Equal("Thirsty", Needs.GetStatusText());
    }

    [Fact]
    public void The_words_follow_a_draining_need_across_its_low_mark_and_are_kept_while_none_crosses()
    {
        var thirst = Needs.GetAttribute(AttributeType.Thirst)!;
        world.SetHoursPerFrame(1f / 60f);
        // Starts at 30.5; ten frames at 7/60 take about 1.17, which leaves 29.33, just under the
        // mark of 30.
        Needs.SetAttribute(AttributeType.Thirst, thirst.low_threshold + 0.5f);
        Assert.Equal("", Needs.GetStatusText());
        world.Host.Step(10); // seven an hour: its own update takes it past the mark
        Assert.True(Needs.IsLow(AttributeType.Thirst));
        var words = Needs.GetStatusText();
        Assert.Equal("Thirsty", words);

        // The text was already built by the call above, so the loop measures only repeated reads.
        // The loop compares references itself and leaves the assertions until after the
        // measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int same = 0;
        for (int i = 0; i < 1000; i++)
            if (ReferenceEquals(words, Needs.GetStatusText())) same++;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1000, same);
        Assert.Equal(0, allocated);
        world.Host.Step(); // lower still, still the same words
        Assert.Same(words, Needs.GetStatusText());

        Needs.AddAttribute(AttributeType.Thirst, 5f); // a drink lifts it over the mark
        // Read before any frame has run: the add itself has to refresh the words, from about 29.2
        // up to 34.2.
        Assert.Equal("", Needs.GetStatusText());
        world.Host.Step();
        Assert.Equal("", Needs.GetStatusText());
    }

    private void Fill(string stock)
    {
        foreach (var (id, n) in Parse(stock)) world.Stock.AddItem(ColonyWorld.Item(id), n);
    }

    private string Counts(string like) =>
        string.Join(",", Parse(like).Select(e => $"{e.id}:{world.Stock.CountItem(ColonyWorld.Item(e.id))}"));

    /// <summary>
    /// Turns "bread:3,berries:5" into (bread, 3) and (berries, 5). An entry without a colon, an
    /// empty text included, throws.
    /// </summary>
    private static IEnumerable<(string id, int n)> Parse(string s) =>
        s.Split(',').Select(p => p.Split(':')).Select(p => (p[0], int.Parse(p[1])));
}
