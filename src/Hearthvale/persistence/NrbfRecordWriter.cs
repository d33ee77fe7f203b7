using System.Text;

namespace Hearthvale;

/// Writes the records of a binary object stream: header, the game's library, class records with
/// metadata reuse, inline strings with repeats as references, member references written later in
/// breadth-first order, and typed single-dimension arrays of classes.
internal sealed class NrbfRecordWriter
{
    public const int RootId = 1;
    public const int GameLibraryId = 2;

    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;

    private readonly BinaryWriter w;
    private int nextId = GameLibraryId + 1;
    private int nextInlineId = -1;
    private readonly Dictionary<string, int> stringIds = new(StringComparer.Ordinal);
    private int[] metadataIds = new int[64];
    private readonly Queue<(int id, Action<int> write)> pending = new();

    public NrbfRecordWriter(Stream stream) => w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);

    /// Records written so far, counted the way the reader counts them.
    public int RecordCount { get; private set; }

    public void WriteHeader(string gameLibraryName)
    {
        RecordCount++;
        w.Write((byte)0);
        w.Write(RootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        w.Write(BinaryLibrary);
        w.Write(GameLibraryId);
        w.Write(gameLibraryName);
    }

    /// Starts an object that stands at top level or in an array slot; its members follow.
    public void BeginClass(NrbfClassLayout layout, int objectId)
    {
        RecordCount++;
        if (layout.Index >= metadataIds.Length) Array.Resize(ref metadataIds, Math.Max(layout.Index + 1, metadataIds.Length * 2));
        int meta = metadataIds[layout.Index];
        if (meta != 0)
        {
            w.Write(ClassWithId);
            w.Write(objectId);
            w.Write(meta);
            return;
        }
        metadataIds[layout.Index] = objectId;
        w.Write(layout.IsGameClass ? ClassWithMembersAndTypes : SystemClassWithMembersAndTypes);
        w.Write(objectId);
        w.Write(layout.Metadata);
    }

    /// Starts a value written in place (structs, enum boxes, array elements).
    public void BeginInlineClass(NrbfClassLayout layout) => BeginClass(layout, nextInlineId--);

    public void WriteInt32(int v) => w.Write(v);
    public void WriteSingle(float v) => w.Write(v);
    public void WriteBoolean(bool v) => w.Write(v);

    /// Ticks and kind in one 64-bit value, always as local time.
    public void WriteDateTime(DateTime v)
    {
        if (v.Kind == DateTimeKind.Utc) v = v.ToLocalTime();
        ulong data = (ulong)v.Ticks | ((ulong)DateTimeKind.Local << 62);
        w.Write(data);
    }

    public void WriteString(string? s)
    {
        RecordCount++;
        if (s == null) { w.Write(ObjectNull); return; }
        if (stringIds.TryGetValue(s, out int id))
        {
            w.Write(MemberReference);
            w.Write(id);
            return;
        }
        id = nextId++;
        stringIds.Add(s, id);
        w.Write(BinaryObjectString);
        w.Write(id);
        w.Write(s);
    }

    public void WriteNull()
    {
        RecordCount++;
        w.Write(ObjectNull);
    }

    /// A member that points to an object written later at top level, after everything queued before it.
    public void WriteReference(Action<int> writeObject)
    {
        RecordCount++;
        int id = nextId++;
        w.Write(MemberReference);
        w.Write(id);
        pending.Enqueue((id, writeObject));
    }

    /// A member that points to an object already given an id (shared objects such as comparers).
    public void WriteReferenceTo(int id)
    {
        RecordCount++;
        w.Write(MemberReference);
        w.Write(id);
    }

    public int ReserveId() => nextId++;

    public void Enqueue(int id, Action<int> writeObject) => pending.Enqueue((id, writeObject));

    /// A typed single-dimension array of system-class elements; the elements follow inline.
    public void BeginClassArray(int objectId, string elementClassName, int length)
    {
        RecordCount++;
        w.Write(BinaryArray);
        w.Write(objectId);
        w.Write((byte)0);
        w.Write(1);
        w.Write(length);
        w.Write((byte)NrbfBinaryType.SystemClass);
        w.Write(elementClassName);
    }

    public void WritePending()
    {
        while (pending.Count > 0)
        {
            var (id, write) = pending.Dequeue();
            write(id);
        }
    }

    public void WriteEnd()
    {
        RecordCount++;
        w.Write(MessageEnd);
        w.Flush();
    }
}
