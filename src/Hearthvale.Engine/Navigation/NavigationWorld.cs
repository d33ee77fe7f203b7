/*
 * Keeps a grid of walkable cells in step with a world's scene and answers path, line and
 * nearest-point queries on it. The public queries first run EnsureReady, which attaches to the
 * world, rebuilds the grid when its source changed, and re-stamps obstacles and areas that
 * changed. Stamping raises grid.Version, and the cached walk maps and region labels are dropped
 * when that number differs from the one they were made under. CalculatePath then turns both ends
 * into cells, compares their region labels, searches the grid and straightens the result. The
 * search object and the scratch lists are shared between calls, so queries on one instance must
 * not overlap.
 */
using System.Numerics;

namespace Hearthvale.Engine;

/// Walkable surface and path queries of a world. The surface is built on the first query from the
/// scene's NavSurface or terrain; obstacles (solid colliders flagged nav_obstacle) are stamped into
/// it and re-stamped locally when they appear, move or go.
public sealed class NavigationWorld : IFrameService
{
    /// <summary>
    /// Has all 32 bits set, so the test against 1 &lt;&lt; area passes for area types 0 to 31.
    /// </summary>
    public const int AllAreas = ~0;

    // Defaults for scenes without a NavSurface.
    public float CellSize { get; set; } = 1;
    /// <summary>
    /// Rebuild copies this and the other walker defaults, so a new value takes effect at the next
    /// rebuild. A NavSurface replaces all of them except StartSearchRadius, which is read at each
    /// path query.
    /// </summary>
    public float MaxSlope { get; set; } = 40;
    public float AgentRadius { get; set; } = 0.4f;
    public float AgentHeight { get; set; } = 2;
    public float MaxSnapDistance { get; set; } = 5;
    /// How far from its start a walker standing inside an obstacle looks for free ground.
    public float StartSearchRadius { get; set; } = 16;

    private World? world;
    private PhysicsWorld? physics;
    private NavGrid? grid;
    /// <summary>
    /// What the grid was built from; null also makes the next check treat any source it finds as
    /// new.
    /// </summary>
    private Component? source;
    private HeightField? field;
    private int fieldVersion;
    /// <summary>
    /// Frame in which the source was last compared; -1 matches no frame yet and forces a fresh
    /// look.
    /// </summary>
    private long checkedFrame = -1;
    // Every surface and terrain of the world, as they are made: the surface paths run on is the first
    // live one among them, found without a look through every component of a crowded world.
    private readonly List<Component> sourceCandidates = new();
    /// <summary>
    /// The values the current grid was built with. Stamping and queries use these, not the public
    /// defaults, so they agree with the cells.
    /// </summary>
    private float cellSize, maxSlope, agentRadius, agentHeight, snapDistance;
    /// <summary>
    /// The cells whose blocker count each obstacle raised. Undoing a stamp needs this list, because
    /// a moved collider's new bounds no longer tell where it was.
    /// </summary>
    private readonly Dictionary<Collider, int[]> footprints = new();
    /// <summary>
    /// A set, so a collider that changes several times between two queries is re-stamped once.
    /// </summary>
    private readonly HashSet<Collider> pending = new();
    private readonly List<NavArea> areas = new();
    private bool areasDirty;
    private readonly Dictionary<int, int[]> labels = new();
    private readonly Dictionary<int, bool[]> walkMaps = new();
    /// <summary>
    /// The grid version that both labels and walkMaps were made under.
    /// </summary>
    private int labelsVersion = -1;
    private readonly GridSearch search = new();
    private readonly List<int> cellPath = new();
    private readonly List<Vector3> points = new();

    public NavigationWorld() => DebugViews.Register();

    private ProfileSection? section;
    private FrameProfiler.Scope Measure()
    {
        // CalculatePath measures before EnsureReady has attached a world, hence the fallback to
        // the current one.
        var profiler = (world ?? World.Current)?.Profiler;
        if (profiler == null || !profiler.Enabled) return default;
        return profiler.Measure(section ??= profiler.Section("navigation"));
    }

    public static NavigationWorld? Current => World.Current?.GetService<NavigationWorld>();

