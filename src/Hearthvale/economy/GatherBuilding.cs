using Hearthvale.Engine;

namespace Hearthvale;

/// A building over a source (a quarry on a rock, a well on a spring): it has no amount of its own and
/// hands every question about amount and item to the source it covers, so its workers harvest that source.
/// While it stands the covered source cannot be clicked or found by searches.
public class GatherBuilding : Gatherable
{
    /// How far from the building the covered source may lie.
    public float target_dist = 2f;
    /// The kinds of source it stands over (a quarry: rocks and ore veins); none means any source.
    public GroupData?[] cover_groups = Array.Empty<GroupData?>();

    [Runtime] public Buildable? buildable;
    [Runtime] public Gatherable? target;

    protected override void OnCreate()
    {
        base.OnCreate();
        buildable = GetComponent<Buildable>();
        if (buildable != null) buildable.onBuild += CoverSource;
    }

    protected override void OnStart()
    {
        base.OnStart();
        CoverSource();
    }

    protected override void OnDestroy()
    {
        if (buildable != null) buildable.onBuild -= CoverSource;
        ReleaseSource();
        base.OnDestroy();
    }

    /// Only a plain source can be covered: two buildings covering each other would hand every question
    /// round in a circle.
    private void CoverSource()
    {
        // The source this building already covers has its selection off, so the search no longer sees it:
        // placed in play (covered once placed, then again when it starts), it would let its source go.
        var found = InReach(target) ? target : GetNearestPlain(Transform.Position, target_dist);
        if (found != target) ReleaseSource();
        target = found;
        if (target != null && !IsBuilding() && target.Selectable is { } s) s.selection_active = false;
    }

    private void ReleaseSource()
    {
        if (target != null && !target.IsDestroyed && target.Selectable is { } s) s.selection_active = true;
        target = null;
    }

    private bool InReach(Gatherable? source) =>
        source != null && source.IsAlive() && System.Numerics.Vector3.Distance(source.Transform.Position, Transform.Position) < target_dist;

    private Gatherable? GetNearestPlain(System.Numerics.Vector3 pos, float range)
    {
        // A source another building already covers has its selection off: the selectables' query skips it.
        var s = Selectable.GetNearest(null, pos, range, c => Of(c) is { } g && g != this && g is not GatherBuilding && g.IsAlive() && IsCoverable(c));
        return Of(s);
    }

    private bool IsCoverable(Selectable source)
    {
        if (cover_groups.Length == 0) return true;
        foreach (var group in cover_groups)
            if (group != null && source.HasGroup(group)) return true;
        return false;
    }

    /// The source the building would cover if it stood at pos: while it is being placed, that source's own
    /// collider is no obstacle, or a quarry could never be set over its rock.
    public Gatherable? SourceAt(System.Numerics.Vector3 pos) => GetNearestPlain(pos, target_dist);

    public Gatherable? GetTarget() => target != null && !target.IsDestroyed ? target : null;

    public bool IsBuilding() => buildable != null && !buildable.IsDestroyed && buildable.IsBuilding();

    public override void AddValue(int delta) => GetTarget()?.AddValue(delta);
    public override int GetValue() => GetTarget() is { } t && t.IsAlive() ? t.GetValue() : 0;
    public override int GetMaxValue() => GetTarget()?.GetMaxValue() ?? 0;
    public override ItemData? GetItem() => GetTarget()?.GetItem();
}
