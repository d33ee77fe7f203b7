namespace Hearthvale.Engine;

/// A small number per type, handed out once: per-world tables indexed by it need no dictionary lookup.
public static class TypeSlot<T>
{
    public static readonly int Index = TypeSlots.Next();
}

public static class TypeSlots
{
    private static int count;
    internal static int Next() => Interlocked.Increment(ref count) - 1;
}
