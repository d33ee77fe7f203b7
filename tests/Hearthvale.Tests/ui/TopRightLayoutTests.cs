/*
 * Loads the shipped valley at a given window size and interface scale and compares the rectangles
 * of the quest list, the top right panels and the fixed HUD panels. Open sets the window up and
 * insists that a quest is listed, since a hidden list would make the overlap checks meaningless.
 * After each change Settle steps the host and lays the canvas out again, because the rectangles
 * are only worth reading then. The theory covers the settled layout, the fact the moments while a
 * panel fades.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Events;

namespace Hearthvale.Tests.UI;

/// The quest list and the panels that open at the top right (the selection's, a building's to place) at the
/// window sizes and interface scales players use: each is seen whole, the list never under the other panel.
public sealed class TopRightLayoutTests : IDisposable
{
    private readonly ValleyHost valley = new();
    private HeadlessHost Host => valley.Host;
    private InputState In => Host.World.Input;
    private UICanvas Canvas => UICanvas.Of(Host.World);

    public void Dispose() => valley.Dispose();

    private void Open(int w, int h, float scale)
    {
        // The size is set before the valley loads and the scale after it, on the canvas of the
        // loaded world. The pointer is parked at the bottom middle, away from the corner under
        // test.
        In.ScreenSize = new Vector2(w, h);
        valley.LoadValley();
        Canvas.Scale = scale;
        In.MovePointer(new Vector2(w / 2f, h - 5));
        Host.Step(2);
        QuestUI.Get()!.Refresh();
        Host.Step(2);
        Assert.True(QuestUI.Get()!.IsVisible(), "the first quest is not listed");
    }

    private void Settle()
    {
        Host.Step(3);
        Canvas.Layout(In.ScreenSize);
    }

    private static readonly string[] Picks = { "settler_1", "headquarters", "storage", "campfire", "an oak" };

    public static TheoryData<int, int, float> Sizes => new()
    {
        { 1280, 720, 1f }, { 1280, 720, 1.5f }, { 1280, 720, 2f }, { 1920, 1080, 1f }, { 1920, 1080, 1.5f }, { 1920, 1080, 2f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_quest_list_stays_clear_of_the_selections_panel_and_of_the_building_info(int w, int h, float scale)
    {
        Open(w, h, scale);
        var quests = QuestUI.Get()!;
        var screen = new UIRect(0, 0, w, h);
        var hud = new UIPanel[] { GameUI.Get()!, UIInstances.Get<ColonyNeedsPanel>()!, MainBar.Get()! };

        // Fails if the panel is missing, if either rectangle leaves the screen, or if the quest
        // list touches the panel or a HUD panel.
        void Check(UIPanel corner, string what)
        {
            Assert.True(corner.IsVisible(), what + " shows no panel");
            var (q, c) = (quests.Root.Rect, corner.Root.Rect);
            Assert.True(screen.Holds(q) && screen.Holds(c), $"{what}: off the screen, quests {q}, panel {c}");
            Assert.False(PanelOverlaps.Intersects(q, c), $"{what}: quests {q} under {corner.GetType().Name} {c}");
            foreach (var p in hud)
                Assert.False(PanelOverlaps.Intersects(q, p.Root.Rect), $"{what}: quests {q} under {p.GetType().Name} {p.Root.Rect}");
        }

        foreach (var uid in Picks)
        {
            // The previous pick is unselected before the next one, so that Assert.Single finds one
            // visible panel.
            var pick = uid == "an oak" ? ValleyNature.OakInView() : Selectable.Get(uid)!;
            Selectable.UnselectAll();
            pick.Select();
            Settle();
            Check(Assert.Single(SelectPanel.GetAll(), p => p.IsVisible()), uid);
        }

        // a building chosen in the build list takes the selection's place, and gives it back once closed
        var info = BuildInfoPanel.Get()!;
        // The longest description is taken as the demanding case for the panel's size. The last
        // pick stays selected meanwhile, which is why its panel can return after Hide.
        info.ShowBuilding(ConstructionData.GetAll().OrderByDescending(c => c.desc.Length).First());
        Settle();
        Assert.DoesNotContain(SelectPanel.GetAll(), p => p.IsVisible());
        Check(info, "the building info");
        info.Hide();
        Settle();
        Assert.Contains(SelectPanel.GetAll(), p => p.IsVisible());
    }

    [Fact]
    public void With_nothing_at_the_top_right_the_quest_list_sits_in_its_corner_once_the_last_panel_has_faded()
    {
        Open(1280, 720, 1f);
        Selectable.Get("settler_1")!.Select();
        Host.Step(20);
        Settle();
        var panel = ColonistPanel.Get()!;
        Assert.True(panel.IsFullyVisible());
        Assert.True(QuestUI.Get()!.Root.Rect.y > panel.Root.Rect.Bottom);
        Selectable.UnselectAll();
        // One step after unselecting, IsVisible is already false but the panel is still more than
        // half opaque, so the quest list must not move up into it yet.
        Host.Step();
        Canvas.Layout(In.ScreenSize);
        Assert.False(panel.IsVisible());
        Assert.True(panel.GetAlpha() > 0.5f);
        Assert.False(PanelOverlaps.Intersects(QuestUI.Get()!.Root.Rect, panel.Root.Rect));
        Host.Step(30);
        Canvas.Layout(In.ScreenSize);
        var q = QuestUI.Get()!.Root.Rect;
        // At scale 1 the right edge is due at 1280 minus the margin; precision 0 compares rounded
        // to whole units.
        Assert.Equal(1280 - QuestUI.Margin, q.Right, 0);
        Assert.Equal(QuestUI.Margin, q.y, 0);
    }
}
