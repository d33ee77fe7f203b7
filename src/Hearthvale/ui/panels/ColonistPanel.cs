/*
 * Shows the selected settler's state and lets the player give it orders. Build prepares a fixed
 * set of need rows, and OnStart adds the action buttons from the ActionBasic catalogue. While the
 * panel is visible, Refresh runs on every update and rewrites status, current activity, need bars
 * and which buttons can be pressed. The bag is a separate panel that this one opens and closes,
 * and hiding this panel hides the bag too.
 */
using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A settler: its name, what it is doing, one row per need with its bar (red when low), and buttons that
/// order it to do an action at once.
public class ColonistPanel : SideSelectPanel
{
    /// <summary>
    /// A settler with more than six needs shows only the first six.
    /// </summary>
    public const int NeedRows = 6;
    public UILabel status_text = null!, idle_reason = null!;
    /// What it is doing, under its name.
    public UILabel doing = null!;
    public readonly List<(UILabel title, UILabel value, UIProgressBar bar, UIElement row)> rows = new();
    private UIStack actions = null!;
    private readonly List<(UIButton button, ActionBasic action)> actionButtons = new();
    public Colonist? colonist;

    public static ColonistPanel? Get() => UIInstances.Get<ColonistPanel>();

    protected override UIElement Build()
    {
        var box = Frame();
        // The same label as the subtitle in the shared frame, so writing to either changes both.
        doing = subtitle;
        status_text = box.Add(UIBuild.Label("", UITheme.BodySize, color: UITheme.TextBad, name: "status"));
        idle_reason = box.Add(UIBuild.Paragraph("", UITheme.SmallSize, "idle_reason"));
        idle_reason.color = UITheme.Accent;
        for (int i = 0; i < NeedRows; i++)
        {
            var row = box.Add(new UIElement { name = "need" + i, stretch_x = true, size = new Vector2(100, 38), visible = false });
            var t = row.Add(new UILabel { size = new Vector2(170, 18), font_size = UITheme.SmallSize + 1 });
            var v = row.Add(new UILabel { anchor = UIAnchor.TopRight, pivot = UIAnchor.TopRight, size = new Vector2(90, 18), align = UIAlign.End, font_size = UITheme.SmallSize, color = UITheme.TextDim });
            var bar = row.Add(new UIProgressBar { stretch_x = true, offset = new Vector2(0, 21), size = new Vector2(100, 12) });
            rows.Add((t, v, bar, row));
        }
        actions = box.Add(UIBuild.Row(36, 8));
        return box;
    }

    protected override void OnStart()
    {
        // the actions a player may order: whatever the catalogue has that a settler can be told to do at once
        foreach (var action in ActionBasic.GetAll())
        {
            // Sleep is the one action offered; others in the catalogue get no button.
            if (action is not ActionSleep) continue;
            var a = action;
            var b = actions.Add(UIBuild.Button("Sleep", () => OnClickAction(a), 130, 36, "bed"));
            b.tooltip_title = "Sleep";
            b.tooltip = "Send the settler to rest now.";
            actionButtons.Add((b, a));
        }
        // Not added to actionButtons, so Refresh never disables it, even for a dead settler.
        var bag = actions.Add(UIBuild.Button("Bag", OnClickBag, 110, 36, "crate", "bag"));
        bag.tooltip_title = "Bag";
        bag.tooltip = "What the settler carries and wears: put on tools, weapons and armour from the colony stock.";
        actions.visible = true;
    }

    /// Opens the settler's goods beside this panel, or closes them.
    public void OnClickBag()
    {
        var bag = BagPanel.Get();
        if (bag == null) return;
        // The button is a toggle: an open bag is closed, whichever settler it was showing.
        if (bag.IsVisible()) bag.Hide();
        else bag.ShowColonist(colonist);
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        BagPanel.Get()?.Hide(instant);
    }

    public override int GetPriority() => 50;
    public override bool IsShowable(Selectable s) => s.GetComponent<Colonist>() != null;

    public override void ShowSelectable(Selectable s)
    {
        colonist = s.GetComponent<Colonist>();
        // settlers share their definition's title; their own names tell them apart
        Head(colonist?.data, s.Name);
        // Must follow Head, which sets the icon from the settler's definition and would replace
        // this one.
        icon.icon = "person";
        base.ShowSelectable(s);
        Refresh();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!visible) return;
        // Only a destroyed settler closes the panel. A dead one stays in view, with "Dead" under
        // its name and its action buttons off.
        if (colonist == null || colonist.IsDestroyed) { Hide(); return; }
        Refresh();
    }

    private void Refresh()
    {
        var c = colonist;
        var needs = c?.Attributes;
        if (c == null) return;
        var status = needs?.GetStatusText() ?? "";
        status_text.text = status;
        status_text.visible = status.Length > 0;
        doing.text = Doing(c);
        // why nothing is given to an idle settler, in the manager's words
        var why = c.IsIdle() ? ColonistManager.Get()?.GetIdleReason(c) ?? "" : "";
        idle_reason.text = why;
        idle_reason.visible = why.Length > 0;
        int n = 0;
        if (needs != null)
            foreach (var a in needs.attributes)
            {
                // Empty entries take no row, so the needs that are shown stay together at the top.
                if (a == null || n >= rows.Count) continue;
                var (t, v, bar, row) = rows[n++];
                float value = needs.GetAttributeValue(a.type), max = needs.GetAttributeMax(a.type);
                row.visible = true;
                // A need without a title goes by the name of its type.
                t.text = a.title.Length > 0 ? a.title : a.type.ToString();
                v.text = N(value) + " / " + N(max);
                bar.value = value;
                bar.value_max = max;
                // The threshold itself counts as low: with a low_threshold of 30, a value of 30
                // already turns the bar red.
                bar.fill_color = value <= a.low_threshold ? UITheme.BarLow : UITheme.BarFill;
            }
        // Rows beyond this settler's needs are hidden, or they would keep the values of the one
        // shown before.
        for (int i = n; i < rows.Count; i++) rows[i].row.visible = false;
        // A settler without a Character counts as not alive here, so its action buttons are off.
        bool alive = !(c.Character?.IsDead() ?? true);
        foreach (var (button, action) in actionButtons)
            button.interactable = alive && c.Character != null && action.CanDoAction(c.Character, null);
    }

    /// What the settler is busy with, in a few words.
    public static string Doing(Colonist c)
    {
        // The order decides the text: death first, then assigned work, then a current action. With
        // none of these, a settler that is not idle is taken to be walking.
        if (c.Character?.IsDead() ?? false) return "Dead";
        var work = c.GetWork();
        if (work != null) return "Working: " + Words(work.id);
        var action = c.GetCurrentAction();
        if (action != null) return Words(action.id);
        return c.IsIdle() ? "Idle" : "Walking";
    }

    /// <summary>
    /// Makes an id readable: "cut_wood" becomes "Cut wood". An empty id is returned as it is, since
    /// it has no first letter to raise.
    /// </summary>
    private static string Words(string id) => id.Length == 0 ? "" : char.ToUpperInvariant(id[0]) + id[1..].Replace('_', ' ');

    private void OnClickAction(ActionBasic action)
    {
        var c = colonist;
        // The button shows the state at the last refresh, so settler and action are checked again
        // before the order interrupts what it is doing.
        if (c == null || c.IsDestroyed || c.Character == null || c.Character.IsDead()) return;
        if (action.CanDoAction(c.Character, null)) c.OrderInterupt(action, null);
    }
}
