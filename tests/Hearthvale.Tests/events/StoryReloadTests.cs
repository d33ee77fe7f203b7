/*
 * Saves the valley's story at a delicate moment, continues it in a second host, and checks that
 * quests, event targets and rewards carry on instead of restarting. The constructor closes the
 * opening message; SaveAndContinue then swaps the host, after which managers and scene objects
 * must be fetched again, and only ids kept as strings can be compared across the two runs.
 */
using Hearthvale.Engine;
using Hearthvale.Events;
using Hearthvale.Tests.Persistence;

namespace Hearthvale.Tests.Events;

/// The valley's story saved in the middle of a chapter and continued in a new run of the program.
public sealed class StoryReloadTests : IDisposable
{
    private readonly TempSaveFolder saves = new();
    private HeadlessHost host = new(seed: 3);

    public StoryReloadTests()
    {
        host.FrameTime = 0.1f;
        host.LoadScene("valley");
        host.Step(3);
        // the welcome has been read
        EventManager.Get()!.StopEvent();
        host.Step(3);
    }

    public void Dispose()
    {
        host.Dispose();
        saves.Dispose();
    }

    private static void At(int day, float hour)
    {
        var save = SaveData.Get()!;
        save.day = day;
        save.day_time = hour;
    }

    private void SaveAndContinue(string name)
    {
        TheGame.Get()!.Pause();
        Assert.True(TheGame.Get()!.Save(name));
        host.Dispose();
        SaveData.Unload();
        host = new HeadlessHost(seed: 11) { FrameTime = 0.1f };
        host.LoadScene("valley");
        // The game was paused for the save, so it is set running again before the test steps on.
        TheGame.Get()!.Unpause();
    }

    /// <summary>
    /// Gives an empty string for a missing object or id. The wolves test rules that value out
    /// before saving, or two missing wolves would match two missing wolves afterwards.
    /// </summary>
    private static string Uid(SceneObject? o) => o?.GetComponent<UniqueID>()?.uid ?? "";

    [Fact]
    public void The_wolves_of_the_third_night_are_still_the_quest_after_a_reload_and_hunting_them_then_completes_it()
    {
        At(3, 20.2f);
        host.Step(3);
        var manager = EventManager.Get()!;
        Assert.Equal("howls_at_night", manager.GetCurrent()?.id);
        manager.StopDialogue();
        host.Step(5);
        var wolves = new[] { Uid(manager.GetCustomTarget("wolf_1")), Uid(manager.GetCustomTarget("wolf_2")) };
        Assert.All(wolves, w => Assert.NotEqual("", w));

        SaveAndContinue("wolves");
        host.Step(10);
        var quest = QuestData.Get("howls_at_night")!;
        // both wolves are alive: the hunt is not over
        Assert.True(quest.IsActive(), $"the quest ended with {EventManager.Get()!.GetCurrent()?.id}");
        manager = EventManager.Get()!;
        Assert.Equal(wolves, new[] { Uid(manager.GetCustomTarget("wolf_1")), Uid(manager.GetCustomTarget("wolf_2")) });

        int stone = Inventory.GetGlobal()!.CountItem(ItemData.Get("stone"));
        // One kill must leave the quest active; only the second completes it and pays the 20
        // stone.
        manager.GetCustomTarget("wolf_1")!.GetComponent<Selectable>()!.Kill();
        host.Step(5);
        Assert.True(quest.IsActive());
        manager.GetCustomTarget("wolf_2")!.GetComponent<Selectable>()!.Kill();
        host.Step(5);
        Assert.True(quest.IsCompleted());
        Assert.Equal(stone + 20, Inventory.GetGlobal()!.CountItem(ItemData.Get("stone")));
    }

    [Fact]
    public void A_game_saved_while_a_reward_message_shows_shows_it_again_after_a_reload_without_rewarding_twice()
    {
        var quests = QuestManager.Get()!;
        quests.StartQuest(QuestData.Get("full_bellies"));
        var settler = Colonist.GetAll().First();
        string uid = settler.UID;
        // A known start makes the reward countable: 50 plus 10 is 60, and a second payment after
        // the reload would land near 70. The range from 59 leaves room for a little decay.
        settler.GetComponent<global::Hearthvale.ColonistAttribute>()!.SetAttribute(AttributeType.Happiness, 50);
        // Enough berries to complete the quest within the next few steps.
        Inventory.GetGlobal()!.AddItem(ItemData.Get("berries"), 40);
        host.Step(4);
        Assert.Equal("Quest complete: Full bellies", EventManager.Get()!.GetCurrentMessage()?.GetTitle());
        Assert.True(QuestData.Get("full_bellies")!.IsCompleted());

        SaveAndContinue("reward");
        host.Step(4);
        var manager = EventManager.Get()!;
        Assert.Equal("full_bellies_berries", manager.GetCurrent()?.id);
        Assert.Equal("Quest complete: Full bellies", manager.GetCurrentMessage()?.GetTitle());
        float happiness = Colonist.GetAll().Single(c => c.UID == uid).GetComponent<global::Hearthvale.ColonistAttribute>()!.GetAttributeValue(AttributeType.Happiness);
        Assert.InRange(happiness, 59, 60);
        manager.StopDialogue();
        host.Step(5);
        // the next chapter follows
        Assert.Equal("knowledge", manager.GetCurrent()?.id);
        // The message was shown in both runs, yet the event counts as triggered once.
        Assert.Equal(1, SaveEventData.Get()!.GetTriggerCount("full_bellies_berries"));
    }
}
