/*
 * Checks the quest rules on a small EventRig scene: which state changes are accepted and reported,
 * how the catalogue is ordered, and how the on-screen list cuts it off. Quests are looked up by
 * id, and their state and progress are read back from SaveQuestData, where progress is kept under
 * keys such as "new_home-wood".
 */
using Hearthvale.Engine;
using Hearthvale.Events;

namespace Hearthvale.Tests.Events;

public sealed class QuestTests
{
    [Fact]
    public void Quests_move_through_their_states_and_tell_each_change_once()
    {
        using var r = new EventRig();
        var quests = QuestManager.Get()!;
        var started = new List<string>();
        var done = new List<string>();
        quests.onQuestStart += q => started.Add(q.id);
        quests.onQuestComplete += q => done.Add(q.id);
        var home = QuestData.Get("new_home")!;

        // Completing a quest that was never started is ignored: no callback, and the status stays
        // 0.
        quests.CompleteQuest(home);
        Assert.Empty(done);
        Assert.Equal(0, home.GetQuestStatus());

        home.Start();
        home.Start();
        Assert.Equal(new[] { "new_home" }, started);

        home.AddQuestProgress("wood", 3);
        home.AddQuestProgress("wood", 3);
        Assert.Equal(6, SaveQuestData.Get()!.quests_progress["new_home-wood"]);
        // Cancelling resets the status but keeps the progress, so the next Start is reported again
        // while the 6 wood remain.
        home.Cancel();
        Assert.Equal(0, home.GetQuestStatus());
        home.Start();
        Assert.Equal(2, started.Count);
        Assert.Equal(6, home.GetQuestProgress("wood"));

        home.Complete();
        // Completion is final: neither Start nor Fail moves the quest, and no callback is added.
        home.Start();
        home.Fail();
        Assert.True(home.IsCompleted());
        Assert.Equal(2, started.Count);
        Assert.Single(done);
        Assert.False(SaveQuestData.Get()!.IsQuestProgressCompleted("new_home", "stone", 5));
        home.SetQuestProgress("stone", 5);
        Assert.True(SaveQuestData.Get()!.IsQuestProgressCompleted("new_home", "stone", 5));
    }

    [Fact]
    public void The_catalogue_sorts_by_order_then_title_the_same_on_every_machine()
    {
        var a = new QuestData { id = "a", title = "Zebra", sort_order = 1 };
        var b = new QuestData { id = "b", title = "apple", sort_order = 1 };
        var c = new QuestData { id = "c", title = "Apple", sort_order = 1 };
        var d = new QuestData { id = "d", title = "Last", sort_order = 0 };
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Sort order 0 puts d first; the rest follow by character code, capitals before small
            // letters: Apple, Zebra, apple. A culture-aware comparison would put both apples
            // before Zebra.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            Assert.Equal(new[] { "d", "c", "a", "b" }, QuestData.Sorted(new[] { a, b, c, d }).Select(q => q.id));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_quest_list_shows_the_active_quests_in_catalogue_order_as_far_as_its_lines_go()
    {
        using var r = new EventRig("""
              - name: Quest List
                components:
                  - { type: QuestUI, line_count: 2 }

            """);
        r.Step();
        var ui = QuestUI.Get()!;
        r.Step(25);
        Assert.False(ui.IsVisible());
        // Started in reverse, and one more than the two lines hold, so the expected pair proves
        // both the sorting and the cut.
        foreach (var id in new[] { "howls_at_night", "knowledge", "new_home" }) QuestData.Get(id)!.Start();
        r.Step(21);
        Assert.True(ui.IsVisible());
        var shown = ui.quest_lines.Where(l => l.visible).Select(l => l.text).ToArray();
        Assert.Equal(new[] { "• A new home", "• Knowledge" }, shown);
    }
}
