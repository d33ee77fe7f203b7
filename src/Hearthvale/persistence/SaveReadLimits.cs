namespace Hearthvale;

/// Bounds for reading a file that may be damaged or hostile. A real save stays far below all of them, and the
/// writer refuses to write a record that would pass any of them, so a save the game wrote is one it can read.
internal static class SaveReadLimits
{
    public const long MaxFileBytes = 64L * 1024 * 1024;
    public const int MaxEntriesPerMap = 1_000_000;
    public const int MaxTotalEntries = 4_000_000;
    public const int MaxKeyLength = 1024;
    public const int MaxTextLength = 64 * 1024;

    /// Records of any kind in one file; a real save has a few per map entry.
    public const int MaxRecords = 24_000_000;
    /// Records nothing in the save refers to (the writers make a couple of shared comparers); a stream of them is hostile.
    public const int MaxLooseRecords = 4096;
    /// Class records nested inside each other where the file is skipped over.
    public const int MaxNesting = 32;

    /// What reading may allocate beyond the file's own bytes: the record is a few times the file, never more.
    public const long MemoryPerFileByte = 7;
    public const long MemoryAllowance = 32L * 1024 * 1024;

    public static long MemoryCeiling(long fileBytes) => fileBytes * MemoryPerFileByte + MemoryAllowance;
}
