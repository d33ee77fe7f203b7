/*
 * Keeps the tabs of all groups in one session-wide list and tells them apart by group name. A tab
 * joins the list when constructed and stays until Forget. A click clears its group, selects the
 * tab and then calls onClick, so the handler already sees the new selection.
 */
using Hearthvale.Engine;

namespace Hearthvale;

/// A tab button of a named tab group, standing for a group filter (null: everything).
public sealed class TabFilter
{
    public string tab_group;
    public GroupData? filter_group;
    public bool select_at_start;
    public UIButton button;
    public bool selected;
    public Action<TabFilter>? onClick;

    public static List<TabFilter> button_list => GameSession.Current.Registry<TabFilter>();

    public TabFilter(UIButton button, string tab_group, GroupData? filter_group, bool select_at_start = false)
    {
        this.button = button;
        this.tab_group = tab_group;
        this.filter_group = filter_group;
        this.select_at_start = select_at_start;
        button_list.Add(this);
        button.onPressed += Clicked;
        if (select_at_start) Select();
    }

    public void Forget() => button_list.Remove(this);

    private void Clicked()
    {
        UnselectAll(tab_group);
        Select();
        onClick?.Invoke(this);
    }

    public void Select() { selected = true; button.selected = true; }
    public void Unselect() { selected = false; button.selected = false; }

    /// <summary>
    /// Selects from code without calling onClick. A null group picks the tab for everything; if no
    /// tab matches, the group is left with none selected.
    /// </summary>
    public static void Select(string tgroup, GroupData? group)
    {
        UnselectAll(tgroup);
        foreach (var t in button_list)
            if (t.tab_group == tgroup && t.filter_group == group) t.Select();
    }

    public static void UnselectAll(string tgroup)
    {
        foreach (var t in button_list)
            if (t.tab_group == tgroup) t.Unselect();
    }

    /// <summary>
    /// Null has two meanings here: the selected tab stands for everything, or no tab of the group
    /// is selected.
    /// </summary>
    public static GroupData? GetGroupSeleted(string tgroup) =>
        button_list.FirstOrDefault(t => t.tab_group == tgroup && t.selected)?.filter_group;

    public static List<TabFilter> GetAll(string tgroup) => button_list.Where(t => t.tab_group == tgroup).ToList();
}
