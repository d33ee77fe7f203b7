using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Where the selectables of one world stand, for all of them and for each group: a grid of cells over
/// the ground, so a nearest or in-range query looks at what is near rather than at the whole world.
/// The answers are those of walking the registry in order — the same distances, the same strict
/// range, ties to the earlier-made object — only found sooner. Objects that move tell the index
/// through their transform and are filed again before the next query.
public sealed class SelectableIndex
{
    public const float CellSize = 16f;

    private readonly Grid all = new(null);
    private readonly Dictionary<GroupData, Grid> byGroup = new(ReferenceEqualityComparer.Instance);
    private readonly List<Selectable> moved = new();
    private readonly List<Selectable> scratch = new();
    private long nextOrder;

    /// A selectable as a cell files it: with its position, so a query reads distances from the cell
    /// itself and goes to the object only for one that would win.
    private readonly struct Entry(Selectable s, Vector3 pos)
    {
        public readonly Vector3 pos = pos;
        public readonly Selectable s = s;
    }

    /// The members of one group (or of all) in creation order, and the cells they stand in.
    private sealed class Grid(GroupData? group)
    {
        public readonly List<Selectable> members = new();
        public readonly Dictionary<long, List<Entry>> cells = new();
        public int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;

        public bool Empty => minX > maxX;

        public void Add(Selectable s)
        {
            InsertInOrder(members, s);
            if (s.indexFiled) File(s);
        }

        public void Remove(Selectable s)
        {
            int i = IndexInOrder(members, s);
            if (i >= 0) members.RemoveAt(i);
            if (s.indexFiled) Unfile(s, s.indexCellX, s.indexCellZ);
        }

        public void Move(Selectable s, bool wasFiled, int oldX, int oldZ)
        {
            if (wasFiled && s.indexFiled && oldX == s.indexCellX && oldZ == s.indexCellZ)
            {
                // the same cell: the entry takes the new position in place
                var cell = cells[Key(oldX, oldZ)];
                int i = SlotIn(cell, s);
                if (i >= 0) cell[i] = new Entry(s, s.indexPos);
                return;
            }
            if (wasFiled) Unfile(s, oldX, oldZ);
            if (s.indexFiled) File(s);
        }

        private void File(Selectable s)
        {
            var key = Key(s.indexCellX, s.indexCellZ);
            if (!cells.TryGetValue(key, out var cell)) cells[key] = cell = new List<Entry>(4);
            if (SlotOf(s) is var slot && slot >= 0) s.indexSlots[slot] = cell.Count;
            cell.Add(new Entry(s, s.indexPos));
            minX = Math.Min(minX, s.indexCellX); maxX = Math.Max(maxX, s.indexCellX);
            minZ = Math.Min(minZ, s.indexCellZ); maxZ = Math.Max(maxZ, s.indexCellZ);
        }

        private void Unfile(Selectable s, int x, int z)
        {
            if (!cells.TryGetValue(Key(x, z), out var cell)) return;
            int i = SlotIn(cell, s);
            if (i < 0) return;
            // the last entry takes the gap: the queries never depend on the order within a cell
            int last = cell.Count - 1;
            if (i != last)
            {
                var moving = cell[last];
                cell[i] = moving;
                if (SlotOf(moving.s) is var slot && slot >= 0) moving.s.indexSlots[slot] = i;
            }
            cell.RemoveAt(last);
        }

        // Where a selectable keeps its place in this grid's cells: the first for all, then one per group.
        // -1 for one not filed under this grid's group (never, while the index keeps its groups).
        private int SlotOf(Selectable s)
        {
            if (group == null) return 0;
            int k = Array.IndexOf(s.indexGroups, group);
            return k < 0 ? -1 : 1 + k;
        }

