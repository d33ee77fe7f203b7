using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Hearthvale.Engine;

/// Asks the processor to start fetching an object's memory before the code that needs it runs.
/// With thousands of walkers their objects are seldom in the cache; a frame that waits for each one in
/// turn spends most of its time waiting, while fetches asked for ahead of time overlap.
/// A hint only: it never changes what the code does, and does nothing where the processor has no such instruction.
public static class MemoryHint
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(object? o, int lines = 2)
    {
        if (o == null || !Sse.IsSupported) return;
        // The object's address as it is now: should a collection move it meanwhile, the hint is wasted, never wrong.
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + 64 * i);
    }
}
