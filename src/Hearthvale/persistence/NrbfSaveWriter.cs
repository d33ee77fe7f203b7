namespace Hearthvale;

/// Writes a SaveData graph as a binary object stream, in the order and form the standard library's old serializer
/// uses: values and strings in place, every record and map as a reference written later, breadth-first. What it
/// writes follows the layouts of the saved classes; a record the reader would refuse is refused here first.
internal sealed class NrbfSaveWriter
{
    public readonly NrbfRecordWriter Records;
    private readonly Dictionary<string, int> comparerIds = new(StringComparer.Ordinal);
    private long totalEntries;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, NrbfClassLayout> ComparerLayouts = new();

    private NrbfSaveWriter(Stream stream) => Records = new NrbfRecordWriter(stream);

    public static void Write(Stream stream, SaveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var buffered = new BufferedStream(stream, 1 << 16);
        var writer = new NrbfSaveWriter(buffered);
        var layout = SaveLayout.Of<SaveData>();
        writer.Records.WriteHeader(SaveFormatNames.GameLibrary);
        writer.Records.BeginClass(layout.Metadata, NrbfRecordWriter.RootId);
        foreach (var member in layout.Members) member.Write(writer, data);
        writer.Records.WritePending();
        writer.Records.WriteEnd();
        if (writer.Records.RecordCount > SaveReadLimits.MaxRecords)
            throw new SaveLimitException($"the save would hold {writer.Records.RecordCount} records, more than the {SaveReadLimits.MaxRecords} a save may have");
        buffered.Flush();
    }

    public SaveLimitException TooLarge(SaveMember place, string what) => new($"{place.At}.{place.Name} {what}");

    /// Maps are counted as they are met, so a record too large to read back is refused before much is written.
    public void CountEntries(int count, SaveMember place)
    {
        if (count > SaveReadLimits.MaxEntriesPerMap)
            throw TooLarge(place, $"has {count} entries, more than the {SaveReadLimits.MaxEntriesPerMap} a map may hold");
        totalEntries += count;
        if (totalEntries > SaveReadLimits.MaxTotalEntries)
            throw TooLarge(place, $"brings the save past the {SaveReadLimits.MaxTotalEntries} entries a save may hold");
    }

    /// Comparers carry no state: one object per kind, shared by every map.
    public void WriteComparer(bool enumKeys, string className)
    {
        if (!comparerIds.TryGetValue(className, out int id))
        {
            id = Records.ReserveId();
            comparerIds[className] = id;
            var layout = ComparerLayouts.GetOrAdd(className, static name => new NrbfClassLayout(name, false));
            Records.Enqueue(id, objectId => Records.BeginClass(layout, objectId));
        }
        Records.WriteReferenceTo(id);
    }

    /// The table size a dictionary of this many entries reports: the smallest prime not below the count (at least 3).
    internal static int TableSize(int count)
    {
        for (int n = Math.Max(count, 3); ; n++)
            if (IsPrime(n)) return n;
    }

    private static bool IsPrime(int n)
    {
        if (n % 2 == 0) return n == 2;
        for (int d = 3; (long)d * d <= n; d += 2)
            if (n % d == 0) return false;
        return true;
    }
}

/// A record the game will not write because it could not read it back; the save it would replace stays.
public sealed class SaveLimitException : Exception
{
    public SaveLimitException(string message) : base(message) { }
}
