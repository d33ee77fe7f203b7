using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Events;

/// The titles of the active quests, refreshed every two seconds. They sit at the screen's top right, below
/// the panel describing the selection (or a building to place) when one is open; where the screen is too
/// short for both, beside it, at the first height clear of the other open panels.
public class QuestUI : UIPanel
{
    public const float RefreshSeconds = 2f;
    public const float Margin = 12, Gap = 8;

    /// How many quests the list can show at once.
    [Positive] public int line_count = 4;

    [Runtime] public float refresh_timer;
    public UILabel title = null!;
    public readonly List<UILabel> quest_lines = new();

    public static QuestUI? Get() => UIInstances.Get<QuestUI>();

    protected override UIElement Build()
    {
        var box = UIBuild.PanelColumn("quests", UIAnchor.TopLeft, UIAnchor.TopLeft, new Vector2(-1000, Margin), 300, 12, 4);
        title = box.Add(UIBuild.Title("Quests"));
        for (int i = 0; i < line_count; i++)
        {
            var line = box.Add(UIBuild.Label("", name: "quest" + i));
            // the line itself takes the pointer, so resting on it shows the quest's description
            line.blocks_pointer = true;
            quest_lines.Add(line);
        }
        return box;
    }

    protected override void OnStart()
    {
        foreach (var l in quest_lines) l.visible = false;
        Hide(true);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        refresh_timer += Time.DeltaTime;
        if (refresh_timer > RefreshSeconds)
        {
            refresh_timer = 0;
            Refresh();
        }
        if (visible) Place();
    }

    // the list keeps running while hidden, so it appears when a quest starts
    public override void AfterHide() { }

    public void Refresh()
    {
        foreach (var l in quest_lines) l.visible = false;
        var active = QuestData.GetAllActive();
        for (int i = 0; i < active.Count && i < quest_lines.Count; i++)
        {
            quest_lines[i].text = "• " + active[i].GetTitle();
            quest_lines[i].tooltip_title = active[i].GetTitle();
            quest_lines[i].tooltip = active[i].GetDesc();
            quest_lines[i].visible = true;
        }
        if (active.Count > 0) Show(false);
        else Hide(false);
        Place();
    }

    /// Puts the list where no open panel covers it, in interface units of the canvas as last laid out.
    public void Place()
    {
        var canvas = Canvas;
        float scale = canvas.EffectiveScale;
        var screen = canvas.ScreenSize;
        // the list's own size settles in the layout; it is needed before that
        Root.MeasureContent(Root.size.X * scale, scale, canvas.Measure);
        var size = Root.size * scale;
        float margin = Margin * scale, gap = Gap * scale;
        // a panel fading out still shows: the list waits until it is gone
        var others = PanelOverlaps.Open(World, fading: true).Where(p => p != this).ToList();
        // what describes the selection, or a building, at the top right
        var corner = others.Where(p => PanelOverlaps.GroupOf(p) == "selection").Select(p => p.Root.Rect).ToList();
        var rects = others.Select(p => p.Root.Rect).ToList();
        // the panels that stay open, should nowhere be clear of the passing ones too (a message, a list of the main bar)
        var lasting = others.Where(p => p is not DialoguePanel && PanelOverlaps.GroupOf(p) != "main bar list").Select(p => p.Root.Rect).ToList();

        UIRect At(float x, float y) => new(x, y, size.X, size.Y);
        bool Clear(UIRect r, IEnumerable<UIRect> of) => r.y + r.h <= screen.Y - margin + 0.5f && !of.Any(o => PanelOverlaps.Intersects(r, o));

        var chosen = At(screen.X - margin - size.X, margin);
        if (corner.Count > 0)
        {
            float below = corner.Max(r => r.Bottom) + gap;
            float left = corner.Min(r => r.x);
            var under = At(screen.X - margin - size.X, below);
            if (Clear(under, rects)) chosen = under;
            else
            {
                // beside the corner panel: the first height clear of everything, else of the lasting panels, else
                // its top, which is clear of it
                float x = left - gap - size.X;
                chosen = FirstClear(x, rects) ?? FirstClear(x, lasting) ?? At(x, margin);
            }
        }
        Root.offset = new Vector2(chosen.x, chosen.y) / scale;

        UIRect? FirstClear(float x, List<UIRect> of)
        {
            for (float y = margin; y + size.Y <= screen.Y - margin; y += 4 * scale)
                if (Clear(At(x, y), of)) return At(x, y);
            return null;
        }
    }
}
