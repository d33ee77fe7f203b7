using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Events;

/// The titles of the active quests at the screen's top right, refreshed every two seconds.
public class QuestUI : UIPanel
{
    public const float RefreshSeconds = 2f;

    /// How many quests the list can show at once.
    [Positive] public int line_count = 4;

    [Runtime] public float refresh_timer;
    public UILabel title = null!;
    public readonly List<UILabel> quest_lines = new();

    public static QuestUI? Get() => UIInstances.Get<QuestUI>();

    protected override UIElement Build()
    {
        var box = UIBuild.PanelColumn("quests", UIAnchor.TopRight, UIAnchor.TopRight, new Vector2(-12, 64), 300, 12, 4);
        title = box.Add(UIBuild.Title("Quests"));
        for (int i = 0; i < line_count; i++)
            quest_lines.Add(box.Add(UIBuild.Label("", name: "quest" + i)));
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
    }
}
