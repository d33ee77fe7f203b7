namespace Hearthvale;

/// Bounds for reading a file that may be damaged or hostile. A real save stays far below all of them.
internal static class SaveReadLimits
{
    public const int MaxEntriesPerMap = 1_000_000;
    public const int MaxTotalEntries = 4_000_000;
    public const int MaxKeyLength = 1024;
    public const int MaxTextLength = 64 * 1024;
}
