using Hearthvale.Engine;

namespace Hearthvale;

/// A panel that describes the selected world object. When the selection changes, the panel with the
/// highest priority that can show the object is shown; ties keep the panel created first.
public abstract class SelectPanel : UIPanel
{
    public Selectable? select;

    public static List<SelectPanel> panels => GameSession.Current.Registry<SelectPanel>();

    protected override void OnCreate()
    {
        panels.Add(this);
        base.OnCreate();
    }

    protected override void OnDestroy()
    {
        panels.Remove(this);
        base.OnDestroy();
    }

    public virtual int GetPriority() => 0;
    public virtual bool IsShowable(Selectable s) => true;

    public virtual void ShowSelectable(Selectable s)
    {
        if (select != null) select.onUnselect -= Unselected;
        select = s;
        // gone at once when unselected, so the panel never catches a click meant for the world behind it
        s.onUnselect += Unselected;
        Show(false);
    }

    private void Unselected() => Hide();

    public override void Hide(bool instant = false)
    {
        if (select != null) select.onUnselect -= Unselected;
        base.Hide(instant);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // gone or no longer selected: nothing left to describe
        if (visible && (select == null || select.IsDestroyed || !select.IsSelected())) Hide();
    }

    /// Chooses and shows the panel for an object; returns it, or null when none can show it.
    public static SelectPanel? Show(Selectable? s)
    {
        if (s == null || s.IsDestroyed) return null;
        SelectPanel? choice = null;
        int best = -999;
        foreach (var p in panels)
        {
            if (p.IsDestroyed || !p.IsShowable(s)) continue;
            int prio = p.GetPriority();
            if (prio > best) { best = prio; choice = p; }
        }
        choice?.ShowSelectable(s);
        return choice;
    }

    public static void HideAll()
    {
        foreach (var p in panels.ToArray()) p.Hide(false);
    }

    public static List<SelectPanel> GetAll() => panels;

    public void OnClickDestroy()
    {
        if (select != null) UIInstances.Get<DestroyPanel>()?.ShowDestroy(select);
    }

    public void OnClickQuickDestroy() => select?.Kill(0);
}