    /// The walkable grid, brought up to date; null when the scene has no surface.
    public NavGrid? Grid { get { EnsureReady(); return grid; } }

    /// A* nodes expanded by the last search (benchmarks).
    public int LastExpanded => search.LastExpanded;

    // --- keeping the surface current ---

    private void Attach()
    {
        // The world is bound once, on the first call that finds one, and kept. The return below
        // then keeps the event handler from being added again on later calls.
        world ??= World.Current;
        if (physics != null || world == null) return;
        physics = world.GetService<PhysicsWorld>();
        physics.ObstacleChanged += c => pending.Add(c);
    }

    internal void AddSource(Component c)
    {
        if (!sourceCandidates.Contains(c)) sourceCandidates.Add(c);
    }

    internal void RemoveSource(Component c) => sourceCandidates.Remove(c);

    // The first surface in creation order whose object is live and active, else the first such terrain:
    // what a look through the world's components for each would find.
    private Component? FindSource()
    {
        // Compares creationIndex instead of trusting list order, and lets any active NavSurface
        // win over a terrain, however old the terrain is.
        Component? surface = null, terrain = null;
        bool gone = false;
        foreach (var c in sourceCandidates)
        {
            if (c.destroyed) { gone = true; continue; }
            if (!c.Object.ActiveInHierarchy) continue;
            if (c is NavSurface) { if (surface == null || c.creationIndex < surface.creationIndex) surface = c; }
            else if (terrain == null || c.creationIndex < terrain.creationIndex) terrain = c;
        }
        // Waits until the loop is over, since a list may not be changed while it is being
        // enumerated.
        if (gone) sourceCandidates.RemoveAll(c => c.destroyed);
        return surface ?? terrain;
    }

    internal void AddArea(NavArea a)
    {
        if (!areas.Contains(a)) areas.Add(a);
        areasDirty = true;
    }

    /// <summary>
    /// One area cannot be undone alone: where areas overlapped, the cell does not remember the
    /// value underneath. The flag makes the next EnsureReady stamp them all again.
    /// </summary>
    internal void RemoveArea(NavArea a)
    {
        areas.Remove(a);
        areasDirty = true;
    }

    /// Applies pending obstacle changes; rebuilds only when the surface itself changed.
    public void EnsureReady()
    {
        Attach();
        if (world == null || physics == null) return;
        // Comes before pending is read, so that any ObstacleChanged raised here is handled in this
        // same call.
        physics.Sync();
        long frame = world.Clock.FrameCount;
        // With a grid in place the source is compared once per frame, so a terrain edited after
        // the frame's first query shows up in the next frame. Without a grid, each call looks
        // again.
        if (frame != checkedFrame || grid == null)
        {
            checkedFrame = frame;
            var found = FindSource();
            var foundField = found is NavSurface ns ? ns.GetComponent<Terrain>()?.Field : (found as Terrain)?.Field;
            if (found != source || foundField != field || (field != null && field.Version != fieldVersion)) Rebuild(found);
        }
        // Nothing is lost by dropping these: Rebuild stamps every registered obstacle itself.
        if (grid == null) { pending.Clear(); return; }
        if (pending.Count > 0)
        {
            foreach (var c in pending)
            {
                // The old footprint is taken off first, whatever happened to the collider. Only
                // one still registered with this physics world is stamped again, so a removed
                // obstacle just frees its cells.
                if (footprints.Remove(c, out var old))
                    foreach (var idx in old) grid.Blockers[idx]--;
                if (c.registeredObstacle && c.owner == physics) Stamp(c);
            }
            pending.Clear();
            // Once for the whole batch is enough to make the cached maps stale.
            grid.Version++;
        }
        foreach (var a in areas)
            if (a.Changed) { areasDirty = true; break; }
        if (areasDirty) StampAreas();
    }

