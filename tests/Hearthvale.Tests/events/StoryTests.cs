using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Events;
using Xunit.Abstractions;

namespace Hearthvale.Tests.Events;

/// The valley's story played headless by a script of what a player does: reading and closing the messages,
/// placing a house, sending the settlers to the berry bushes, researching tools.
public sealed class StoryTests : IDisposable
{
    private readonly ValleyHost valley = new(seed: 3);
    private readonly HeadlessHost host;
    private readonly ITestOutputHelper output;
    private readonly List<string> messages = new();
    private readonly List<string> completed = new();

    public StoryTests(ITestOutputHelper output)
    {
        this.output = output;
        host = valley.Host;
        host.FrameTime = 0.1f;
        valley.LoadValley();
        host.Step();
        EventManager.Get()!.onDialogueMessageStart += (_, m) => messages.Add(m.GetTitle() + ": " + m.GetText());
        QuestManager.Get()!.onQuestComplete += q => completed.Add(q.id);
    }

    public void Dispose() => valley.Dispose();

    private static QuestData Quest(string id) => QuestData.Get(id)!;

    private Vector3 Ground(float x, float z) => valley.Ground(x, z);

    /// Clicks OK on every message that shows, as a reader would: once to finish the typing, once to close.
    private void ReadMessages()
    {
        var panel = DialoguePanel.Get()!;
        if (EventManager.Get()!.GetCurrentMessage() == null || !panel.IsVisible() || panel.HasChoices()) return;
        panel.OnClickOk();
        if (!panel.IsTextAnimCompleted()) panel.OnClickOk();
        else panel.OnClickOk();
    }

    /// Runs the game, reading messages, until the test holds or the game hours run out.
    private bool RunUntil(Func<bool> done, float gameHours, Action? eachSecond = null)
    {
        var game = TheGame.Get()!;
        float end = game.GetTimestamp() + gameHours;
        for (int frame = 0; game.GetTimestamp() < end && frame < 200_000; frame++)
        {
            host.Step();
            if (frame % 10 == 0)
            {
                ReadMessages();
                eachSecond?.Invoke();
                if (done()) return true;
            }
        }
        return done();
    }

    private void SendIdleSettlersToBerries() => SendIdleSettlersTo("bush");

    /// The player's right-click on the nearest source of the group, for every settler standing idle.
    private void SendIdleSettlersTo(string group)
    {
        var bushes = host.Content.GetData<GroupData>(group);
        foreach (var c in Colonist.GetAll())
        {
            if (c.IsDead() || !c.IsIdle()) continue;
            var bush = Gatherable.GetNearest(bushes, c.Transform.Position);
            if (bush?.Interactable != null) c.Interact(bush.Interactable);
        }
    }

    [Fact]
    public void The_first_three_chapters_play_in_order_from_the_welcome_to_the_stone_axe()
    {
        var game = TheGame.Get()!;
        // a new game opens with the welcome and the first quest
        host.Step(3);
        Assert.Equal("welcome", EventManager.Get()!.GetCurrent()?.id);
        Assert.StartsWith("Edda, the eldest: Welcome to the valley!", messages[0]);
        Assert.True(Quest("new_home").IsActive());
        Assert.True(RunUntil(() => !EventManager.Get()!.IsRunning(), 1));
        host.Step(25);
        Assert.Equal(new[] { "• A new home" }, QuestUI.Get()!.quest_lines.Where(l => l.visible).Select(l => l.text));

        // chapter one: the player places a house; the settlers raise it
        var ghost = Construction.CreateBuildMode(ConstructionData.Get("house"))!;
        ghost.Transform.Position = Ground(-12, -2);
        ghost.buildable!.FinishBuild();
        game.SetGameSpeedMultiplier(4f);
        Assert.True(RunUntil(() => Quest("new_home").IsCompleted(), 48), $"house at {ghost.GetProgress()}");
        Assert.True(ghost.IsCompleted());
        Assert.True(RunUntil(() => messages.Any(m => m.StartsWith("Quest complete: A new home")), 1));

        // chapter two starts by itself; the player sends the settlers to the bushes
        Assert.True(RunUntil(() => Quest("full_bellies").IsActive(), 2));
        Assert.Contains(messages, m => m.Contains("Winter comes"));
        Assert.True(RunUntil(() => Quest("full_bellies").IsCompleted(), 72, SendIdleSettlersToBerries),
            $"berries {Inventory.GetGlobal()!.CountItem(ItemData.Get("berries"))}");

        // chapter three: the settlers ask for tools; the player researches them
        Assert.True(RunUntil(() => Quest("knowledge").IsActive(), 2));
        var tools = TechData.Get("tools")!;
        Assert.True(RunUntil(() => TechManager.Get()!.HasTechCost(tools), 48, () => SendIdleSettlersTo("rock")), "stone for the research");
        Assert.True(TechManager.Get()!.StartResearch(tools));
        Assert.True(RunUntil(() => Quest("knowledge").IsCompleted(), 48));
        Assert.True(RunUntil(() => !EventManager.Get()!.IsRunning(), 1));

        Assert.Equal(new[] { "new_home", "full_bellies", "knowledge" }, completed);
        Assert.Contains(messages, m => m.StartsWith("Quest complete: Knowledge"));
        output.WriteLine(string.Join("\n", messages));
        Assert.Equal(1, messages.Count(m => m.StartsWith("Quest complete: Full bellies")));
        Assert.Equal(3, SaveQuestData.Get()!.quests_status.Count(kv => kv.Value == 2));
    }

    [Fact]
    public void A_house_finished_while_the_welcome_is_still_open_completes_its_quest_at_once()
    {
        host.Step(3);
        var manager = EventManager.Get()!;
        Assert.Equal("welcome", manager.GetCurrent()?.id);
        // the player follows the advice without closing it: places a house, and it is raised
        var house = Construction.CreateBuildMode(ConstructionData.Get("house"))!;
        house.Transform.Position = Ground(-12, -2);
        house.buildable!.FinishBuild();
        host.Step(2);
        house.FinishProgress();
        host.Step(3);

        Assert.True(house.IsCompleted());
        Assert.True(Quest("new_home").IsCompleted());
        Assert.Equal("new_home_done", manager.GetCurrent()?.id);
        Assert.StartsWith("Quest complete: A new home", messages[^1]);
        host.Step(25);
        Assert.DoesNotContain(QuestUI.Get()!.quest_lines, l => l.visible && l.text.Contains("A new home"));

        // the welcome counts as read: closing the reward goes on with the story, not back to the advice
        Assert.True(RunUntil(() => Quest("full_bellies").IsActive(), 2));
        Assert.Single(messages, m => m.StartsWith("Edda, the eldest: Welcome", StringComparison.Ordinal));
        Assert.DoesNotContain(messages, m => m.Contains("Open the build menu"));
    }

    [Fact]
    public void A_question_does_not_give_way_to_an_event_that_comes_true()
    {
        host.Step(3);
        var manager = EventManager.Get()!;
        var welcome = manager.GetCurrent()!;
        Assert.True(manager.GivesWay());
        welcome.gives_way = false;
        Assert.False(manager.GivesWay());
        welcome.gives_way = true;
        TheGame.Get()!.Pause();
        Assert.False(manager.GivesWay());
        TheGame.Get()!.Unpause();
        manager.GetCurrentLine()!.choices.Add(new DialogueChoice { text = "Yes" });
        Assert.False(manager.GivesWay());
    }
}
