/*
 * Plays the valley scene at chosen days and hours and checks the wolves, the wanderer, the raids,
 * the harvest and the quest rewards that follow. The constructor loads the valley and ends its
 * opening event, so each test starts with no event running. A test sets the calendar, steps a few
 * frames so the due event starts, then answers through the dialogue panel or closes messages
 * through the event manager. Stocks and settlers are counted beforehand and compared as
 * differences, because the scene has its own starting values.
 */
using Hearthvale.Engine;
using Hearthvale.Events;

namespace Hearthvale.Tests.Events;

/// The valley's later chapters, each set up at its moment of the calendar.
public sealed class LaterChaptersTests : IDisposable
{
    private readonly ValleyHost valley = new(seed: 3);
    /// <summary>
    /// A shortcut to valley's own host, so disposing of valley is enough.
    /// </summary>
    private readonly HeadlessHost host;

    public LaterChaptersTests()
    {
        host = valley.Host;
        host.FrameTime = 0.1f;
        valley.LoadValley();
        host.Step(3);
        // the welcome has been read
        EventManager.Get()!.StopEvent();
        host.Step(3);
    }

    public void Dispose() => valley.Dispose();

    /// <summary>
    /// Jumps the calendar without playing the time between. Events react to the new time in the
    /// frames stepped afterwards, not within this call.
    /// </summary>
    private static void At(int day, float hour)
    {
        var save = SaveData.Get()!;
        save.day = day;
        save.day_time = hour;
    }

    [Fact]
    public void On_the_third_night_two_wolves_come_from_the_forest_edge_and_hunting_both_completes_the_quest()
    {
        var quest = QuestData.Get("howls_at_night")!;
        // 19.5 is too early and 20.2 is late enough, so the two checks enclose the hour at which
        // the wolves come.
        At(3, 19.5f);
        host.Step(5);
        Assert.False(quest.IsStarted());
        At(3, 20.2f);
        host.Step(3);
        var manager = EventManager.Get()!;
        Assert.Equal("howls_at_night", manager.GetCurrent()?.id);
        Assert.True(quest.IsActive());
        var wolves = new[] { manager.GetCustomTarget("wolf_1"), manager.GetCustomTarget("wolf_2") };
        var edge = Region.Get("forest_edge")!;
        // The wolves are looked up by the names the event gave them. Their place is compared on
        // the ground plane, so height does not matter.
        Assert.All(wolves, w => Assert.True(w != null && w.GetComponent<Enemy>() != null && edge.IsInsideXZ(w.Transform.Position)));
        Assert.NotSame(wolves[0], wolves[1]);
        manager.StopDialogue();
        host.Step(5);

        int stone = Inventory.GetGlobal()!.CountItem(ItemData.Get("stone"));
        wolves[0]!.GetComponent<Selectable>()!.Kill();
        host.Step(5);
        Assert.True(quest.IsActive());
        wolves[1]!.GetComponent<Selectable>()!.Kill();
        host.Step(5);
        Assert.True(quest.IsCompleted());
        Assert.Equal(stone + 20, Inventory.GetGlobal()!.CountItem(ItemData.Get("stone")));
    }

    [Fact]
    public void On_day_seven_a_wanderer_asks_to_stay_and_taking_them_in_makes_a_settler()
    {
        At(7, 10.5f);
        host.Step(3);
        var manager = EventManager.Get()!;
        Assert.Equal("wanderer", manager.GetCurrent()?.id);
        var panel = DialoguePanel.Get()!;
        Assert.True(panel.HasChoices());
        // The panel can hold buttons that are not in use, so only the visible ones are compared
        // with the answers.
        Assert.Equal(new[] { "Take them in", "Send them away with food", "Send them away" }, panel.choices.Where(b => b.visible).Select(b => b.text));
        // three answers are too wide for one row: they stand one under another inside the box, each clickable
        var canvas = UICanvas.Of(host.World);
        // Lays the canvas out at once, so the rectangles read below belong to the answers now on
        // show.
        canvas.Layout(host.World.Input.ScreenSize);
        var box = panel.Root.Rect;
        var rects = panel.choices.Take(3).Select(b => b.Rect).ToArray();
        Assert.All(rects, r => Assert.True(r.x >= box.x && r.Right <= box.Right && r.y >= box.y && r.Bottom <= box.Bottom, $"answer {r} leaves the box {box}"));
        Assert.True(rects[0].Bottom <= rects[1].y && rects[1].Bottom <= rects[2].y, "the answers overlap");
        // A hit test at each centre must give that very button, which fails if something else lies
        // on top of it.
        Assert.All(panel.choices.Take(3), b => Assert.Same(b, canvas.HitTest(b.Rect.Center)));
        // OK does nothing while answers wait
        panel.OnClickOk();
        panel.OnClickOk();
        Assert.NotNull(manager.GetCurrentMessage());

        int settlers = Colonist.GetAll().Count;
        panel.choices[0].Press();
        host.Step(3);
        Assert.Equal("wanderer_joins", manager.GetCurrent()?.id);
        Assert.Equal(settlers + 1, Colonist.GetAll().Count);
        Assert.Equal(1, SaveEventData.Get()!.GetTriggerCount("wanderer"));
    }

