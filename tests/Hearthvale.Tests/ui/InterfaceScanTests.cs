/*
 * Measures interface cost by reading World.ComponentsScanned before and after a piece of work, so
 * the tests count visits and not time. The constructor loads the valley and adds 5000 colliders to
 * it, and each test takes its baseline only after a first lookup or frame has run. xUnit builds a
 * new instance per test, so each one has its own valley, released by Dispose.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.UI;

/// The clock and the panel checks run every frame: what they cost must not grow with the world's objects.
public sealed class InterfaceScanTests : IDisposable
{
    private readonly ValleyHost valley = new();
    private HeadlessHost Host => valley.Host;
    private World World => Host.World;

    public InterfaceScanTests()
    {
        World.Input.ScreenSize = new Vector2(1280, 720);
        valley.LoadValley();
        // a forest's worth of plain objects behind the interface
        World.BuildTree(() =>
        {
            for (int i = 0; i < 5000; i++) new SceneObject("stone " + i, World).AddComponent<BoxCollider>();
            return 0;
        });
        // These frames run before any baseline is taken, so whatever they scan is not counted.
        Host.Step(3);
    }

    public void Dispose() => valley.Dispose();

    [Fact]
    public void Asking_whether_a_panel_is_open_visits_no_component_of_the_world()
    {
        var ui = TheUI.Get()!;
        Assert.False(ui.IsPanelOpened());
        long before = World.ComponentsScanned;
        for (int i = 0; i < 10; i++) Assert.False(ui.IsPanelOpened());
        Assert.Equal(before, World.ComponentsScanned);

        UIInstances.Get<PauseMenu>()!.Show(true);
        Assert.True(ui.IsPanelOpened());
        UIInstances.Get<PauseMenu>()!.Hide(true);
        UIInstances.Get<SettingsPanel>()!.Show(true);
        Assert.True(ui.IsPanelOpened());
        // Still compared with the first baseline, so the Get, Show and Hide calls above must have
        // scanned nothing either.
        Assert.Equal(before, World.ComponentsScanned);
    }

    [Fact]
    public void A_panel_the_scene_lacks_is_looked_for_again_only_once_something_new_is_made()
    {
        Assert.Null(UIInstances.Get<AbsentPanel>());
        long before = World.ComponentsScanned;
        for (int i = 0; i < 10; i++) Assert.Null(UIInstances.Get<AbsentPanel>());
        Assert.Equal(before, World.ComponentsScanned);

        // A new component has to void the remembered miss, or the next Get would still answer
        // null.
        var made = new SceneObject("late panel", World).AddComponent<AbsentPanel>();
        Assert.Same(made, UIInstances.Get<AbsentPanel>());
        made.Object.Destroy();
        Host.Step();
        Assert.Null(UIInstances.Get<AbsentPanel>());
    }

    [Fact]
    public void Five_frames_of_the_valley_visit_fewer_components_than_the_forest_holds()
    {
        Assert.NotNull(GameUI.Get());
        // with the quest list and a selection's panel open, which the list keeps clear of
        Hearthvale.Events.QuestUI.Get()!.Refresh();
        Selectable.Get("settler_1")!.Select();
        Host.Step();
        Assert.True(Hearthvale.Events.QuestUI.Get()!.IsVisible());
        long before = World.ComponentsScanned;
        Host.Step(5);
        // One pass over all the stones' colliders in any of the five frames would add 5000 and
        // leave the range.
        Assert.InRange(World.ComponentsScanned - before, 0, 4999);
    }

    private sealed class AbsentPanel : UIPanel
    {
        protected override UIElement Build() => new UIElement();
    }
}
