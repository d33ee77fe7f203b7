namespace Hearthvale.Tests.UI;

/// A tree of the valley selected as the player selects it: what it gives, what is left, and its workers.
public sealed class GatherPanelTests : ValleyInterfaceRig
{
    [Fact]
    public void A_selected_tree_shows_its_wood_what_is_left_and_a_worker_count_the_player_sets()
    {
        var oak = ValleyNature.OakInView();
        var source = oak.GetComponent<Gatherable>()!;
        oak.Select();
        host.Step();
        var panel = GatherPanel.Get()!;
        Assert.True(panel.IsVisible());
        Assert.Equal(source.GetItem()!.title, panel.title.text);
        Assert.Equal($"Left {source.GetValue()} / {source.GetMaxValue()}", panel.quantity.text);

        Click(panel.Root.Find("plus")!);
        Assert.Equal(source.Workable!.start_workers + 1, source.Workable.GetWorkerAmount());
        Assert.True(source.Workable.IsAskedFor(), "the harvest job now puts the player's count first");

        // felled, the panel goes with it
        oak.Remove();
        host.Step(2);
        Assert.False(panel.IsVisible());
    }
}