    /// <summary>
    /// Discards the grid and builds a new one from the given source: ground first, then obstacles,
    /// since Stamp reads the ground heights, then areas. With no usable source the grid stays null.
    /// </summary>
    private void Rebuild(Component? from)
    {
        source = from;
        grid = null;
        field = null;
        footprints.Clear();
        pending.Clear();
        labels.Clear();
        if (from == null || from.IsDestroyed) { source = null; return; }
        cellSize = CellSize; maxSlope = MaxSlope; agentRadius = AgentRadius; agentHeight = AgentHeight; snapDistance = MaxSnapDistance;
        Vector3 origin;
        float size;
        if (from is NavSurface ns)
        {
            // The lower limits keep later steps sound: a cell size of zero would make the
            // divisions by it meaningless and the cell count unbounded.
            cellSize = MathF.Max(0.1f, ns.cell_size); maxSlope = ns.max_slope; agentRadius = MathF.Max(0, ns.agent_radius);
            agentHeight = MathF.Max(0.1f, ns.agent_height); snapDistance = ns.max_snap_distance;
            field = ns.GetComponent<Terrain>()?.Field;
            size = field?.Size ?? ns.size;
            // A terrain brings its own corner. A flat surface is centred on its object, so size
            // 100 at x = 0 starts at x = -50.
            origin = field?.Origin ?? ns.Transform.Position - new Vector3(size / 2, 0, size / 2);
        }
        else
        {
            field = ((Terrain)from).Field;
            // Leaving source null makes the following calls try again until the terrain has its
            // height field.
            if (field == null) { source = null; return; }
            size = field.Size;
            origin = field.Origin;
        }
        fieldVersion = field?.Version ?? 0;
        // The small addition stops rounding from losing a cell: a quotient of 99.99999 still gives
        // 100. A true remainder is cut off, so size 10.5 with cells of 1 gives 10, and there is at
        // least one cell.
        int n = Math.Max(1, (int)MathF.Floor(size / cellSize + 1e-4f));
        grid = new NavGrid(origin, cellSize, n, n);
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int idx = grid.Index(i, j);
                float x = origin.X + (i + 0.5f) * cellSize, z = origin.Z + (j + 0.5f) * cellSize;
                if (field != null)
                {
                    grid.Ground[idx] = field.GetHeight(x, z);
                    // Height and slope are sampled at the cell centre alone and stand for the
                    // whole cell.
                    grid.Surface[idx] = field.GetSlope(x, z) <= maxSlope;
                }
                else
                {
                    grid.Ground[idx] = origin.Y;
                    grid.Surface[idx] = true;
                }
            }
        foreach (var c in physics!.Colliders)
            if (c.registeredObstacle) Stamp(c);
        StampAreas();
        grid.Version++;
    }

    // Blocks every cell where a walker standing at the centre would touch the obstacle.
    private void Stamp(Collider c)
    {
        // The terrain is the ground itself; the probes below reach under the ground and would find
        // it nearly everywhere. The caller must already have removed any earlier footprint of c,
        // or its counts would stay in the grid.
        if (grid == null || c is TerrainCollider) return;
        var b = c.CachedBounds;
        if (!float.IsFinite(b.Min.X) || !float.IsFinite(b.Max.X)) return;
        // Bounds are widened by the walker's radius and clipped to the grid. An obstacle wholly
        // outside ends up with first > last and is dropped below.
        int i0 = Math.Max(0, grid.CellX(b.Min.X - agentRadius)), i1 = Math.Min(grid.Width - 1, grid.CellX(b.Max.X + agentRadius));
        int j0 = Math.Max(0, grid.CellZ(b.Min.Z - agentRadius)), j1 = Math.Min(grid.Depth - 1, grid.CellZ(b.Max.Z + agentRadius));
        if (i0 > i1 || j0 > j1) return;
        var cells = new List<int>();
        // With the centre chosen below, the probe spans from 0.5 under the ground to agentHeight
        // above it. For height 2 the half height is 1.25 and the centre lies 0.75 up, giving -0.5
        // to 2, the same span as the quick height test.
        float halfH = agentHeight * 0.5f + 0.25f;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                int idx = grid.Index(i, j);
                float gnd = grid.Ground[idx];
                if (b.Max.Y < gnd - 0.5f || b.Min.Y > gnd + agentHeight) continue;
                var centre = new Vector3(grid.Origin.X + (i + 0.5f) * cellSize, gnd + agentHeight * 0.5f - 0.25f, grid.Origin.Z + (j + 0.5f) * cellSize);
                var probe = new OrientedBox(centre, new Vector3(MathF.Max(agentRadius, 0.01f), halfH, MathF.Max(agentRadius, 0.01f)), Quaternion.Identity);
                if (!c.OverlapsBoxShape(probe)) continue;
                // A count rather than a flag, so a cell under two obstacles stays blocked when one
                // of them leaves.
                grid.Blockers[idx]++;
                cells.Add(idx);
            }
        if (cells.Count > 0) footprints[c] = cells.ToArray();
    }

    private void StampAreas()
    {
        areasDirty = false;
        if (grid == null) return;
        // Cells outside every area go back to type 0; where areas overlap, the later one in the
        // list wins.
        Array.Clear(grid.Area);
        foreach (var a in areas)
        {
            // Recorded before the active check, otherwise a skipped area would keep reporting
            // Changed and cause a full stamp on every query.
            a.seenVersion = a.Transform.Version; a.seenSize = a.size; a.seenCenter = a.center; a.seenArea = a.area;
            if (!a.IsActiveAndEnabled) continue;
            // Abs keeps the half extents positive under a mirrored scale or negative size.
            var box = new OrientedBox(a.Transform.TransformPoint(a.center), Vector3.Abs(a.size * a.Transform.LossyScale) * 0.5f, a.Transform.Rotation);
            var b = box.Bounds;
            int i0 = Math.Max(0, grid.CellX(b.Min.X)), i1 = Math.Min(grid.Width - 1, grid.CellX(b.Max.X));
            int j0 = Math.Max(0, grid.CellZ(b.Min.Z)), j1 = Math.Min(grid.Depth - 1, grid.CellZ(b.Max.Z));
            // Keeps the type within the 32 bits of a mask: 33 becomes 1.
            byte value = (byte)(a.area & 31);
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    var c = grid.CellCentre(i, j);
                    // Tests at the box's own centre height, so ground above or below the box is
                    // still marked.
                    if (box.Contains(new Vector3(c.X, box.Center.Y, c.Z))) grid.Area[grid.Index(i, j)] = value;
                }
        }
        grid.Version++;
    }

    // Walkability for one mask in a flat array, for the search's inner loop.
    private bool[] WalkMap(int areaMask)
    {
        var g = grid!;
        if (labelsVersion != g.Version) { labels.Clear(); walkMaps.Clear(); labelsVersion = g.Version; }
        if (walkMaps.TryGetValue(areaMask, out var map)) return map;
        map = new bool[g.CellCount];
        for (int i = 0; i < map.Length; i++) map[i] = g.IsWalkable(i, areaMask);
        walkMaps[areaMask] = map;
        return map;
    }

    // Connected pieces of the surface for one area mask, so unreachable ends are known without a search.
    private int[] Labels(int areaMask)
    {
        var g = grid!;
        // Has to run before the lookup, because WalkMap is what clears labels of an older grid
        // version.
        var walk = WalkMap(areaMask);
        if (labels.TryGetValue(areaMask, out var lab)) return lab;
        int n = g.CellCount, w = g.Width;
        lab = new int[n];
        // Grown when needed and kept between calls; n slots are enough because no cell is pushed
        // twice.
        if (floodStack.Length < n) floodStack = new int[n];
        var stack = floodStack;
        int next = 0;
        for (int s = 0; s < n; s++)
        {
            if (lab[s] != 0 || !walk[s]) continue;
            // Labels start at 1, leaving 0 for cells that are not walkable. A wall cutting the
            // grid in two gives pieces 1 and 2.
            next++;
            lab[s] = next;
            int top = 0;
            stack[top++] = s;
            while (top > 0)
            {
                int c = stack[--top];
                // The column guards the sideways steps: indices w - 1 and w are neighbours in the
                // array but lie on different rows.
                int cx = c % w;
                // Every cell is pushed once: it is labelled when pushed.
                if (cx > 0 && lab[c - 1] == 0 && walk[c - 1]) { lab[c - 1] = next; stack[top++] = c - 1; }
                if (cx < w - 1 && lab[c + 1] == 0 && walk[c + 1]) { lab[c + 1] = next; stack[top++] = c + 1; }
                if (c >= w && lab[c - w] == 0 && walk[c - w]) { lab[c - w] = next; stack[top++] = c - w; }
                if (c + w < n && lab[c + w] == 0 && walk[c + w]) { lab[c + w] = next; stack[top++] = c + w; }
            }
        }
        labels[areaMask] = lab;
        return lab;
    }

    private int[] floodStack = Array.Empty<int>();

    // --- queries ---

    private float GroundAt(float x, float z) => field != null ? field.GetHeight(x, z) : grid!.Origin.Y;

    // The cell nearest to p (by distance to its centre) that passes the test, within maxDistance.
    private int NearestCell(Vector3 p, Func<int, bool> accept, float maxDistance)
    {
        var g = grid!;
        int ci = g.CellX(p.X), cj = g.CellZ(p.Z);
        // The second term reaches every cell even when p lies outside the grid, and bounds the
        // search when maxDistance is infinite.
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / g.CellSize) + 1, g.Width + g.Depth + Math.Abs(ci) + Math.Abs(cj));
        int best = -1;
        float bestD = maxDistance * maxDistance;
        for (int r = 0; r <= maxRing; r++)
        {
            // No centre in ring r is nearer than this. With cells of 1 and a best of 1.2, ring 2
            // (at least 1) is still searched and ring 3 (at least 2) ends the loop.
            float ringMin = MathF.Max(0, (r - 1) * g.CellSize);
            if (best >= 0 && ringMin * ringMin > bestD) break;
            if (ringMin > maxDistance) break;
            for (int j = cj - r; j <= cj + r; j++)
            {
                if (j < 0 || j >= g.Depth) continue;
                bool edge = j == cj - r || j == cj + r;
                // Top and bottom rows are walked in full; rows between step by 2r, touching just
                // the two side cells, so no ring revisits an inner one.
                for (int i = ci - r; i <= ci + r; i += edge ? 1 : Math.Max(1, 2 * r))
                {
                    if (i < 0 || i >= g.Width) continue;
                    int idx = g.Index(i, j);
                    if (!accept(idx)) continue;
                    float dx = g.Origin.X + (i + 0.5f) * g.CellSize - p.X, dz = g.Origin.Z + (j + 0.5f) * g.CellSize - p.Z;
                    float d = dx * dx + dz * dz;
                    // The second condition admits a first candidate lying exactly at maxDistance.
                    if (d < bestD || (best < 0 && d <= bestD)) { bestD = d; best = idx; }
                }
            }
        }
        return best;
    }

    /// Distance from p to the surface (ignoring obstacles); infinity when further than the snap distance.
    public float DistanceToSurface(Vector3 p)
    {
        EnsureReady();
        return grid == null ? float.PositiveInfinity : SurfaceDistance(p);
    }

    /// <summary>
    /// Treats each surface cell as a flat square at its centre's height and returns the 3D distance
    /// to the nearest one. Height counts, so a point straight above the surface by more than the
    /// snap distance gets infinity.
    /// </summary>
    private float SurfaceDistance(Vector3 p)
    {
        var g = grid!;
        float limit = snapDistance;
        float best = float.PositiveInfinity;
        int ci = g.CellX(p.X), cj = g.CellZ(p.Z);
        int rings = (int)MathF.Ceiling(limit / g.CellSize) + 1;
        for (int j = cj - rings; j <= cj + rings; j++)
            for (int i = ci - rings; i <= ci + rings; i++)
            {
                if (!g.InGrid(i, j) || !g.Surface[g.Index(i, j)]) continue;
                float x0 = g.Origin.X + i * g.CellSize, z0 = g.Origin.Z + j * g.CellSize;
                // Zero while p is between the cell's two sides, else the gap to the nearer side.
                float dx = MathF.Max(0, MathF.Max(x0 - p.X, p.X - (x0 + g.CellSize)));
                float dz = MathF.Max(0, MathF.Max(z0 - p.Z, p.Z - (z0 + g.CellSize)));
                float dy = p.Y - g.Ground[g.Index(i, j)];
                float d = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
                if (d < best) best = d;
            }
        return best <= limit ? best : float.PositiveInfinity;
    }

    public NavPath CalculatePath(Vector3 from, Vector3 to, int areaMask = AllAreas)
    {
        var path = new NavPath();
        CalculatePath(from, to, areaMask, path);
        return path;
    }

    /// Finds a path and fills path.corners: complete, partial (ends at the reachable point nearest to
    /// `to`), or invalid when either end lies off the surface. Returns path.success.
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        using var profiled = Measure();
        // Comes before any early return, so a failed query leaves a reused path invalid and
        // without corners.
        path.Clear();
        EnsureReady();
        if (grid == null || !IsFinite(from) || !IsFinite(to)) return false;
        if (float.IsInfinity(SurfaceDistance(from)) || float.IsInfinity(SurfaceDistance(to))) return false;
        var g = grid;
        int si = g.CellX(from.X), sj = g.CellZ(from.Z);
        // A walker inside an obstacle starts from the nearest free cell instead; the query fails
        // if none lies within StartSearchRadius.
        int start = g.IsWalkable(si, sj, areaMask) ? g.Index(si, sj) : NearestCell(from, idx => g.IsWalkable(idx, areaMask), StartSearchRadius);
        if (start < 0) return false;
        var lab = Labels(areaMask);
        int region = lab[start];
        int ti = g.CellX(to.X), tj = g.CellZ(to.Z);
        int endCell = g.InGrid(ti, tj) ? g.Index(ti, tj) : -1;
        // Blocked cells carry label 0 and a region is at least 1, so a covered end is never
        // complete.
        bool complete = endCell >= 0 && lab[endCell] == region;
        // The region contains at least the start cell, so some goal is found however far away `to`
        // lies.
        int goal = complete ? endCell : NearestCell(to, idx => lab[idx] == region, float.PositiveInfinity);
        if (goal < 0 || !search.FindJump(g, WalkMap(areaMask), start, goal, cellPath)) return false;

        // Uses the exact position when the walker's own cell serves as start, otherwise the centre
        // of the substitute cell. Heights stay at 0 until the corners are final.
        var startPoint = g.InGrid(si, sj) && g.Index(si, sj) == start ? Flat(from) : Flat(g.CellCentre(start));
        var endPoint = complete ? Flat(to) : Flat(g.CellCentre(goal));
        points.Clear();
        points.Add(startPoint);
        // The first and last cells are left out because the start and end points stand for them.
        for (int k = 1; k < cellPath.Count - 1; k++) points.Add(Flat(g.CellCentre(cellPath[k])));
        // A path that begins and ends at the same spot gets a single corner.
        if (cellPath.Count > 1 || endPoint != startPoint) points.Add(endPoint);
        Smooth(points, areaMask, path.corners);
        for (int k = 0; k < path.corners.Count; k++)
        {
            var c = path.corners[k];
            path.corners[k] = new Vector3(c.X, GroundAt(c.X, c.Z), c.Z);
        }
        path.status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // Keeps a point only where the straight line from the last kept point to the next one leaves the walkable cells.
    private void Smooth(List<Vector3> pts, int areaMask, List<Vector3> corners)
    {
        corners.Add(pts[0]);
        if (pts.Count == 1) return;
        var anchor = pts[0];
        for (int k = 1; k < pts.Count - 1; k++)
        {
            // Looks one point ahead. For A, B, C, D: if A sees C, B is dropped; if A then does not
            // see D, C is kept and becomes the new anchor.
            if (LineWalkable(anchor, pts[k + 1], areaMask)) continue;
            anchor = pts[k];
            corners.Add(anchor);
        }
        corners.Add(pts[^1]);
    }

    /// True when every cell under the straight line from a to b is walkable for the mask.
    public bool IsSegmentWalkable(Vector3 a, Vector3 b, int areaMask = AllAreas)
    {
        EnsureReady();
        return grid != null && LineWalkable(a, b, areaMask);
    }

    /// <summary>
    /// Walks the line cell by cell, with t running from 0 at a to 1 at b, and fails on the first
    /// unwalkable cell. Cells outside the grid count as unwalkable, and height is ignored.
    /// </summary>
    private bool LineWalkable(Vector3 a, Vector3 b, int areaMask)
    {
        var g = grid!;
        float cs = g.CellSize;
        float ax = (a.X - g.Origin.X) / cs, az = (a.Z - g.Origin.Z) / cs;
        float bx = (b.X - g.Origin.X) / cs, bz = (b.Z - g.Origin.Z) / cs;
        int ix = (int)MathF.Floor(ax), iz = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        float dx = bx - ax, dz = bz - az;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float tDeltaX = MathF.Abs(dx) > 1e-9f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dz) > 1e-9f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        // The t at which the line first crosses a cell side in x; tDeltaX is the t between
        // crossings. From 0.5 to 2.5 in cells, tDeltaX is 0.5 and the crossings come at 0.25 and
        // 0.75, visiting cells 0, 1 and 2.
        float tMaxX = float.IsInfinity(tDeltaX) ? float.PositiveInfinity : ((dx > 0 ? ix + 1 : ix) - ax) / dx;
        float tMaxZ = float.IsInfinity(tDeltaZ) ? float.PositiveInfinity : ((dz > 0 ? iz + 1 : iz) - az) / dz;
        // More steps than the line has crossings, so the loop ends even if rounding makes it miss
        // the end cell; running out counts as blocked.
        int guard = Math.Abs(ex - ix) + Math.Abs(ez - iz) + 2;
        for (int n = 0; n <= guard; n++)
        {
            if (!g.IsWalkable(ix, iz, areaMask)) return false;
            // The end cell, or rounding left the line ending inside this one.
            if ((ix == ex && iz == ez) || MathF.Min(tMaxX, tMaxZ) > 1f + 1e-5f) return true;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a cell corner: both side cells must be free, as for a diagonal step.
                if (!g.IsWalkable(ix + stepX, iz, areaMask) || !g.IsWalkable(ix, iz + stepZ, areaMask)) return false;
                ix += stepX; iz += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { ix += stepX; tMaxX += tDeltaX; }
            else { iz += stepZ; tMaxZ += tDeltaZ; }
        }
        return false;
    }

    /// Whether a walker could stand at p (its cell is walkable for the mask).
    public bool IsWalkable(Vector3 p, int areaMask = AllAreas)
    {
        EnsureReady();
        if (grid == null) return false;
        int i = grid.CellX(p.X), j = grid.CellZ(p.Z);
        return grid.IsWalkable(i, j, areaMask);
    }

    /// The walkable point nearest to p within maxDistance, on the ground.
    public bool SamplePosition(Vector3 p, float maxDistance, int areaMask, out Vector3 result)
    {
        // Only meaningful when true is returned: a point that fails the final distance test is
        // still written here.
        result = p;
        EnsureReady();
        if (grid == null) return false;
        var g = grid;
        int i = g.CellX(p.X), j = g.CellZ(p.Z);
        if (g.IsWalkable(i, j, areaMask))
        {
            result = new Vector3(p.X, GroundAt(p.X, p.Z), p.Z);
            // The point keeps its x and z, so only the height difference can exceed the limit.
            return MathF.Abs(result.Y - p.Y) <= maxDistance;
        }
        int cell = NearestCell(p, idx => g.IsWalkable(idx, areaMask), maxDistance);
        if (cell < 0) return false;
        var c = g.CellCentre(cell);
        result = new Vector3(c.X, GroundAt(c.X, c.Z), c.Z);
        // NearestCell measured along the ground plane only; this check adds the height.
        return Vector3.Distance(result, p) <= maxDistance;
    }

    /// <summary>
    /// Drops what belongs to the old scene, while the world, the physics subscription and the
    /// source candidates stay. The reset frame number makes the next query look for a source even
    /// within the same frame.
    /// </summary>
    public void OnSceneUnload(World w)
    {
        grid = null;
        source = null;
        field = null;
        footprints.Clear();
        pending.Clear();
        labels.Clear();
        areas.Clear();
        checkedFrame = -1;
        NavDebug.ClearPaths(w);
    }
}
