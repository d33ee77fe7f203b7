/*
 * Plays the third night in one host, saves, disposes of that host and continues in a second one
 * while the temporary save folder stays in place. The wolves are compared by their unique ids,
 * since the second host builds new objects. Save data is held statically, so it is unloaded
 * between the two hosts.
 */
using Hearthvale.Engine;
using Hearthvale.Events;
using Hearthvale.Tests.Persistence;

namespace Hearthvale.Tests.Events;

/// The third night's wolves through a save: the quest to hunt them goes on with the same two wolves in a
/// loaded game, and only their deaths complete it.
public sealed class HowlsThroughASaveTests : IDisposable
{
    /// <summary>
    /// Declared before the host and so created first; Dispose goes the other way round.
    /// </summary>
    private readonly TempSaveFolder saves = new();
    private HeadlessHost host = new(seed: 3);

    public void Dispose()
    {
        host.Dispose();
        saves.Dispose();
    }

    private void Open()
    {
        host.FrameTime = 0.1f;
        host.LoadScene("valley");
        host.Step(3);
    }

    [Fact]
    public void A_game_saved_while_the_two_wolves_live_keeps_the_hunt_open_and_killing_them_after_the_load_completes_it()
    {
        Open();
        // Ends whatever event the valley opens with, so it does not hold back the wolves' event.
        EventManager.Get()!.StopEvent();
        host.Step(3);
        (SaveData.Get()!.day, SaveData.Get()!.day_time) = (3, 20.2f);
        host.Step(3);
        Assert.True(QuestData.Get("howls_at_night")!.IsActive());
        var manager = EventManager.Get()!;
        var ids = new[] { "wolf_1", "wolf_2" }.Select(n => manager.GetCustomTarget(n)!.GetComponent<UniqueID>()!.uid).ToArray();
        manager.StopDialogue();
        host.Step(5);
        Assert.True(TheGame.Get()!.Save("howls"));

        // the next program start continues it
        host.Dispose();
        SaveData.Unload();
        // Another seed, so equal wolf ids cannot come from repeating the same random numbers.
        host = new HeadlessHost(seed: 11);
        Open();
        host.Step(10);
        var quest = QuestData.Get("howls_at_night")!;
        Assert.True(quest.IsActive(), "the hunt was over on loading with both wolves alive");
        manager = EventManager.Get()!;
        var wolves = new[] { "wolf_1", "wolf_2" }.Select(n => manager.GetCustomTarget(n)).ToArray();
        Assert.Equal(ids, wolves.Select(w => w?.GetComponent<UniqueID>()?.uid));

        int stone = Inventory.GetGlobal()!.CountItem(ItemData.Get("stone"));
        wolves[0]!.GetComponent<Selectable>()!.Kill();
        host.Step(5);
        // One death must leave the quest open; the second completes it.
        Assert.True(quest.IsActive());
        wolves[1]!.GetComponent<Selectable>()!.Kill();
        host.Step(5);
        Assert.True(quest.IsCompleted());
        Assert.Equal(stone + 20, Inventory.GetGlobal()!.CountItem(ItemData.Get("stone")));
    }
}
