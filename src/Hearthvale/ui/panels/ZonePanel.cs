using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A work zone: how many settlers work it, what lies inside (a click on a kind keeps the zone to that kind, a
/// second click lets it take everything again), and a button that removes it.
public class ZonePanel : SideSelectPanel
{
    public const int Columns = 4, RowsOfCells = 2;
    public Zone? zone;
    public IntSelector workers = null!;
    public UILabel contents = null!, hint = null!;
    public readonly List<CraftSlot> cells = new();
    private int shownCount = -1;

    public static ZonePanel? Get() => UIInstances.Get<ZonePanel>();

    protected override UIElement Build()
    {
        var box = Frame(Columns * 62 + (Columns - 1) * 6 + 28);
        contents = box.Add(UIBuild.Label("", UITheme.SmallSize, color: UITheme.TextDim, name: "contents"));
        workers = new IntSelector("Workers");
        box.Add(workers.row);
        workers.onChange = v => zone?.Workable?.SetWorkerAmount(v);
        hint = box.Add(UIBuild.Label("Work only on", UITheme.SmallSize, color: UITheme.TextDim, name: "hint"));
        CellRows.Add(box, Columns, RowsOfCells, cells, OnClickKind);
        var remove = box.Add(UIBuild.Button("Remove zone", OnClickRemove, 272, 34, "close", "remove"));
        remove.stretch_x = true;
        return box;
    }

    protected override void OnDestroy()
    {
        CellRows.Unregister(cells);
        base.OnDestroy();
    }

    // above the plain description every object has
    public override int GetPriority() => 1;
    public override bool IsShowable(Selectable s) => s.GetComponent<Zone>() != null;

    public override void ShowSelectable(Selectable s)
    {
        zone = s.GetComponent<Zone>();
        Head(null, "Harvest zone");
        icon.icon = "zone";
        subtitle.text = "Radius " + N(zone?.GetSize() ?? 0);
        base.ShowSelectable(s);
        Rebuild();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!visible) return;
        if (zone == null || zone.IsDestroyed) { Hide(); return; }
        if (zone.CountAllInZone() != shownCount) Rebuild();
        if (zone.Workable is { } w) { workers.value_max = w.workers_max; workers.Show(w.GetWorkerAmount()); }
        foreach (var c in cells) c.SetHighlight(c.active && c.item != null && c.item == zone.GetPriority());
    }

    /// The distinct kinds inside: first what the resources give, then what lies on the ground.
    public static List<ItemData> KindsIn(Zone zone, int limit)
    {
        var kinds = new List<ItemData>();
        foreach (var g in zone.GetGatherablesInZone())
            if (!g.IsDestroyed && g.GetItem() is { } kind && !kinds.Contains(kind)) kinds.Add(kind);
        foreach (var i in zone.GetItemsInZone())
            if (!i.IsDestroyed && i.data is { } kind && !kinds.Contains(kind)) kinds.Add(kind);
        return kinds.Count > limit ? kinds.GetRange(0, limit) : kinds;
    }

    private void Rebuild()
    {
        var z = zone;
        if (z == null) return;
        shownCount = z.CountAllInZone();
        // drawn far out, it would show its work and its worker and no one would ever come
        contents.text = shownCount > 0 && z.IsBeyondColonyReach() ? "Too far from the camp: no one comes." :
            shownCount == 0 ? "Nothing to work inside." : Count(shownCount) + " to work: "
            + Count(z.CountItemsInZone()) + " lying, " + Count(z.CountDestructiblesInZone()) + " to hunt, " + Count(z.CountGatherablesInZone()) + " to gather";
        var kinds = KindsIn(z, cells.Count);
        for (int i = 0; i < cells.Count; i++)
        {
            if (i < kinds.Count) cells[i].SetSlot(kinds[i]);
            else cells[i].Hide();
        }
        hint.visible = kinds.Count > 0;
        CellRows.HideEmptyRows(cells);
        foreach (var c in cells) c.SetHighlight(c.active && c.item != null && c.item == z.GetPriority());
    }

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// Keeps the zone to this kind, or lets it take everything again; those at work on it start afresh.
    private void OnClickKind(CraftSlot cell)
    {
        var z = zone;
        if (z == null || cell.item is not ItemData kind) return;
        z.SetPriority(z.GetPriority() == kind ? null : kind);
        Rebuild();
        foreach (var c in z.Workable?.GetAssignedWorkers() ?? new List<Character>())
            c.GetComponent<Colonist>()?.StopWork();
    }

    public void OnClickRemove()
    {
        zone?.Kill();
        Hide();
    }
}
