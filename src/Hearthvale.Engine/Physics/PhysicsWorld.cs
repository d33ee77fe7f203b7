using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hearthvale.Engine;

/// The colliders of a world and the queries asked of them. A uniform grid over the ground plane
/// finds the few colliders near a ray or a box; shapes bigger than many cells (the terrain) are
/// tested on every query instead. Colliders that moved are re-filed before each query.
public sealed class PhysicsWorld : IFrameService
{
    public const int AllLayers = ~0;
    private const int OversizedCellCount = 1024;

    private readonly List<Collider> colliders = new();
    private readonly List<Collider> oversized = new();
    private readonly List<Collider> triggers = new();
    // Each cell keeps, beside its entries, the layers filed in it: a ray for the ground alone passes
    // a wood of trees without opening one cell.
    private readonly Dictionary<long, CellSlot> cells = new();
    // How many colliders of each layer the grid holds, and the layers it holds at all: a query for
    // layers the grid has none of (the ground is all oversized) does not walk it.
    private readonly int[] layerCounts = new int[32];
    private int gridLayers;
    private readonly Dictionary<Collider, HashSet<Collider>> contacts = new();
    private float cellSize = 8f;
    private int stamp;
    // Colliders whose transform changed since the last look, each once (Collider.queuedMove).
    private readonly List<Collider> moved = new();
    // Colliders filed this frame or the last: their fields may still be set by the code that added
    // them, so they are looked at again by the first query after they joined and once a frame until
    // the frame after has ended.
    private readonly List<(Collider collider, long frame)> fresh = new();
    private long syncedFrame = -1;
    private bool freshAdded;
    private int gridMinX = int.MaxValue, gridMinZ = int.MaxValue, gridMaxX = int.MinValue, gridMaxZ = int.MinValue;
    private World? world;

    public PhysicsWorld() => DebugViews.Register();

    private ProfileSection? section;
    private FrameProfiler.Scope Measure()
    {
        var profiler = (world ?? World.Current)?.Profiler;
        if (profiler == null || !profiler.Enabled) return default;
        return profiler.Measure(section ??= profiler.Section("physics"));
    }

    /// Raised when an obstacle for navigation appears, moves, changes or goes.
    public event Action<Collider>? ObstacleChanged;

    public IReadOnlyList<Collider> Colliders => colliders;

    /// Width of a broad-phase cell in world units; can only change while no collider is filed.
    public float CellSize
    {
        get => cellSize;
        set
        {
            if (colliders.Count > 0) throw new InvalidOperationException("the physics grid can only be resized while empty");
            cellSize = value > 0.01f ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }
    }

    public static PhysicsWorld? Current => World.Current?.GetService<PhysicsWorld>();

    public static bool InMask(int layer, int mask) => (mask & (1 << (layer & 31))) != 0;

    // --- filing ---

    internal void Add(Collider c)
    {
        if (c.owner == this) return;
        c.owner?.Remove(c);
        world ??= c.World;
        c.owner = this;
        c.Transform.AddListener(c);
        c.listIndex = colliders.Count;
        colliders.Add(c);
        c.Refresh();
        File(c);
        if (c.is_trigger) AddTrigger(c);
        c.registeredObstacle = c.IsNavObstacle;
        fresh.Add((c, world?.Clock.FrameCount ?? 0));
        freshAdded = true;
        if (c.registeredObstacle) ObstacleChanged?.Invoke(c);
    }

    internal void Remove(Collider c)
    {
        if (c.owner != this) return;
        int i = c.listIndex;
        var last = colliders[^1];
        colliders[i] = last;
        last.listIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.listIndex = -1;
        Unfile(c);
        RemoveTrigger(c);
        c.owner = null;
        c.Transform.RemoveListener(c);
        if (c.registeredObstacle)
        {
            c.registeredObstacle = false;
            ObstacleChanged?.Invoke(c);
        }
    }


    internal void NoteMoved(Collider c)
    {
        if (c.queuedMove) return;
        c.queuedMove = true;
        moved.Add(c);
    }

