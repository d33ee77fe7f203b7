using System.Runtime;

namespace Hearthvale.Engine;

/// Packing the heap: live objects slide together in the order they were made, and the gaps left by
/// what was thrown away while making them close up.
public static class MemoryLayout
{
    public static void Compact()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
