/*
 * Runs the shipped valley scene in a headless host and checks what the settlers do, one world step
 * at a time. The constructor gives each test the same start: scene loaded, colonist manager off,
 * pointer in mid-screen, two steps run. A test then forces a need, a position or an input, steps
 * the host, and reads the outcome from the components. Lookups such as Colonist.GetAll and
 * Inventory.GetGlobal are static, so once a test has built its second host and loaded the saved
 * game there, they must answer for that new world.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Colony;

/// The valley's settlers as shipped: their needs, the stock they eat from, right-clicks through the real
/// controls, and a settler who starves staying dead in the game saved afterwards.
public sealed class ValleySettlersTests : IDisposable
{
    private readonly ValleyHost valley = new(seed: 2);
    private readonly HeadlessHost host;

    public ValleySettlersTests()
    {
        host = valley.Host;
        valley.LoadValley();
        // Needs and orders on their own: the foreman would send the settlers to work.
        ColonistManager.Get()!.Enabled = false;
        host.World.Input.MovePointer(host.World.Input.ScreenSize / 2);
        host.Step(2);
    }

    public void Dispose() => valley.Dispose();

    /// <summary>
    /// Single throws unless exactly one settler has the uid, so tests fetch a settler while it
    /// lives and keep the reference: once settler_1 has died and left the list, this lookup would
    /// fail.
    /// </summary>
    private static Colonist Settler(int i) => Colonist.GetAll().Single(c => c.UID == $"settler_{i}");

    /// <summary>
    /// Goes through the same path as a player's click: the world point is projected to the screen,
    /// the pointer moves there, and the button is down for one step and up for the next. Without a
    /// step between them, the world would never run with the button held.
    /// </summary>
    private void Press(MouseButton button, Vector3 world)
    {
        var screen = TheCamera.Get()!.cam!.WorldToScreenPoint(world, host.World.Input.ScreenSize);
        host.World.Input.MovePointer(new Vector2(screen.X, screen.Y));
        host.World.Input.ButtonDown(button);
        host.Step();
        host.World.Input.ButtonUp(button);
        host.Step();
    }

    [Fact]
    public void Three_settlers_start_with_their_needs_and_eat_berries_from_the_stock_when_hungry()
    {
        Assert.Empty(host.Content.Errors);
        Assert.Equal(new[] { "settler_1", "settler_2", "settler_3" }, Colonist.GetAll().Select(c => c.UID));
        var s = Settler(1);
        Assert.Equal(ColonistData.Get("settler"), s.data);
        // The ranges end at the starting values, 80 and 100, and reach 0.1 below them to allow for
        // what the needs lose during the constructor's two steps.
        Assert.InRange(s.Attributes!.GetAttributeValue(AttributeType.Happiness), 79.9f, 80f);
        Assert.InRange(s.Attributes!.GetAttributeValue(AttributeType.Hunger), 99.9f, 100f);
        Assert.Equal(100, s.GetComponent<Destructible>()!.HP);
        Assert.False(s.Inventory!.global);

        var berries = ItemData.Get("berries")!;
        var stock = Inventory.GetGlobal()!;
        Assert.Equal(20, stock.CountItem(berries));
        // Hunger at 30 is low enough to eat at once. One berry leaves the stock, 20 to 19, and
        // hunger rises by 15, to 45 less the drain of that single step.
        s.Attributes!.SetAttribute(AttributeType.Hunger, 30f);
        host.Step();
        Assert.Equal(19, stock.CountItem(berries));
        Assert.InRange(s.Attributes!.GetAttributeValue(AttributeType.Hunger), 44.9f, 45f);

        // a low need shows over the head; none shows nothing
        var label = s.GetComponentInChildren<ColonistStatusLabel>()!;
        Assert.Equal("", label.GetText());
        s.Attributes!.SetAttribute(AttributeType.Thirst, 12f);
        host.Step();
        Assert.Equal("Thirsty", label.GetText());
        Assert.Equal(1f, label.GetComponent<WidgetGroup>()!.alpha);
    }

    [Fact]
    public void The_campfire_warms_and_cheers_the_settlers_round_it()
    {
        var fire = host.World.Find("Campfire")!.Transform.Position;
        var near = Settler(1);
        var far = Settler(2);
        // The two distances put one settler inside the fire's reach and the other outside it, so
        // the far one shows the plain hourly loss to compare with.
        near.Transform.Position = fire + new Vector3(2, 0, 0);
        far.Transform.Position = fire + new Vector3(20, 0, 0);
        foreach (var c in new[] { near, far })
        {
            // Stopped, so that a walk already under way does not carry a settler away from the
            // distance just set.
            c.Character!.Stop();
            c.Attributes!.SetAttribute(AttributeType.Heat, 50f);
            c.Attributes!.SetAttribute(AttributeType.Happiness, 50f);
        }
        GameSceneRig.SetGameHoursPerSecond(1f);
        host.Step(60);  // about an hour
        // Starting from 50, the near settler should end at about 77 heat and 51 happiness, the far
        // one at 47 heat. The bands are there because the time that passes is only roughly an
        // hour.
        Assert.InRange(near.Attributes!.GetAttributeValue(AttributeType.Heat), 76f, 78f);   // +30 − 3
        Assert.InRange(near.Attributes!.GetAttributeValue(AttributeType.Happiness), 50.8f, 51.2f); // +2 − 1
        Assert.InRange(far.Attributes!.GetAttributeValue(AttributeType.Heat), 46.8f, 47.2f);
    }

    [Fact]
    public void A_box_selected_group_walks_to_a_right_click_on_the_ground_in_formation()
    {
        var all = new[] { Settler(1), Settler(2), Settler(3) };
        foreach (var c in all) c.Selectable!.Select();
        Assert.Equal("ui_select", TheAudio.Get()!.GetChannel(Colonist.SelectChannel)?.clip?.Name);
        var centre = Colonist.GetCentralPos();
        var click = new Vector3(centre.X - 12, 0, centre.Z + 8);
        Press(MouseButton.Right, click);

        // The formation is measured from the ground point the controls report, not from click,
        // since the order went through the screen and back. It is read before anything moves the
        // pointer again.
        var floor = TheControls.Get()!.GetMouseWorldPos();
        // Copied before the walk, because the arrival check below needs the targets as they were
        // ordered.
        var goals = all.Select(c => c.Character!.GetMoveTargetPos()).ToList();
        Assert.All(all, c => Assert.True(c.Character!.IsMoving()));
        // two files four apart around the clicked point, the third a row behind the first
        Assert.Equal(4f, Vector3.Distance(goals[0], goals[1]), 2);
        Assert.Equal(4f, Vector3.Distance(goals[0], goals[2]), 2);
        // The midpoint of the first two goals is the clicked point, so with 4 between them each
        // stands 2 to one side of it.
        Assert.Equal(floor.X, (goals[0].X + goals[1].X) / 2, 2);
        Assert.Equal(floor.Z, (goals[0].Z + goals[1].Z) / 2, 2);

        // Steps until all three are idle at once, and fails if the limit of 60 * 30 = 1800 runs
        // out first.
        Assert.True(host.StepUntil(() => all.All(c => c.IsIdle()), 60 * 30));
        for (int i = 0; i < 3; i++)
        {
            var p = all[i].Transform.Position;
            // Compares X and Z only, so the height of the ground under a settler does not count as
            // a miss.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(goals[i].X, goals[i].Z)) < 0.6f, $"settler {i + 1} stopped at {p}, not {goals[i]}");
        }
    }

    [Fact]
    public void A_settler_who_starves_dies_with_the_death_sound_and_stays_dead_after_a_save_and_reload()
    {
        var s = Settler(1);
        // With hunger empty and health a hair above zero, the loss of a single step is enough to
        // kill.
        s.Attributes!.SetAttribute(AttributeType.Hunger, 0f);
        s.Attributes!.SetAttribute(AttributeType.Health, 0.001f);
        // Adding -20 takes out all 20 starting berries. It has to come before the step, or the
        // settler could eat and live.
        Inventory.GetGlobal()!.AddItem(ItemData.Get("berries"), -20);
        host.Step();
        Assert.True(s.IsDead());
        Assert.Equal("death", TheAudio.Get()!.GetChannel(Destructible.SoundChannel)?.clip?.Name);
        host.Step(200);
        Assert.Equal(2, Colonist.GetAll().Count);
        Assert.True(TheGame.Get()!.Save("valley_test"));

        // Built while the first host still exists. No save is named here: loading the scene must
        // itself pick up the game just saved.
        using var again = new HeadlessHost(seed: 2);
        again.LoadScene("valley");
        again.Step(2);
        Assert.Equal(new[] { "settler_2", "settler_3" }, Colonist.GetAll().Select(c => c.UID));
        Assert.False(SaveData.Get()!.HasColonist("settler_1"));
        // The scene starts with 20 berries, so zero shows that the stock came from the save.
        Assert.Equal(0, Inventory.GetGlobal()!.CountItem(ItemData.Get("berries")));
    }

    [Fact]
    public void A_settler_killed_with_a_load_drops_it_where_it_fell_and_the_crates_are_still_there_after_a_save_and_reload()
    {
        var s = Settler(1);
        var wood = ItemData.Get("wood")!;
        var stone = ItemData.Get("stone")!;
        s.Inventory!.AddItem(wood, 7);
        s.Inventory.AddItem(stone, 2);
        // Taken before the kill, and used again after the reload to find the same crates.
        var at = s.Transform.Position;
        s.GetComponent<Destructible>()!.Kill();
        host.Step(2);
        Assert.True(s.IsDead());
        var crates = Item.GetAll().Where(i => !i.IsDestroyed && Vector3.Distance(i.Transform.Position, at) < 2f).ToList();
        // Sums quantities instead of counting crates, so the check holds however the load is split
        // between them.
        Assert.Equal(7, crates.Where(i => i.data == wood).Sum(i => i.quantity));
        Assert.Equal(2, crates.Where(i => i.data == stone).Sum(i => i.quantity));
        Assert.True(s.Inventory.IsEmpty());
        Assert.True(TheGame.Get()!.Save("valley_test"));

        using var again = new HeadlessHost(seed: 2);
        again.LoadScene("valley");
        again.Step(2);
        // Matches by id, not against wood, because that reference was looked up in the first
        // host's world.
        Assert.Equal(7, Item.GetAll().Where(i => i.data?.id == "wood" && Vector3.Distance(i.Transform.Position, at) < 2f).Sum(i => i.quantity));
    }
}
