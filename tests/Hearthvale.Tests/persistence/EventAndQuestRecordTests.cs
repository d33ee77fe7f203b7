/*
 * Exercises the event and quest records of a save, mostly as bare objects that need no folder or
 * running game. One test goes through the current game instead, so it opens a TempSaveFolder
 * before calling SaveData.NewGame. The quest tests are sequences: each call builds on the status
 * or count left by the one before, so their steps cannot be reordered.
 */
using Hearthvale.Events;

namespace Hearthvale.Tests.Persistence;

public class EventAndQuestRecordTests
{
    [Fact]
    public void EventRecordIgnoresBlankIdsAndReadsDefaults()
    {
        var e = new SaveEventData();
        e.SetTriggerCount(" ", 3);
        e.SetCustomInt("", 1);
        // The null! silences the compiler; a real null arrives here and has to be dropped like the
        // blank ids above.
        e.SetCustomString(null!, "x");
        Assert.Empty(e.trigger_counts);
        Assert.Empty(e.custom_values_int);
        Assert.Empty(e.custom_values_str);
        // An interval that was never set reads as the lowest float, which keeps it apart from a
        // recorded time of 0.
        Assert.Equal(float.MinValue, e.GetLastInterval("never"));
        Assert.Equal("", e.GetCustomString("never"));

        e.SetLastInterval("intro", 12f);
        e.SetCustomFloat("luck", 0.5f);
        Assert.Equal(12f, e.GetLastInterval("intro"));
        Assert.True(e.HasCustomFloat("luck"));
        e.DeleteCustomFloat("luck");
        Assert.False(e.HasCustomFloat("luck"));
    }

    [Fact]
    public void CurrentRecordsAreReachedThroughTheCurrentGame()
    {
        using var folder = new TempSaveFolder();
        // These two lookups must come before NewGame, which creates the game they would otherwise
        // find.
        Assert.Null(SaveEventData.Get());
        Assert.Null(SaveQuestData.Get());
        var d = SaveData.NewGame("q");
        Assert.Same(d.event_data, SaveEventData.Get());
        Assert.Same(d.quest_data, SaveQuestData.Get());
    }

    [Fact]
    public void QuestStatusChangesOnlyFromTheAllowedStates()
    {
        var q = new SaveQuestData();
        // Completing a quest that was never started is ignored, so its status stays 0.
        q.CompleteQuest("a");
        Assert.Equal(0, q.GetQuestStatus("a"));
        q.StartQuest("a");
        Assert.True(q.IsQuestActive("a"));
        q.StartQuest("a");
        q.FailQuest("a");
        Assert.True(q.IsQuestFailed("a"));
        // Starting does not revive a failed quest; CancelQuest has to clear its status first.
        q.StartQuest("a");
        Assert.True(q.IsQuestFailed("a"));
        q.CancelQuest("a");
        Assert.False(q.IsQuestStarted("a"));
        q.StartQuest("a");
        Assert.True(q.IsQuestActive("a"));
    }

    [Fact]
    public void QuestProgressCountsUnderTheQuestAndProgressName()
    {
        var q = new SaveQuestData();
        Assert.False(q.IsQuestProgressCompleted("a", "logs", 0));
        q.AddQuestProgress("a", "logs", 2);
        q.AddQuestProgress("a", "logs", 3);
        // The key is the quest id, a hyphen and the progress name, and the two additions sum to 2
        // + 3 = 5.
        Assert.Equal(5, q.quests_progress["a-logs"]);
        Assert.True(q.IsQuestProgressCompleted("a", "logs", 5));
        Assert.False(q.IsQuestProgressCompleted("a", "logs", 6));
        q.SetQuestProgress("a", "logs", -1);
        Assert.Equal(-1, q.GetQuestProgress("a", "logs"));
    }
}
