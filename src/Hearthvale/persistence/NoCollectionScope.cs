using System.Runtime;

namespace Hearthvale;

/// Reading a large save allocates many short-lived decoder records while everything read so far stays alive, so
/// collections in the middle of it only copy live data around. For big files we ask the runtime to hold collections
/// for the length of the read; if it cannot, or the read needs more, it simply collects as usual.
internal readonly struct NoCollectionScope : IDisposable
{
    /// Below this a read is quick anyway and not worth the collection that starting the scope costs.
    public const long MinFileBytes = 1L << 20;
    private const long BytesPerFileByte = 24;
    // A hostile file near the size limit must not make the game hold a quarter gigabyte.
    private const long MaxBudget = 128L << 20;

    private readonly bool started;

    private NoCollectionScope(bool started) => this.started = started;

    public static NoCollectionScope ForRead(long fileBytes)
    {
        if (fileBytes < MinFileBytes || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return default;
        try { return new NoCollectionScope(GC.TryStartNoGCRegion(Math.Min(fileBytes * BytesPerFileByte, MaxBudget), disallowFullBlockingGC: true)); }
        catch (ArgumentOutOfRangeException) { return default; }
        catch (InvalidOperationException) { return default; }
    }

    public void Dispose()
    {
        if (!started || GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }
}
