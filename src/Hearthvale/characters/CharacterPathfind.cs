using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Turns a character's straight walk into a walk along the corners of a path over the walkable ground.
/// It never moves the object: the character aims at move_target_next every frame.
public class CharacterPathfind : Component
{
    /// Walkable area of the paths characters take.
    public const int AreaMask = 1;

    public float refresh_rate = 0.5f;
    public float path_threshold = 0.5f;
    /// Show the path in the debug view (F3).
    public bool debug;

    [Runtime] public bool has_target;
    [Runtime] public bool has_path;
    [Runtime] public Vector3 move_target;
    [Runtime] public Vector3 move_target_next;
    [Runtime] public Vector3[] nav_paths = Array.Empty<Vector3>();
    [Runtime] public Vector3 path_target;
    [Runtime] public Vector3 path_target_calculated;
    [Runtime] public int path_index;
    [Runtime] public bool calculating_path;
    [Runtime] public float navmesh_timer;
    /// A request came too soon after the last one and is made as soon as the refresh rate allows.
    [Runtime] public bool path_pending;

    protected override void OnCreate()
    {
        var pos = Transform.Position;
        move_target = move_target_next = path_target = path_target_calculated = pos;
        // above the refresh rate, so the first request is accepted at once
        navmesh_timer = refresh_rate + 1f;
        StartDrawing(this); // drawn while debug is on, which may be switched at any time
    }

    protected override void OnDestroy() => GameSession.Of(World).State<DrawnPaths>().walkers.Remove(this);

    protected override void FetchAhead() => MemoryHint.Fetch(cornerPath);

    protected override void OnUpdate()
    {
        if (GameSpeed.IsPaused()) return;
        navmesh_timer += Time.DeltaTime;
        move_target_next = move_target;
        AdvanceCorners();
        // A walk ordered just after another would otherwise head straight for its end, into whatever stands between.
        if (path_pending && navmesh_timer > refresh_rate) RequestPath();
        if (has_target && has_path && Vector3.Distance(path_target, move_target) > path_threshold) RequestPath();
        if (has_path && HasReachedTarget()) Stop();
    }

    public void MoveTo(Vector3 pos)
    {
        move_target = pos;
        has_target = true;
        has_path = false;
        RequestPath();
    }

    public void UpdateMoveTo(Vector3 pos)
    {
        move_target = pos;
        has_target = true;
    }

    public void Stop()
    {
        calculating_path = false;
        path_pending = false;
        has_target = false;
        has_path = false;
        move_target = move_target_next = Transform.Position;
    }

    public bool HasTarget() => has_target;
    public bool HasPath() => has_target && has_path;
    public bool IsCalculating() => calculating_path;
    /// A path was asked for and is still to come.
    public bool IsWaitingForPath() => calculating_path || path_pending;
    public bool HasReachedNextTarget() => Vector3.Distance(Transform.Position, move_target_next) < path_threshold;
    public bool HasReachedTarget() => Vector3.Distance(Transform.Position, path_target_calculated) < path_threshold;

    /// The path found ends too far from where the character wanted to go.
    public bool IsTargetUnreachable(float max_offset = 1f)
    {
        // the end of the last path says nothing about a destination still waiting for its own
        if (!has_target || IsWaitingForPath()) return false;
        return GetTargetOffset() > max_offset;
    }

    public Vector3 GetNextTarget() => move_target_next;
    public Vector3 GetFinalTarget() => path_target;
    public Vector3 GetFinalDestination() => path_target_calculated;
    public float GetTargetOffset() => Vector3.Distance(path_target, path_target_calculated);

    /// At most one query per refresh_rate seconds; one asked sooner is made once that time has passed,
    /// the walk heading straight for its destination meanwhile.
    private void RequestPath()
    {
        if (calculating_path) return;
        // only a new walk waits for its turn: a path being followed is asked again as it goes anyway
        if (navmesh_timer <= refresh_rate) { path_pending = has_target && !has_path; return; }
        path_pending = false;
        calculating_path = true;
        navmesh_timer = 0f;
        path_target = path_target_calculated = move_target;
        path_index = 0;
        NavMeshTool.CalculatePath(Transform.Position, move_target, AreaMask, OnPathFound);
    }

    private void OnPathFound(NavMeshToolPath result)
    {
        calculating_path = false;
        has_path = result.success;
        nav_paths = result.path ?? Array.Empty<Vector3>();
        path_target_calculated = result.GetDestination();
        path_index = 0;
        navmesh_timer = 0f;
        AdvanceCorners();
    }

    /// Heads for the current corner and skips every further corner already within reach.
    private void AdvanceCorners()
    {
        if (!has_target || !has_path) return;
        var paths = nav_paths;
        // The corner headed for and the length of its path, kept while the path and the index stay,
        // so a walk between two corners does not read the path every frame.
        if (!ReferenceEquals(paths, cornerPath) || path_index != cornerIndex)
        {
            cornerPath = paths;
            cornerIndex = path_index;
            cornerCount = paths.Length;
            if (path_index < paths.Length) corner = paths[path_index];
        }
        if (path_index >= cornerCount) return;
        move_target_next = corner;
        if (path_index + 1 >= cornerCount || !HasReachedNextTarget()) return;
        while (path_index + 1 < paths.Length && HasReachedNextTarget())
        {
            path_index++;
            move_target_next = paths[path_index];
        }
        cornerIndex = path_index;
        corner = move_target_next;
    }

    private Vector3[]? cornerPath;
    private int cornerIndex = -1, cornerCount;
    private Vector3 corner;

    // ------------------------------------------------------------------ debug view

    // The walkers of one world whose paths the debug view may draw.
    private sealed class DrawnPaths
    {
        public readonly List<CharacterPathfind> walkers = new();
        public readonly List<Vector3> corners = new();
    }

    // Subscribed once for the program; it draws the walkers of whichever world is current.
    static CharacterPathfind() => DebugDraw.Collect += DrawPaths;

    private static void StartDrawing(CharacterPathfind p) => GameSession.Of(p.World).State<DrawnPaths>().walkers.Add(p);

    /// The rest of each path, from the walker through its remaining corners.
    private static void DrawPaths()
    {
        if (World.Current == null) return;
        var state = GameSession.Current.State<DrawnPaths>();
        var corners = state.corners;
        foreach (var p in state.walkers)
        {
            if (p.IsDestroyed || !p.debug || !p.Object.ActiveInHierarchy || !p.HasPath() || p.nav_paths.Length == 0) continue;
            corners.Clear();
            corners.Add(p.Transform.Position);
            for (int i = Math.Min(p.path_index, p.nav_paths.Length - 1); i < p.nav_paths.Length; i++) corners.Add(p.nav_paths[i]);
            NavDebug.AddPath(corners);
        }
    }
}
