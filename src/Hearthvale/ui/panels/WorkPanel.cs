/*
 * Builds a fixed pool of rows once, then binds them to settlers each time the panel is shown. Show
 * calls Refresh, which pairs rows with settlers in list order and loads the switches from each
 * settler's SData; between refreshes OnUpdate renews only the status words. Input runs the other
 * way: a switch calls WriteBack and a name calls Focus. Both receive the row, not a settler, so
 * they act on whoever the row's colonist field holds at that moment.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Who does which work: one row per settler with its needs' words and a switch for each kind of job; the name
/// selects the settler and brings the view to it.
public class WorkPanel : UIPanel
{
    /// <summary>
    /// Settlers past the eighth in Colonist.GetAll() get no row.
    /// </summary>
    public const int Rows = 8;
    public readonly List<WorkLine> lines = new();
    private UILabel empty = null!;

    /// The jobs a player switches per settler, in column order, with their column titles.
    public static readonly (string title, Func<WorkBasic?> job)[] Jobs =
    {
        ("Fight", () => WorkBasic.Get<WorkFight>()), ("Harvest", () => WorkBasic.Get<WorkHarvest>()),
        ("Build", () => WorkBasic.Get<WorkBuild>()), ("Produce", () => WorkBasic.Get<WorkFactory>()),
    };

    public sealed class WorkLine
    {
        public UIElement row = null!;
        public UIButton title = null!;
        public UILabel status = null!;
        /// <summary>
        /// Indexed like Jobs: toggles[j] switches Jobs[j], in Build, Refresh and WriteBack alike.
        /// </summary>
        public UIToggle[] toggles = null!;
        /// <summary>
        /// Null while the row is unused; it can also outlive its settler until the next Refresh,
        /// hence the IsDestroyed checks.
        /// </summary>
        public Colonist? colonist;
    }

    public static WorkPanel? Get() => UIInstances.Get<WorkPanel>();

    protected override UIElement Build()
    {
        var box = UIBuild.PanelColumn("work", UIAnchor.BottomLeft, UIAnchor.BottomLeft, new Vector2(12, -74), 620, 14, 4);
        var head = box.Add(new UIElement { stretch_x = true, size = new Vector2(100, 30) });
        head.Add(new UILabel { text = "Work", size = new Vector2(120, 30), font_size = UITheme.TitleSize, color = UITheme.Accent });
        head.Add(new UIButton { icon = "close", anchor = UIAnchor.TopRight, pivot = UIAnchor.TopRight, size = new Vector2(30, 30), tooltip_title = "Close", onPressed = () => Hide() });
        var columns = box.Add(new UIElement { stretch_x = true, size = new Vector2(100, 22) });
        // Titles are 76 wide from 274 and switches 24 wide from 300, so both centre on 312 + j *
        // 76: 312, 388, 464, 540. Move one offset and the other must follow.
        for (int j = 0; j < Jobs.Length; j++)
            columns.Add(new UILabel { text = Jobs[j].title, offset = new Vector2(274 + j * 76, 0), size = new Vector2(76, 22), align = UIAlign.Middle, font_size = UITheme.SmallSize, color = UITheme.TextDim });
        empty = box.Add(UIBuild.Label("No settlers.", color: UITheme.TextDim));
        for (int i = 0; i < Rows; i++)
        {
            // Declared inside the loop so that the handlers below each capture their own row.
            var line = new WorkLine();
            line.row = box.Add(new UIElement { name = "line" + i, stretch_x = true, size = new Vector2(100, 36), visible = false });
            line.title = line.row.Add(new UIButton { name = "name", size = new Vector2(130, 32), offset = new Vector2(0, 2), color = UITheme.Inner, font_size = UITheme.SmallSize + 1, tooltip_title = "Show this settler" });
            line.status = line.row.Add(new UILabel { offset = new Vector2(138, 0), size = new Vector2(156, 36), font_size = UITheme.SmallSize, color = UITheme.TextBad });
            line.toggles = new UIToggle[Jobs.Length];
            for (int j = 0; j < Jobs.Length; j++)
            {
                var t = line.row.Add(new UIToggle { name = Jobs[j].title, offset = new Vector2(300 + j * 76, 7), size = new Vector2(24, 22), tooltip_title = Jobs[j].title });
                t.onChanged = _ => WriteBack(line);
                line.toggles[j] = t;
            }
            line.title.onPressed = () => Focus(line);
            lines.Add(line);
        }
        return box;
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        Refresh();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!visible) return;
        // A destroyed settler's row keeps its last words until the next Refresh.
        foreach (var l in lines)
            if (l.row.visible && l.colonist is { } c && !c.IsDestroyed) l.status.text = c.Attributes?.GetStatusText() ?? "";
    }

    public void Refresh()
    {
        // Unbinding every row first leaves no earlier settler behind in rows the current list does
        // not reach.
        foreach (var l in lines) { l.row.visible = false; l.colonist = null; }
        var all = Colonist.GetAll();
        empty.visible = all.Count == 0;
        for (int i = 0; i < all.Count && i < lines.Count; i++)
        {
            var line = lines[i];
            var c = all[i];
            line.colonist = c;
            line.row.visible = true;
            // Width and font size take the same scale; 118 leaves 12 units of the 130-wide button
            // free.
            line.title.text = UIIconCell.Fit(c.Name, 118 * Canvas.EffectiveScale, (UITheme.SmallSize + 1) * Canvas.EffectiveScale, Canvas.Measure);
            line.status.text = c.Attributes?.GetStatusText() ?? "";
            var rec = c.SData;
            for (int j = 0; j < Jobs.Length; j++)
            {
                var job = Jobs[j].job();
                var t = line.toggles[j];
                // The handler is detached while the switch is set, so loading cannot trigger
                // WriteBack. At j = 0 the later switches still show the row's previous settler,
                // and WriteBack would store those values in this one.
                var keep = t.onChanged;
                t.onChanged = null;
                // Without a job or record the switch shows on, but is locked below.
                t.SetOn(job == null || rec == null || rec.IsActionEnabled(job.id));
                t.onChanged = keep;
                t.interactable = job != null && rec != null;
            }
        }
    }

    /// Changing any switch writes all four back.
    private static void WriteBack(WorkLine line)
    {
        var rec = line.colonist?.SData;
        if (rec == null) return;
        // Relies on Refresh having loaded every switch from this same record; a job that is not
        // found is skipped.
        for (int j = 0; j < Jobs.Length; j++)
            if (Jobs[j].job() is { } job) rec.SetActionEnabled(job.id, line.toggles[j].is_on);
    }

    private void Focus(WorkLine line)
    {
        var c = line.colonist;
        if (c == null || c.IsDestroyed || c.Selectable == null) return;
        Selectable.UnselectAll();
        c.Selectable.Select();
        TheCamera.Get()?.MoveToTarget(c.Transform.Position);
        Hide();
    }
}
