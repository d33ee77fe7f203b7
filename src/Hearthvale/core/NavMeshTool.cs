using System.Collections.Concurrent;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// One path query: what was asked and, once completed, what was found.
public class NavMeshToolPath
{
    public Vector3 from;
    public Vector3 to;
    /// Area mask of the query.
    public int layerMask;
    public bool completed;
    /// A complete or a partial path was found.
    public bool success;
    public Vector3[] path = Array.Empty<Vector3>();

    /// The last corner, or the requested end when there is no path.
    public Vector3 GetDestination() => path.Length > 0 ? path[^1] : to;
}

/// Path queries over the walkable surface. Requests wait in a queue that any thread may fill;
/// the queue is worked on the main thread, and CalculatePath answers before it returns.
public static class NavMeshTool
{
    /// The waiting requests of the current world.
    public static ConcurrentQueue<NavMeshToolPath> thread_list => GameSession.Current.State<ConcurrentQueue<NavMeshToolPath>>();

    public static void CalculatePath(Vector3 from, Vector3 to, int layerMask, Action<NavMeshToolPath>? callback)
    {
        var request = new NavMeshToolPath { from = from, to = to, layerMask = layerMask };
        var queue = thread_list;
        queue.Enqueue(request);
        // Requests queued earlier by others are worked first, so ours is done when we hand it back.
        while (!request.completed && ComputeStep(queue)) { }
        callback?.Invoke(request);
    }

    /// Works the oldest waiting request; false when there was none.
    public static bool ComputeStep() => ComputeStep(thread_list);

    private static bool ComputeStep(ConcurrentQueue<NavMeshToolPath> queue)
    {
        if (!queue.TryDequeue(out var request)) return false;
        var nav = NavigationWorld.Current;
        var result = nav?.CalculatePath(request.from, request.to, request.layerMask);
        request.success = result?.success ?? false;
        request.path = result != null && result.success ? result.corners.ToArray() : Array.Empty<Vector3>();
        request.completed = true;
        return true;
    }
}
