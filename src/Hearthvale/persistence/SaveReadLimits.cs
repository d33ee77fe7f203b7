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

    /// Records of any kind in one file; a real save has a few per map entry. The writer counts them too.
    public const int MaxRecords = 24_000_000;
    /// Records the reader skips: ones nothing refers to (the writers make a couple of shared comparers) and the
    /// content of members it does not know. A stream of them is hostile.
    public const int MaxLooseRecords = 65_536;
    /// Class records nested inside each other where the file is skipped over.
    public const int MaxNesting = 32;

    /// What reading may allocate beyond the file's own bytes: the record is a few times the file, never more.
    public const long MemoryPerFileByte = 6;
    public const long MemoryAllowance = 16L * 1024 * 1024;

    /// Checks come every so many records; what is allocated between two of them stays inside this margin.
    public const long CheckMargin = 1L * 1024 * 1024;

    /// What reading may allocate besides the file: with the file's own bytes, at most 7 times the file and the allowance.
    /// The costliest records the writer accepts (many records holding empty maps) take a little over 5.
    public static long MemoryCeiling(long fileBytes) => fileBytes * MemoryPerFileByte + MemoryAllowance;
}