    /// <summary>
    /// The columns are the berries in stock, the index of the answer pressed, the berries left and
    /// the event that follows. Starting from 20, answer 1 costs five and leaves 15, while answer 2
    /// leaves all 20.
    /// </summary>
    [Theory]
    [InlineData(20, 1, 15, "wanderer_leaves")]
    [InlineData(20, 2, 20, "wanderer_sent_away")]
    // with fewer berries than a meal, food cannot be given, and sending the wanderer away still can
    [InlineData(3, 2, 3, "wanderer_sent_away")]
    public void A_wanderer_sent_away_with_food_takes_five_berries_and_one_sent_away_without_takes_none(int stock, int answer, int left, string next)
    {
        var berries = ItemData.Get("berries");
        var inventory = Inventory.GetGlobal()!;
        // Adds the difference to reach the exact stock. It is negative when there is too much:
        // with 10 berries and 3 wanted, it adds -7, which takes 7 away.
        inventory.AddItem(berries, stock - inventory.CountItem(berries));
        At(7, 10.5f);
        host.Step(3);
        var manager = EventManager.Get()!;
        Assert.Equal("wanderer", manager.GetCurrent()?.id);
        var panel = DialoguePanel.Get()!;
        // Only the answer with food depends on the stock: it needs 5 berries, so 3 grey it out and
        // leave the other two open.
        Assert.Equal(new[] { true, stock >= 5, true }, panel.choices.Take(3).Select(b => b.interactable));
        if (stock < 5)
        {
            // a greyed-out answer does nothing when pressed
            panel.choices[1].Press();
            host.Step(2);
            Assert.Equal("wanderer", manager.GetCurrent()?.id);
        }

        int settlers = Colonist.GetAll().Count;
        panel.choices[answer].Press();
        host.Step(3);
        Assert.Equal(next, manager.GetCurrent()?.id);
        Assert.Equal(left, inventory.CountItem(berries));
        Assert.Equal(settlers, Colonist.GetAll().Count);
    }

    [Fact]
    public void From_day_nine_raiders_come_one_per_four_settlers_and_a_bountiful_harvest_fills_the_stock_every_eight_days()
    {
        var manager = EventManager.Get()!;
        for (int i = 0; i < 5; i++) Colonist.Create(ColonistData.Get("settler"), new System.Numerics.Vector3(i * 2, 0, 8));
        host.Step(2);
        // Counted after the five new settlers are in, because the size of the raid follows from
        // this number.
        int settlers = Colonist.GetAll().Count;
        int raiders() => Enemy.GetAll().Count(e => e.GetComponent<CSObject>()?.GetData()?.id == "raider");
        int berries() => Inventory.GetGlobal()!.CountItem(ItemData.Get("berries"));
        int before = raiders(), stock = berries();
        At(9, 12.5f);
        host.Step(3);
        Assert.Equal("raid", manager.GetCurrent()?.id);
        // Whole-number division with a minimum of one: 3 settlers bring 1 raider, 7 still bring 1
        // and 8 bring 2.
        Assert.Equal(before + Math.Max(1, settlers / 4), raiders());
        manager.StopDialogue();
        host.Step(5);
        // The harvest takes its turn once the raid's message is closed, as one event runs at a
        // time. Its 20 berries are measured against the stock from before both events.
        Assert.Equal("bountiful_harvest", manager.GetCurrent()?.id);
        Assert.Equal(stock + 20, berries());
        manager.StopDialogue();
        host.Step(5);
        // the next raid waits five days
        At(13, 12.5f);
        host.Step(5);
        Assert.NotEqual("raid", manager.GetCurrent()?.id);
        // From day 9 at 12.5 to day 13 at 12.5 is 96 hours, too short for five days. Day 14 at 13
        // makes 120.5 hours, just past the 120 needed.
        At(14, 13f);
        host.Step(3);
        Assert.Equal("raid", manager.GetCurrent()?.id);
    }