    private void AddTrigger(Collider c)
    {
        if (c.triggerIndex >= 0) return;
        c.triggerIndex = triggers.Count;
        triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        if (c.triggerIndex < 0) return;
        var last = triggers[^1];
        triggers[c.triggerIndex] = last;
        last.triggerIndex = c.triggerIndex;
        triggers.RemoveAt(triggers.Count - 1);
        c.triggerIndex = -1;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
    private int CellOf(float v) => (int)MathF.Floor(v / cellSize);

    private void File(Collider c)
    {
        var b = c.CachedBounds;
        c.filedBounds = b;
        if (!float.IsFinite(b.Min.X) || !float.IsFinite(b.Max.X) || b.Min.X > b.Max.X) { c.inGrid = false; c.oversized = false; return; }
        int x0 = CellOf(b.Min.X), x1 = CellOf(b.Max.X), z0 = CellOf(b.Min.Z), z1 = CellOf(b.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > OversizedCellCount)
        {
            c.oversized = true;
            c.inGrid = true;
            oversized.Add(c);
            return;
        }
        c.oversized = false;
        c.inGrid = true;
        c.filedTrigger = c.is_trigger;
        c.filedLayer = c.Object.Layer;
        if (layerCounts[c.filedLayer]++ == 0) gridLayers |= 1 << c.filedLayer;
        c.cellMinX = x0; c.cellMaxX = x1; c.cellMinZ = z0; c.cellMaxZ = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var key = Key(x, z);
                ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(cells, key, out _);
                slot.entries ??= new List<CellEntry>(4);
                var entry = new CellEntry(c);
                slot.entries.Add(entry);
                slot.layers |= entry.layerBit;
            }
        gridMinX = Math.Min(gridMinX, x0); gridMaxX = Math.Max(gridMaxX, x1);
        gridMinZ = Math.Min(gridMinZ, z0); gridMaxZ = Math.Max(gridMaxZ, z1);
    }

    private void Unfile(Collider c)
    {
        if (!c.inGrid) return;
        c.inGrid = false;
        if (c.oversized) { oversized.Remove(c); return; }
        if (--layerCounts[c.filedLayer] == 0) gridLayers &= ~(1 << c.filedLayer);
        for (int x = c.cellMinX; x <= c.cellMaxX; x++)
            for (int z = c.cellMinZ; z <= c.cellMaxZ; z++)
            {
                ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(cells, Key(x, z));
                if (Unsafe.IsNullRef(ref slot)) continue;
                var list = slot.entries;
                for (int i = 0; i < list.Count; i++)
                    if (list[i].collider == c) { list.RemoveAt(i); break; }
                slot.layers = LayersOf(list);
            }
    }

    private static int LayersOf(List<CellEntry> list)
    {
        int layers = 0;
        foreach (var e in list) layers |= e.layerBit;
        return layers;
    }

    private struct CellSlot
    {
        public int layers;
        public List<CellEntry> entries;
    }

    // A collider that stays in its cells gets its filed copy of bounds, layer and flags renewed in place.
    private void Refile(Collider c)
    {
        for (int x = c.cellMinX; x <= c.cellMaxX; x++)
            for (int z = c.cellMinZ; z <= c.cellMaxZ; z++)
            {
                ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(cells, Key(x, z));
                if (Unsafe.IsNullRef(ref slot)) continue;
                var list = slot.entries;
                for (int i = 0; i < list.Count; i++)
                    if (list[i].collider == c) { list[i] = new CellEntry(c); break; }
                slot.layers = LayersOf(list);
            }
        c.filedBounds = c.CachedBounds;
    }

    /// A collider as a cell files it: what a query tests before it looks at the collider itself, so
    /// the many colliders a ray passes without touching cost no visit to them in memory.
    private readonly struct CellEntry(Collider c)
    {
        public readonly Aabb bounds = c.CachedBounds;
        public readonly Collider collider = c;
        public readonly int layerBit = 1 << (c.Object.Layer & 31);
        public readonly bool trigger = c.is_trigger;

        public bool Accepts(int layerMask, bool includeTriggers) => (layerMask & layerBit) != 0 && (includeTriggers || !trigger);
    }