        // The entry's place in its cell, as the selectable remembers it; a moving walker among many
        // in one cell would otherwise look through all of them every frame.
        private int SlotIn(List<Entry> cell, Selectable s)
        {
            int slot = SlotOf(s);
            int i = slot >= 0 ? s.indexSlots[slot] : -1;
            if (i >= 0 && i < cell.Count && cell[i].s == s) return i;
            for (int j = 0; j < cell.Count; j++)
                if (cell[j].s == s) return j;
            return -1;
        }
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
    private static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    private static readonly Comparison<Selectable> ByOrder = (a, b) => a.indexOrder.CompareTo(b.indexOrder);

    private static int IndexInOrder(List<Selectable> list, Selectable s)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long o = list[mid].indexOrder;
            if (o == s.indexOrder) return list[mid] == s ? mid : list.IndexOf(s);
            if (o < s.indexOrder) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    private static void InsertInOrder(List<Selectable> list, Selectable s)
    {
        if (list.Count == 0 || list[^1].indexOrder < s.indexOrder) { list.Add(s); return; }
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].indexOrder < s.indexOrder) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, s);
    }

    // --- filing ---

    internal void Add(Selectable s)
    {
        if (s.indexed) return;
        s.indexed = true;
        s.indexOrder = nextOrder++;
        Place(s);
        s.indexGroups = DistinctGroups(s.groups);
        s.indexSlots = new int[1 + s.indexGroups.Length];
        all.Add(s);
        foreach (var g in s.indexGroups) GridOf(g).Add(s);
    }

    internal void Remove(Selectable s)
    {
        if (!s.indexed) return;
        all.Remove(s);
        foreach (var g in s.indexGroups)
            if (byGroup.TryGetValue(g, out var grid)) grid.Remove(s);
        s.indexed = false;
        s.indexGroups = Array.Empty<GroupData>();
        s.indexSlots = new int[1];
    }

    /// The object's groups changed: file it under the new ones.
    internal void Regroup(Selectable s)
    {
        if (!s.indexed) return;
        var now = DistinctGroups(s.groups);
        if (SameGroups(now, s.indexGroups)) return;
        foreach (var g in s.indexGroups)
            if (byGroup.TryGetValue(g, out var grid)) grid.Remove(s);
        s.indexGroups = now;
        // the place among all stays; the groups' places are filled as they are filed
        int inAll = s.indexSlots[0];
        s.indexSlots = new int[1 + now.Length];
        s.indexSlots[0] = inAll;
        foreach (var g in now) GridOf(g).Add(s);
    }

    internal void NoteMoved(Selectable s)
    {
        if (s.indexQueued || !s.indexed) return;
        s.indexQueued = true;
        moved.Add(s);
    }

    private Grid GridOf(GroupData g)
    {
        if (!byGroup.TryGetValue(g, out var grid)) byGroup[g] = grid = new Grid(g);
        return grid;
    }

    private static void Place(Selectable s)
    {
        var p = s.Position;
        s.indexPos = p;
        s.indexFiled = float.IsFinite(p.X) && float.IsFinite(p.Z);
        // An object at no real place (a broken position) is never nearer than anything: it stays out of the cells.
        s.indexCellX = s.indexFiled ? CellOf(p.X) : 0;
        s.indexCellZ = s.indexFiled ? CellOf(p.Z) : 0;
    }

    private void Refresh()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            var s = moved[i];
            s.indexQueued = false;
            if (!s.indexed) continue;
            if (s.Position == s.indexPos) continue;
            bool wasFiled = s.indexFiled;
            int x = s.indexCellX, z = s.indexCellZ;
            Place(s);
            all.Move(s, wasFiled, x, z);
            foreach (var g in s.indexGroups) byGroup[g].Move(s, wasFiled, x, z);
        }
        moved.Clear();
    }

    private static GroupData[] DistinctGroups(GroupData[]? groups)
    {
        if (groups == null || groups.Length == 0) return Array.Empty<GroupData>();
        var list = new List<GroupData>(groups.Length);
        foreach (var g in groups)
            if (g != null && !list.Contains(g)) list.Add(g);
        return list.ToArray();
    }

    private static bool SameGroups(GroupData[] a, GroupData[] b)
    {
        if (a.Length != b.Length) return false;
        foreach (var g in a)
            if (Array.IndexOf(b, g) < 0) return false;
        return true;
    }

    // --- queries ---

    /// The members of the group (all selectables for null) in creation order; the index's own list, not to be changed.
    internal List<Selectable> Members(GroupData? group) =>
        group == null ? all.members : byGroup.TryGetValue(group, out var grid) ? grid.members : NoMembers;

    private static readonly List<Selectable> NoMembers = new();

    /// The nearest active member of the group strictly within range; ties go to the earlier made.
    public Selectable? Nearest(GroupData? group, Vector3 pos, float range, Func<Selectable, bool>? accept = null)
    {
        Refresh();
        var grid = group == null ? all : byGroup.GetValueOrDefault(group);
        if (grid == null || grid.members.Count == 0 || !(range > 0) || !IsFinite(pos) || grid.Empty) return null;
        int cx = CellOf(pos.X), cz = CellOf(pos.Z);
        // Rings of cells round the point: no further than the range reaches, nor past the filled cells.
        long reach = float.IsFinite(range) ? (long)MathF.Ceiling(range / CellSize) + 1 : long.MaxValue;
        long extent = Math.Max(Math.Max((long)cx - grid.minX, (long)grid.maxX - cx), Math.Max((long)cz - grid.minZ, (long)grid.maxZ - cz));
        long rings = Math.Max(0, Math.Min(reach, extent));
        // Once the rings have looked at more cells than there are members (a sparse group), walking
        // the members is cheaper: the search starts again that way, so it never costs more than twice a walk.
        long budget = grid.members.Count;

        Selectable? best = null;
        float bestDistance = range;
        for (long r = 0; r <= rings; r++)
        {
            if (r > 0)
            {
                // Nothing in ring r is nearer than the edge of the square of the rings inside it.
                float inner = MinDistanceOutside(pos, cx, cz, (int)r - 1);
                // a little slack for rounding, so an equal distance further out still gets its tie test
                float bound = inner * (1 - 1e-5f) - 1e-4f;
                if (best == null ? bound >= range : bound > bestDistance) break;
            }
            int ri = (int)r;
            for (int x = cx - ri; x <= cx + ri; x++)
            {
                if (x < grid.minX || x > grid.maxX) continue;
                bool edgeColumn = x == cx - ri || x == cx + ri;
                int step = edgeColumn ? 1 : Math.Max(1, 2 * ri);
                for (int z = cz - ri; z <= cz + ri; z += step)
                {
                    if (z < grid.minZ || z > grid.maxZ) continue;
                    if (--budget < 0) return NearestByWalk(grid.members, group, pos, range, accept);
                    // a cell whose nearest corner is already further than the best is not opened
                    float cellBound = CellDistance(pos, x, z) * (1 - 1e-5f) - 1e-4f;
                    if (best == null ? cellBound >= range : cellBound > bestDistance) continue;
                    if (!grid.cells.TryGetValue(Key(x, z), out var cell)) continue;
                    foreach (ref readonly var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cell))
                    {
                        float d = Vector3.Distance(e.pos, pos);
                        var s = e.s;
                        if (!Beats(s, d, best, bestDistance)) continue;
                        if (!s.selection_active || (group != null && !s.HasGroup(group))) continue;
                        if (accept != null && !accept(s)) continue;
                        bestDistance = d;
                        best = s;
                    }
                }
            }
        }
        return best;
    }

    /// The nearest of a few candidates by the same rules as the cells' search (filed place, strictly within
    /// the range, active, ties to the earlier registered), for callers that know the few that can match.
    public Selectable? NearestAmong(List<Selectable> candidates, Vector3 pos, float range, Func<Selectable, bool>? accept = null)
    {
        Refresh();
        if (!(range > 0) || !IsFinite(pos)) return null;
        Selectable? best = null;
        float bestDistance = range;
        foreach (var s in candidates)
        {
            if (!s.indexed || !s.indexFiled || !s.selection_active) continue;
            float d = Vector3.Distance(s.indexPos, pos);
            if (!Beats(s, d, best, bestDistance)) continue;
            if (accept != null && !accept(s)) continue;
            bestDistance = d;
            best = s;
        }
        return best;
    }

    // Nearer than the best so far, or as near and registered before it: the registry walk's tie rule.
    private static bool Beats(Selectable s, float d, Selectable? best, float bestDistance) =>
        d < bestDistance || (best != null && d == bestDistance && s.indexOrder < best.indexOrder);

    // The registry walk itself, over the members only.
    private static Selectable? NearestByWalk(List<Selectable> members, GroupData? group, Vector3 pos, float range, Func<Selectable, bool>? accept)
    {
        Selectable? nearest = null;
        float best = range;
        foreach (var s in members)
        {
            if (!s.selection_active || !s.HasGroup(group)) continue;
            float d = Vector3.Distance(s.Position, pos);
            if (d < best && (accept == null || accept(s)))
            {
                best = d;
                nearest = s;
            }
        }
        return nearest;
    }

    // Distance in the ground plane from the point to the nearest point of a cell.
    private static float CellDistance(Vector3 pos, int x, int z)
    {
        float dx = MathF.Max(0, MathF.Max(x * CellSize - pos.X, pos.X - (x + 1) * CellSize));
        float dz = MathF.Max(0, MathF.Max(z * CellSize - pos.Z, pos.Z - (z + 1) * CellSize));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // Distance in the ground plane from the point to the outside of the square of cells within r of its own.
    private static float MinDistanceOutside(Vector3 pos, int cx, int cz, int r)
    {
        float left = pos.X - (cx - r) * CellSize, right = (cx + r + 1) * CellSize - pos.X;
        float near = pos.Z - (cz - r) * CellSize, far = (cz + r + 1) * CellSize - pos.Z;
        return MathF.Max(0, MathF.Min(MathF.Min(left, right), MathF.Min(near, far)));
    }

    /// Every member of the group strictly within range of the point, active or not, in creation order,
    /// into a list the caller keeps (cleared first).
    public int InRange(GroupData? group, Vector3 pos, float range, List<Selectable> results)
    {
        results.Clear();
        Refresh();
        var grid = group == null ? all : byGroup.GetValueOrDefault(group);
        if (grid == null || grid.Empty || !(range > 0) || !IsFinite(pos)) return 0;
        float r = MathF.Min(range, 1e7f);
        long x0 = Math.Max(grid.minX, CellOf(pos.X - r)), x1 = Math.Min(grid.maxX, CellOf(pos.X + r));
        long z0 = Math.Max(grid.minZ, CellOf(pos.Z - r)), z1 = Math.Min(grid.maxZ, CellOf(pos.Z + r));
        if (x0 > x1 || z0 > z1) return 0;
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > grid.members.Count)
        {
            foreach (var s in grid.members)
                if (s.HasGroup(group) && Vector3.Distance(s.Position, pos) < range) results.Add(s);
            return results.Count;
        }
        for (long x = x0; x <= x1; x++)
            for (long z = z0; z <= z1; z++)
            {
                if (!grid.cells.TryGetValue(Key((int)x, (int)z), out var cell)) continue;
                foreach (var e in cell)
                    if (Vector3.Distance(e.pos, pos) < range && e.s.HasGroup(group)) results.Add(e.s);
            }
        if (results.Count > 1) results.Sort(ByOrder);
        return results.Count;
    }

    /// Up to `quantity` distinct members drawn one after another without replacement, as from a copy of
    /// the group list; the copy is the index's own kept list.
    public List<Selectable> Random(GroupData? group, int quantity)
    {
        scratch.Clear();
        scratch.AddRange(Members(group));
        var picked = new List<Selectable>();
        while (picked.Count < quantity && scratch.Count > 0)
        {
            int i = Rand.Range(0, scratch.Count);
            picked.Add(scratch[i]);
            scratch.RemoveAt(i);
        }
        scratch.Clear();
        return picked;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