    /// Steps the game, closing each message as it shows, and gives the texts shown.
    private List<string> PlayClosingMessages(int frames)
    {
        var manager = EventManager.Get()!;
        var shown = new List<string>();
        // Keeps the title of each message, which is what the callers search for "Quest complete:
        // ...".
        void Note(EventLine _, DialogueMessage m) => shown.Add(m.GetTitle());
        manager.onDialogueMessageStart += Note;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            // Closing happens after the frame, so a message that starts in the last frame is
            // closed as well.
            if (manager.GetCurrentMessage() != null) manager.StopDialogue();
        }
        // Without this the handler would stay attached and go on filling this list during later
        // calls.
        manager.onDialogueMessageStart -= Note;
        return shown;
    }

    [Fact]
    public void A_quest_whose_two_goals_are_reached_in_the_same_moment_is_rewarded_once()
    {
        // Full bellies: 30 berries and 5 bread reach the stock together
        var quests = QuestManager.Get()!;
        // Completing new_home opens the way to full_bellies, which is active once the messages in
        // between have been closed.
        quests.StartQuest(QuestData.Get("new_home"));
        quests.CompleteQuest(QuestData.Get("new_home"));
        PlayClosingMessages(10);
        Assert.True(QuestData.Get("full_bellies")!.IsActive());
        var settler = Colonist.GetAll().First().GetComponent<global::Hearthvale.ColonistAttribute>()!;
        // A known starting value for the reward check below: one reward lifts 50 to about 60, with
        // up to a point lost while the frames run. A second reward would land well above that
        // range.
        settler.SetAttribute(AttributeType.Happiness, 50);
        var inventory = Inventory.GetGlobal()!;
        // Both goals are passed before another frame runs, so the quest sees them reached
        // together.
        inventory.AddItem(ItemData.Get("berries"), 40);
        inventory.AddItem(ItemData.Get("bread"), 6);
        var shown = PlayClosingMessages(20);
        Assert.True(QuestData.Get("full_bellies")!.IsCompleted());
        Assert.Equal(1, shown.Count(t => t == "Quest complete: Full bellies"));
        Assert.InRange(settler.GetAttributeValue(AttributeType.Happiness), 59, 60);

        // Howls at night: the watchtower stands as the second wolf dies
        At(3, 20.2f);
        PlayClosingMessages(10);
        var quest = QuestData.Get("howls_at_night")!;
        Assert.True(quest.IsActive());
        int stone = inventory.CountItem(ItemData.Get("stone"));
        var manager = EventManager.Get()!;
        // Both wolves die and the tower is placed without a step between, so the two ways to
        // finish the quest come true at once. Stepping in between would test something else.
        foreach (var wolf in new[] { "wolf_1", "wolf_2" }) manager.GetCustomTarget(wolf)!.GetComponent<Selectable>()!.Kill();
        Construction.Create(ConstructionData.Get("watchtower"), new System.Numerics.Vector3(-20, 0, 10));
        shown = PlayClosingMessages(20);
        Assert.True(quest.IsCompleted());
        Assert.Equal(1, shown.Count(t => t == "Quest complete: Howls at night"));
        Assert.Equal(stone + 20, inventory.CountItem(ItemData.Get("stone")));
    }

    [Fact]
    public void The_wanderers_answers_follow_the_colony_while_the_question_waits()
    {
        var berries = ItemData.Get("berries");
        var inventory = Inventory.GetGlobal()!;
        inventory.AddItem(berries, 3 - inventory.CountItem(berries));
        At(7, 10.5f);
        host.Step(3);
        var manager = EventManager.Get()!;
        Assert.Equal("wanderer", manager.GetCurrent()?.id);
        var panel = DialoguePanel.Get()!;
        Assert.Equal(new[] { true, false, true }, panel.choices.Take(3).Select(b => b.interactable));

        // the settlers bring berries, and a recruit takes the last bed, while the wanderer waits
        inventory.AddItem(berries, 17);
        // Fills the free beds, however many the scene has, so that nobody more can be taken in.
        while (Colonist.CountPopulation() < House.CountMaxPopulation())
            Colonist.Create(ColonistData.Get("settler"), new System.Numerics.Vector3(6, 0, 8));
        host.Step(2);
        // The answers have changed under an open question: no bed is left for the first, and 3 +
        // 17 = 20 berries now allow the second.
        Assert.Equal(new[] { false, true, true }, panel.choices.Take(3).Select(b => b.interactable));
        int settlers = Colonist.GetAll().Count;
        // The first answer is greyed out by now, so pressing it must neither start an event nor
        // add a settler.
        panel.choices[0].Press();
        host.Step(2);
        Assert.Equal("wanderer", manager.GetCurrent()?.id);
        Assert.Equal(settlers, Colonist.GetAll().Count);

        panel.choices[1].Press();
        host.Step(3);
        Assert.Equal("wanderer_leaves", manager.GetCurrent()?.id);
        // 20 berries less the five given away.
        Assert.Equal(15, inventory.CountItem(berries));
    }

    [Fact]
    public void A_question_none_of_whose_answers_can_be_picked_offers_ok_so_the_story_goes_on()
    {
        var berries = ItemData.Get("berries");
        var inventory = Inventory.GetGlobal()!;
        inventory.AddItem(berries, 3 - inventory.CountItem(berries));
        At(7, 10.5f);
        host.Step(3);
        var manager = EventManager.Get()!;
        Assert.Equal("wanderer", manager.GetCurrent()?.id);
        var panel = DialoguePanel.Get()!;
        Assert.False(panel.ok_button.visible);

        // the last bed is taken and the wanderer cannot be sent away either (an answer already spent)
        while (Colonist.CountPopulation() < House.CountMaxPopulation())
            Colonist.Create(ColonistData.Get("settler"), new System.Numerics.Vector3(6, 0, 8));
        // Marks the target event of the third answer as already run, which makes that answer
        // impossible.
        SaveEventData.Get()!.SetTriggerCount("wanderer_sent_away", 1);
        host.Step(2);
        // Each answer is blocked for its own reason: no free bed, 3 berries where 5 are needed,
        // and an event already spent. OK appears because none is left.
        Assert.All(panel.choices.Take(3), b => Assert.False(b.interactable));
        Assert.True(panel.ok_button.visible);
        var canvas = UICanvas.Of(host.World);
        canvas.Layout(host.World.Input.ScreenSize);
        var box = panel.Root.Rect;
        var ok = panel.ok_button.Rect;
        Assert.True(ok.x >= box.x && ok.Right <= box.Right && ok.y >= box.y && ok.Bottom <= box.Bottom, $"OK {ok} leaves the box {box}");
        // OK shares the box with the three greyed-out answers, so it must not cover them.
        Assert.All(panel.choices.Take(3), b => Assert.False(PanelOverlaps.Intersects(b.Rect, ok)));
        Assert.Same(panel.ok_button, canvas.HitTest(ok.Center));

        // an answer that becomes possible again takes OK away, and gives it back when it goes
        inventory.AddItem(berries, 20);
        // The panel follows the stock while it is stepped, so a frame has to run before the
        // buttons are read. 23 berries make the second answer possible, and OK goes.
        host.Step(2);
        Assert.False(panel.ok_button.visible);
        Assert.True(panel.choices[1].interactable);
        // While an answer can be picked, OK must do nothing, even when its handler is called
        // directly.
        panel.OnClickOk();
        panel.OnClickOk();
        Assert.NotNull(manager.GetCurrentMessage());
        inventory.AddItem(berries, -20);
        host.Step(2);
        Assert.True(panel.ok_button.visible);

        panel.ok_button.Press();
        panel.ok_button.Press();
        host.Step(5);
        // With no answer picked, the event still has to end, start nothing after it and count as
        // one run.
        Assert.Null(manager.GetCurrentMessage());
        Assert.False(manager.IsRunning());
        Assert.Equal(1, SaveEventData.Get()!.GetTriggerCount("wanderer"));
    }
}