    /// Re-files colliders that moved or changed since the last query. Only those are looked at, so
    /// trees and rocks that never move cost nothing however many there are; the huge shapes (the
    /// terrain) and colliders filed in this or the last frame are looked at once per frame.
    public void Sync()
    {
        long frame = world?.Clock.FrameCount ?? 0;
        bool newFrame = frame != syncedFrame;
        if (newFrame)
        {
            syncedFrame = frame;
            for (int i = 0; i < oversized.Count; i++) NoteMoved(oversized[i]);
        }
        // Once after colliders joined, and once in each frame while they are new: a burst of thousands
        // (a scene, a forest) is looked at a few times, not on every query.
        if (fresh.Count > 0 && (newFrame || freshAdded)) SyncFresh(frame);
        freshAdded = false;
        if (moved.Count == 0) return;
        // What a listener moves while this runs is looked at in the same pass.
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            c.queuedMove = false;
            if (c.owner == this) SyncOne(c);
        }
        moved.Clear();
    }

    private void SyncFresh(long frame)
    {
        int kept = 0;
        for (int i = 0; i < fresh.Count; i++)
        {
            var (c, filed) = fresh[i];
            if (c.owner != this) continue;
            SyncOne(c);
            if (filed + 1 >= frame) fresh[kept++] = fresh[i];
        }
        fresh.RemoveRange(kept, fresh.Count - kept);
    }

    private void SyncOne(Collider c)
    {
        bool changed = c.Refresh() | (c.CachedBounds != c.filedBounds);
        if (changed)
        {
            var b = c.CachedBounds;
            bool sameCells = c.inGrid && !c.oversized && float.IsFinite(b.Min.X) &&
                CellOf(b.Min.X) == c.cellMinX && CellOf(b.Max.X) == c.cellMaxX &&
                CellOf(b.Min.Z) == c.cellMinZ && CellOf(b.Max.Z) == c.cellMaxZ;
            if (!sameCells) { Unfile(c); File(c); }
            else Refile(c);
        }
        else if (c.inGrid && !c.oversized && c.Object.Layer != c.filedLayer) { Unfile(c); File(c); }
        else if (c.inGrid && !c.oversized && c.is_trigger != c.filedTrigger) { Refile(c); c.filedTrigger = c.is_trigger; }
        if (c.is_trigger != c.triggerIndex >= 0)
        {
            if (c.is_trigger) AddTrigger(c); else RemoveTrigger(c);
        }
        bool obstacle = c.IsNavObstacle;
        if (obstacle != c.registeredObstacle || (changed && obstacle))
        {
            c.registeredObstacle = obstacle;
            ObstacleChanged?.Invoke(c);
        }
    }

    // --- rays ---

    private static bool Accepts(Collider c, int layerMask, bool includeTriggers) =>
        (includeTriggers || !c.is_trigger) && (layerMask & (1 << c.Object.Layer)) != 0;

    /// First collider along the ray. The ray runs along direction (normalized here) up to maxDistance.
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false)
    {
        using var profiled = Measure();
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance >= 0) || !IsFinite(origin)) return false;
        var dir = direction / len;
        Sync();
        var visitor = new FirstHit { origin = origin, dir = dir, layerMask = layerMask, includeTriggers = includeTriggers, best = maxDistance, stamp = ++stamp };
        foreach (var c in oversized) visitor.Test(c);
        WalkCells(origin, dir, maxDistance, layerMask, ref visitor);
        float best = visitor.best;
        var bestCollider = visitor.bestCollider;
        var bestNormal = visitor.bestNormal;
        if (bestCollider == null) return false;
        hit = new RaycastHit { point = origin + dir * best, normal = bestNormal, distance = best, collider = bestCollider };
        return true;
    }

    private static void TestRay(Collider c, Vector3 origin, Vector3 dir, int layerMask, bool includeTriggers,
        ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        if (!Accepts(c, layerMask, includeTriggers)) return;
        var b = c.CachedBounds;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        if (!b.RayRange(origin, inv, out var enter, out _) || enter > best) return;
        if (c.RaycastShape(origin, dir, best, out var t, out var n) && (t < best || bestCollider == null))
        {
            best = t;
            bestCollider = c;
            bestNormal = n;
        }
    }

    /// Every collider along the ray, nearest first.
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false)
    {
        var results = new List<RaycastHit>();
        RaycastAll(origin, direction, results, maxDistance, layerMask, includeTriggers);
        return results;
    }

    /// Every collider along the ray, nearest first, into a list the caller keeps (cleared first), so
    /// queries asked every frame make no garbage. Returns the number of hits.
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false)
    {
        using var profiled = Measure();
        results.Clear();
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance >= 0) || !IsFinite(origin)) return 0;
        var dir = direction / len;
        Sync();
        var visitor = new AllHits { origin = origin, dir = dir, layerMask = layerMask, includeTriggers = includeTriggers, maxDistance = maxDistance, stamp = ++stamp, results = results };
        foreach (var c in oversized) visitor.Test(c);
        WalkCells(origin, dir, maxDistance, layerMask, ref visitor);
        if (results.Count > 1) results.Sort(ByDistance);
        return results.Count;
    }

    private static readonly Comparison<RaycastHit> ByDistance = (a, b) => a.distance.CompareTo(b.distance);

    /// The same first-hit query, testing every collider: the reference the grid is measured against.
    public bool RaycastEveryCollider(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance >= 0)) return false;
        var dir = direction / len;
        Sync();
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        foreach (var c in colliders)
            TestRay(c, origin, dir, layerMask, includeTriggers, ref best, ref bestCollider, ref bestNormal);
        if (bestCollider == null) return false;
        hit = new RaycastHit { point = origin + dir * best, normal = bestNormal, distance = best, collider = bestCollider };
        return true;
    }

    private interface ICellVisitor
    {
        /// Tests the colliders of a cell the ray leaves at distance tNext; false stops the walk.
        bool Visit(List<CellEntry> cell, float tNext);
    }

    private struct FirstHit : ICellVisitor
    {
        public Vector3 origin, dir, bestNormal;
        public int layerMask, stamp;
        public bool includeTriggers;
        public float best;
        public Collider? bestCollider;

        public void Test(Collider c) => TestRay(c, origin, dir, layerMask, includeTriggers, ref best, ref bestCollider, ref bestNormal);

        public bool Visit(List<CellEntry> cell, float tNext)
        {
            var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
            foreach (ref readonly var e in CollectionsMarshal.AsSpan(cell))
            {
                if (!e.Accepts(layerMask, includeTriggers)) continue;
                if (!e.bounds.RayRange(origin, inv, out var enter, out _) || enter > best) continue;
                var c = e.collider;
                if (c.stamp == stamp) continue;
                c.stamp = stamp;
                Test(c);
            }
            // A hit inside this cell cannot be beaten by anything further along.
            return bestCollider == null || best > tNext;
        }
    }

    private struct AllHits : ICellVisitor
    {
        public Vector3 origin, dir;
        public int layerMask, stamp;
        public bool includeTriggers;
        public float maxDistance;
        public List<RaycastHit> results;

        public readonly void Test(Collider c)
        {
            if (!Accepts(c, layerMask, includeTriggers)) return;
            if (c.RaycastShape(origin, dir, maxDistance, out var t, out var n))
                results.Add(new RaycastHit { point = origin + dir * t, normal = n, distance = t, collider = c });
        }

        public readonly bool Visit(List<CellEntry> cell, float tNext)
        {
            foreach (ref readonly var e in CollectionsMarshal.AsSpan(cell))
            {
                if (!e.Accepts(layerMask, includeTriggers)) continue;
                var c = e.collider;
                if (c.stamp == stamp) continue;
                c.stamp = stamp;
                Test(c);
            }
            return true;
        }
    }

    // Visits the grid cells under the ray in order until the visitor says stop.
    private void WalkCells<T>(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, ref T visitor) where T : struct, ICellVisitor
    {
        if (gridMinX > gridMaxX || (gridLayers & layerMask) == 0) return;
        // Clip to the filled part of the grid so endless rays end.
        float minX = gridMinX * cellSize, maxX = (gridMaxX + 1) * cellSize;
        float minZ = gridMinZ * cellSize, maxZ = (gridMaxZ + 1) * cellSize;
        float t0 = 0, t1 = maxDistance;
        if (!Clip(origin.X, dir.X, minX, maxX, ref t0, ref t1) || !Clip(origin.Z, dir.Z, minZ, maxZ, ref t0, ref t1)) return;
        var p = origin + dir * t0;
        int ix = Math.Clamp(CellOf(p.X), gridMinX, gridMaxX), iz = Math.Clamp(CellOf(p.Z), gridMinZ, gridMaxZ);
        int stepX = dir.X > 0 ? 1 : -1, stepZ = dir.Z > 0 ? 1 : -1;
        float tDeltaX = MathF.Abs(dir.X) > 1e-9f ? cellSize / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dir.Z) > 1e-9f ? cellSize / MathF.Abs(dir.Z) : float.PositiveInfinity;
        float tMaxX = float.IsInfinity(tDeltaX) ? float.PositiveInfinity : t0 + (((dir.X > 0 ? ix + 1 : ix) * cellSize) - p.X) / dir.X;
        float tMaxZ = float.IsInfinity(tDeltaZ) ? float.PositiveInfinity : t0 + (((dir.Z > 0 ? iz + 1 : iz) * cellSize) - p.Z) / dir.Z;
        while (true)
        {
            float tNext = MathF.Min(tMaxX, tMaxZ);
            if (cells.TryGetValue(Key(ix, iz), out var slot) && (slot.layers & layerMask) != 0 && !visitor.Visit(slot.entries, tNext)) return;
            if (tNext > t1) return;
            if (tMaxX < tMaxZ) { ix += stepX; tMaxX += tDeltaX; }
            else { iz += stepZ; tMaxZ += tDeltaZ; }
            if (ix < gridMinX || ix > gridMaxX || iz < gridMinZ || iz > gridMaxZ) return;
        }
    }

    private static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // --- overlaps ---

    private void ForCandidates(in Aabb area, Action<Collider> test)
    {
        int s = ++stamp;
        foreach (var c in oversized)
            if (c.CachedBounds.Intersects(area)) test(c);
        if (gridMinX > gridMaxX) return;
        int x0 = Math.Max(CellOf(area.Min.X), gridMinX), x1 = Math.Min(CellOf(area.Max.X), gridMaxX);
        int z0 = Math.Max(CellOf(area.Min.Z), gridMinZ), z1 = Math.Min(CellOf(area.Max.Z), gridMaxZ);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var slot)) continue;
                foreach (var e in slot.entries)
                {
                    if (!e.bounds.Intersects(area)) continue;
                    var c = e.collider;
                    if (c.stamp == s) continue;
                    c.stamp = s;
                    test(c);
                }
            }
    }

    public List<Collider> OverlapSphere(Vector3 centre, float radius, int layerMask = AllLayers, bool includeTriggers = false)
    {
        using var profiled = Measure();
        var results = new List<Collider>();
        if (!(radius >= 0) || !IsFinite(centre)) return results;
        Sync();
        ForCandidates(Aabb.FromCenter(centre, new Vector3(radius)), c =>
        {
            if (Accepts(c, layerMask, includeTriggers) && c.OverlapsSphereShape(centre, radius)) results.Add(c);
        });
        return results;
    }

    public List<Collider> OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers, bool includeTriggers = false)
    {
        using var profiled = Measure();
        var results = new List<Collider>();
        if (!IsFinite(centre) || !IsFinite(halfExtents)) return results;
        Sync();
        var box = new OrientedBox(centre, Vector3.Abs(halfExtents), rotation.LengthSquared() < 1e-9f ? Quaternion.Identity : Quaternion.Normalize(rotation));
        ForCandidates(box.Bounds, c =>
        {
            if (Accepts(c, layerMask, includeTriggers) && c.OverlapsBoxShape(box)) results.Add(c);
        });
        return results;
    }

    public bool CheckBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers, bool includeTriggers = false) =>
        OverlapBox(centre, halfExtents, rotation, layerMask, includeTriggers).Count > 0;

    public bool CheckSphere(Vector3 centre, float radius, int layerMask = AllLayers, bool includeTriggers = false) =>
        OverlapSphere(centre, radius, layerMask, includeTriggers).Count > 0;

    /// Colliders whose shape touches the given collider's shape.
    public List<Collider> OverlapCollider(Collider shape, int layerMask = AllLayers, bool includeTriggers = false)
    {
        using var profiled = Measure();
        var results = new List<Collider>();
        Sync();
        shape.Refresh();
        ForCandidates(shape.CachedBounds, c =>
        {
            if (c != shape && Accepts(c, layerMask, includeTriggers) && shape.OverlapsShape(c)) results.Add(c);
        });
        return results;
    }

    // --- trigger volumes ---

    public void OnPhysicsStep(World w)
    {
        world ??= w;
        Sync();
        var events = new List<(Collider trigger, Collider other, bool enter)>();
        foreach (var trigger in triggers.ToArray())
        {
            if (!contacts.TryGetValue(trigger, out var previous)) contacts[trigger] = previous = new HashSet<Collider>();
            var now = new HashSet<Collider>();
            ForCandidates(trigger.CachedBounds, c =>
            {
                if (c == trigger || c.is_trigger || c is TerrainCollider || c.Object == trigger.Object) return;
                if (trigger.OverlapsShape(c)) now.Add(c);
            });
            foreach (var c in now) if (!previous.Contains(c)) events.Add((trigger, c, true));
            foreach (var c in previous) if (!now.Contains(c)) events.Add((trigger, c, false));
            contacts[trigger] = now;
        }
        // A trigger that went away lets go of everything it held.
        foreach (var (trigger, held) in contacts.ToArray())
        {
            if (trigger.triggerIndex >= 0 && trigger.owner == this) continue;
            foreach (var c in held) events.Add((trigger, c, false));
            contacts.Remove(trigger);
        }
        foreach (var (trigger, other, enter) in events)
        {
            Notify(trigger, other, enter);
            Notify(other, trigger, enter);
        }
    }

    private void Notify(Collider to, Collider about, bool enter)
    {
        bool rethrow = world?.RethrowExceptions ?? false;
        try
        {
            if (enter) to.onTriggerEnter?.Invoke(about); else to.onTriggerLeave?.Invoke(about);
            if (to.Object.IsDestroyed) return;
            foreach (var comp in to.Object.Components.ToArray())
            {
                if (comp is not ITriggerListener listener || !comp.IsActiveAndEnabled) continue;
                if (enter) listener.OnTriggerEnter(about); else listener.OnTriggerLeave(about);
            }
        }
        catch (Exception e) when (!rethrow)
        {
            Log.Warning($"trigger {(enter ? "enter" : "leave")} on {to.Object.Name} failed: {e}");
        }
    }

    /// The colliders a trigger holds now (as of the last physics step).
    public IReadOnlyCollection<Collider> GetContacts(Collider trigger) =>
        contacts.TryGetValue(trigger, out var set) ? set : Array.Empty<Collider>();

    public void OnSceneUnload(World w)
    {
        foreach (var c in colliders.ToArray()) Remove(c);
        colliders.Clear();
        oversized.Clear();
        triggers.Clear();
        foreach (var c in moved) c.queuedMove = false;
        moved.Clear();
        fresh.Clear();
        cells.Clear();
        Array.Clear(layerCounts);
        gridLayers = 0;
        contacts.Clear();
        gridMinX = gridMinZ = int.MaxValue;
        gridMaxX = gridMaxZ = int.MinValue;
    }
}
