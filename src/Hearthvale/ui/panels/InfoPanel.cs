/*
 * Describes whatever object is selected and asks for confirmation before one is destroyed.
 * InfoPanel.ShowSelectable sets the name, icon and description once per selection, then Refresh,
 * run again each frame while visible, keeps health, ground quantity and the trade button current.
 * DestroyPanel is separate: ShowDestroy stores the target and names it through InfoPanel.TitleOf,
 * and ConfirmDestroy acts on that stored target, whatever is selected by then.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Hearthvale.Engine;

namespace Hearthvale;

/// The plain description of any selected object: its icon, its name, and its health when it has hit points;
/// for goods on the ground, how many there are; a merchant's, a button that opens its shop.
public class InfoPanel : SelectPanel
{
    public UILabel title = null!, subtitle = null!, hp_text = null!;
    public UIButton trade_button = null!;
    public UIProgressBar hp_bar = null!;
    public UIImage icon = null!;
    private UIElement hpRow = null!;

    public static InfoPanel? Get() => UIInstances.Get<InfoPanel>();

    protected override UIElement Build()
    {
        var box = UIBuild.PanelColumn("info", UIAnchor.TopRight, UIAnchor.TopRight, new Vector2(-12, 12), 300);
        var head = box.Add(new UIElement { stretch_x = true, size = new Vector2(100, 52) });
        icon = head.Add(new UIImage { size = new Vector2(48, 48), offset = new Vector2(0, 2) });
        title = head.Add(new UILabel { name = "title", offset = new Vector2(58, 11), size = new Vector2(214, 28), font_size = UITheme.TitleSize, color = UITheme.Accent });
        // a description is a sentence: it wraps under the name instead of running off the panel
        subtitle = box.Add(UIBuild.Paragraph("", UITheme.SmallSize, "subtitle"));
        subtitle.color = UITheme.TextDim;
        hpRow = box.Add(new UIElement { stretch_x = true, size = new Vector2(100, 42) });
        hp_text = hpRow.Add(new UILabel { stretch_x = true, size = new Vector2(100, 20), font_size = UITheme.SmallSize, color = UITheme.TextDim });
        hp_bar = hpRow.Add(new UIProgressBar { stretch_x = true, offset = new Vector2(0, 24), size = new Vector2(100, 14) });
        trade_button = box.Add(UIBuild.Button("Trade", OnClickTrade, 272, 36, "coin", "trade"));
        trade_button.stretch_x = true;
        trade_button.tooltip_title = "Trade";
        trade_button.tooltip = "Opens the goods for sale; the game waits while you trade.";
        return box;
    }

    /// <summary>
    /// Accepts every object, so one that no specialised panel claims still gets a description.
    /// </summary>
    public override bool IsShowable(Selectable s) => true;

    public override void ShowSelectable(Selectable s)
    {
        // The base call comes first because Refresh, at the end, works from the select field and
        // not from s.
        base.ShowSelectable(s);
        var cs = s.GetComponent<CSObject>();
        var data = cs?.GetData();
        title.text = TitleOf(s);
        // An object without a definition still gets an icon, looked up by its name.
        icon.icon = data != null ? IconNames.For(data) : IconNames.ForObject(s.Name);
        subtitle.text = data is CraftData c && c.desc.Length > 0 ? c.desc : "";
        Refresh();
    }

    /// The definition's title, else the object's name without its number ("Pine 12" is a pine).
    public static string TitleOf(Selectable s)
    {
        // Without a definition data is null, both type tests fail, and the name is used. An empty
        // title falls through in the same way.
        var data = s.GetComponent<CSObject>()?.GetData();
        if (data is CraftData c && c.title.Length > 0) return c.title;
        if (data is SpawnData sd && sd.title.Length > 0) return sd.title;
        // Only digits at the very end go, with any space before them: "Oak2" gives "Oak", while
        // "Oak 2 b" stays whole.
        return Regex.Replace(s.Name, @"\s*\d+$", "");
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (visible) Refresh();
    }

    private void Refresh()
    {
        // The object can vanish while the panel is open; the last values then stay on display
        // instead of being read from a destroyed object.
        if (select == null || select.IsDestroyed) return;
        var d = select.Destructible;
        hpRow.visible = d != null && d.MaxHP > 0;
        if (d != null && d.MaxHP > 0)
        {
            hp_text.text = "Health " + d.HP.ToString(CultureInfo.InvariantCulture) + " / " + d.MaxHP.ToString(CultureInfo.InvariantCulture);
            hp_bar.value = d.HP;
            hp_bar.value_max = d.MaxHP;
            // The bar changes colour at a quarter of full health: with a maximum of 100, it is low
            // at 25 and normal at 26.
            hp_bar.fill_color = d.HP <= d.MaxHP / 4 ? UITheme.BarLow : UITheme.BarFill;
        }
        if (select.GetComponent<Item>() is { } item)
            subtitle.text = "× " + item.quantity.ToString(CultureInfo.InvariantCulture) + " on the ground";
        // Must follow the quantity line above, which replaces the description for goods on the
        // ground; an empty subtitle is hidden.
        subtitle.visible = subtitle.text.Length > 0;
        // A trader with no Destructible counts as alive, so its button depends on IsOpen alone.
        trade_button.visible = select.GetComponent<Trader>() is { } trader && trader.IsOpen() && !(select.Destructible?.IsDead() ?? false);
    }

    public void OnClickTrade()
    {
        // Checked again at the click, since the merchant may have been destroyed after the last
        // Refresh.
        if (select != null && !select.IsDestroyed) select.GetComponent<Trader>()?.OpenTradeWithNearest();
    }
}

/// Asks before an object is destroyed for good.
public class DestroyPanel : UIPanel
{
    public Selectable? target;
    private UILabel question = null!;

    protected override UIElement Build()
    {
        // The root stretches over the whole screen and its order, 55, is above both
        // DialoguePanel.Order (40) and its WindowOrder (45). The dimmer is added before the box so
        // that it lies behind it.
        var root = new UIElement { stretch_x = true, stretch_y = true, order = 55 };
        root.Add(UIBuild.Dimmer(0.3f));
        var box = root.Add(UIBuild.PanelColumn("destroy", UIAnchor.Center, UIAnchor.Center, Vector2.Zero, 380, 18, 10));
        question = box.Add(UIBuild.Paragraph(""));
        var row = box.Add(UIBuild.Row(40, 10));
        row.Add(UIBuild.Button("Destroy", ConfirmDestroy, 165, 40, "close"));
        row.Add(UIBuild.Button("Keep it", () => Hide(), 165, 40));
        return root;
    }

    public void ShowDestroy(Selectable? s)
    {
        // With nothing to destroy, the panel is not opened and an earlier target is kept.
        if (s == null) return;
        target = s;
        question.text = "Destroy " + InfoPanel.TitleOf(s) + "? This cannot be undone.";
        Show();
    }

    public void ConfirmDestroy()
    {
        target?.Kill(0);
        Hide();
    }
}
