using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Hearthvale;

/// One member of a class record as the file declares it.
internal readonly struct FileMember
{
    public readonly string Name;
    public readonly NrbfBinaryType Type;
    public readonly NrbfPrimitive Primitive;

    public FileMember(string name, NrbfBinaryType type, NrbfPrimitive primitive)
    {
        Name = name;
        Type = type;
        Primitive = primitive;
    }

    public bool IsPrimitive(NrbfPrimitive p) => Type == NrbfBinaryType.Primitive && Primitive == p;
}

/// The metadata of a class as the file gives it, with how its members map onto one of our layouts.
internal sealed class ClassInfo
{
    public readonly string Name;
    public readonly FileMember[] Members;
    private string? plainName;
    public object? PlanOf;
    public int[]? Plan;
    /// Whether the file's members give every member of our layout a value.
    public bool CoversAll;

    public ClassInfo(string name, FileMember[] members)
    {
        Name = name;
        Members = members;
    }

    public string PlainName => plainName ??= SaveFormatNames.WithoutAssemblies(Name);
}

/// A place that waits for the object of an id further on in the stream.
internal struct Pending
{
    public int Id;
    public IReferenceKind Kind;
    public IReferenceSlot? Slot;
    public object Owner;
    public object? Key;
    /// The member the object belongs to (the map's member, for a map's pairs and records), for complaints.
    public SaveMember? Place;
    public int Extra;

    public readonly string At => Place?.At ?? "";
    public readonly string Member => Place?.Name ?? "";
}

/// The places waiting for objects, in the order their references were met. Both writers of the format write each
/// referenced object after everything referred to before it, so objects come in this order; one that is not at the
/// head is nothing a place waits for. Kept in chunks, so a long wait costs no copies.
internal sealed class PendingQueue
{
    public const int ChunkLength = 4096;
    public static readonly long ChunkBytes = ChunkLength * (long)System.Runtime.CompilerServices.Unsafe.SizeOf<Pending>();
    private readonly Queue<Pending[]> chunks = new();
    private Pending[]? tail;
    private int headIndex;
    private int tailIndex;

    public int Count { get; private set; }

    public ref readonly Pending Head => ref chunks.Peek()[headIndex];

    public void Enqueue(in Pending p)
    {
        if (tail == null || tailIndex == ChunkLength)
        {
            tail = new Pending[ChunkLength];
            chunks.Enqueue(tail);
            tailIndex = 0;
        }
        tail[tailIndex++] = p;
        Count++;
    }

    public Pending Dequeue()
    {
        var chunk = chunks.Peek();
        var p = chunk[headIndex];
        chunk[headIndex] = default;
        Count--;
        if (++headIndex == ChunkLength || Count == 0)
        {
            if (Count == 0) { chunks.Clear(); tail = null; tailIndex = 0; }
            else chunks.Dequeue();
            headIndex = 0;
        }
        return p;
    }
}

/// Reads a save file straight into our record types, one record at a time. Nothing the file names is ever looked up
/// as a type; every member is read by the layout of the class we expect at that place, checked as it is read, and
/// anything else is skipped over. Reading stops early when the file holds more records, or would need more memory,
/// than any save could.
internal sealed class NrbfSaveReader
{
    private const byte StreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembers = 2;
    private const byte ClassWithMembers = 3;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberPrimitiveTyped = 8;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySinglePrimitive = 15;
    private const byte ArraySingleObject = 16;
    private const byte ArraySingleString = 17;

    private const int MaxMendsListed = 10;
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    private readonly byte[] buf;
    private readonly int end;
    private int pos;
    private readonly Dictionary<int, ClassInfo> classes = new();
    private readonly Dictionary<int, string> strings = new();
    private readonly PendingQueue pending = new();
    private int records;
    private int loose;
    private int skipping;
    private long entries;
    private readonly long allocatedAtStart;
    private readonly long memoryCeiling;
    private readonly List<string> mends = new();
    private int mendCount;

    private NrbfSaveReader(byte[] bytes, int length)
    {
        buf = bytes;
        end = length;
        memoryCeiling = SaveReadLimits.MemoryCeiling(length) - SaveReadLimits.CheckMargin;
        // The layouts are built once per process; that is not the file's cost.
        SaveLayout.Of<SaveData>();
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// The record of the first length bytes, which must end with the stream's end record; values that had to be
    /// mended are described in notes (at most a few, then a count).
    public static SaveData Read(byte[] bytes, int length, List<string>? notes = null)
    {
        var reader = new NrbfSaveReader(bytes, length);
        var data = reader.ReadStream();
        if (notes != null)
        {
            notes.AddRange(reader.mends);
            if (reader.mendCount > reader.mends.Count) notes.Add($"and {reader.mendCount - reader.mends.Count} more");
        }
        return data;
    }

    public int Remaining => end - pos;

    // ---- the stream ----

    private SaveData ReadStream()
    {
        if (end == 0) throw EndsEarly();
        if (ReadByte() != StreamHeader) throw new SaveFormatException("does not start as a binary object stream", SaveProblem.NotASave);
        int rootId = ReadInt32Raw();
        ReadInt32Raw();
        int major = ReadInt32Raw(), minor = ReadInt32Raw();
        if (major != 1 || minor != 0) throw new SaveFormatException($"is a stream of version {major}.{minor}", SaveProblem.NotASave);

        var layout = SaveLayout.Of<SaveData>();
        byte t = NextRecord();
        if (t is < ClassWithId or > ClassWithMembersAndTypes)
            throw new SaveFormatException($"the root is {DescribeRecord(t)}, not {layout.ClassName}", SaveProblem.NotASave);
        int id = ReadInt32Raw();
        var info = ReadClassAfterId(t, id);
        if (info.Name != layout.ClassName)
            throw new SaveFormatException($"the root is {info.Name}, not {layout.ClassName}", SaveProblem.NotASave);
        if (id != rootId) throw new SaveFormatException("the root is not the object the header names");
        var root = layout.Create();
        ReadMembers(info, layout, ref root, sub: false);

        while (true)
        {
            t = NextRecord();
            if (t == MessageEnd) break;
            if (t == BinaryObjectString)
            {
                Loose();
                KeepString(ReadInt32Raw(), ReadStringRaw());
                continue;
            }
            if (t is not (>= ClassWithId and <= BinaryArray) and not (>= ArraySinglePrimitive and <= ArraySingleString))
                throw new SaveFormatException($"holds a record of kind {t} where an object should start");
            id = ReadInt32Raw();
            // A place waits for this object: it is read as what that place expects. A place is filled once; a second
            // reference to the same object, after it, finds no object to come and is refused at the end.
            if (pending.Count > 0 && pending.Head.Id == id)
            {
                var p = pending.Dequeue();
                object? value;
                try { value = p.Kind.Decode(this, t, id, in p); }
                catch (SaveFormatException e) { throw e.At(p.At, p.Member, p.Key?.ToString()); }
                p.Slot?.Fill(p.Owner, p.Key, value);
            }
            else
            {
                Loose();
                skipping++;
                SkipObjectAfterId(t, id, 0);
                skipping--;
            }
        }
        if (pos != end) throw new SaveFormatException($"has {end - pos} bytes after its end record");
        if (pending.Count > 0)
        {
            var p = pending.Head;
            throw new SaveFormatException($"{p.At}.{p.Member} refers to a record the file does not hold", SaveProblem.Damaged, placed: true);
        }

        foreach (var member in layout.Members) member.Mend(this, ref root);
        return root;
    }

    private void Loose()
    {
        if (++loose > SaveReadLimits.MaxLooseRecords) throw new SaveFormatException($"holds more than {SaveReadLimits.MaxLooseRecords} records that belong nowhere");
    }

    // ---- what kinds ask for ----

    public void Expect(int id, IReferenceKind kind, IReferenceSlot? slot, object owner, object? key, SaveMember? place, int extra = 0)
    {
        if (HasString(id)) throw new SaveFormatException($"is String, not {kind.Expected}");
        // Every object still to come takes at least a class record with an id: more than the rest of the file holds is a lie.
        if ((pending.Count + 1L) * MinObjectBytes > Remaining)
            throw new SaveFormatException($"refers to more records than the rest of the file can hold");
        if (pending.Count % PendingQueue.ChunkLength == 0) Reserve(PendingQueue.ChunkBytes);
        pending.Enqueue(new Pending { Id = id, Kind = kind, Slot = slot, Owner = owner, Key = key, Place = place, Extra = extra });
    }

    public void AddEntries(int count)
    {
        entries += count;
        if (entries > SaveReadLimits.MaxTotalEntries) throw new SaveFormatException($"brings the file past {SaveReadLimits.MaxTotalEntries} entries");
        CheckMemory();
    }

    public T Noted<T>(string at, string member, T found, T mended)
    {
        mendCount++;
        if (mends.Count < MaxMendsListed) mends.Add($"{at}.{member} was {found}, now {mended}");
        return mended;
    }

    /// The members of a class record, each read by our member of that name; members we do not know are skipped.
    public void ReadMembers<T>(ClassInfo info, SaveLayout<T> layout, ref T owner, bool sub)
    {
        var plan = PlanOf(info, layout);
        var members = layout.Members;
        for (int f = 0; f < plan.Length; f++)
        {
            int index = plan[f];
            if (index < 0) { Skip(in info.Members[f], 0); continue; }
            try { members[index].Read(this, ref owner, in info.Members[f]); }
            catch (SaveFormatException e) { throw sub ? e.Sub(members[index].Name) : e.At(layout.ClassName, members[index].Name); }
        }
    }

    /// Whether a record of this class in the file sets every member we have, so none needs the game's default.
    public bool SetsEveryMember<T>(ClassInfo info, SaveLayout<T> layout)
    {
        PlanOf(info, layout);
        return info.CoversAll;
    }

    private static int[] PlanOf<T>(ClassInfo info, SaveLayout<T> layout)
    {
        if (info.Plan != null && ReferenceEquals(info.PlanOf, layout)) return info.Plan;
        var plan = new int[info.Members.Length];
        var seen = new bool[layout.Members.Length];
        for (int f = 0; f < plan.Length; f++)
        {
            int index = layout.IndexOf(info.Members[f].Name);
            if (index >= 0 && seen[index]) throw new SaveFormatException($"names the member {info.Members[f].Name} twice", SaveProblem.Damaged);
            if (index >= 0) seen[index] = true;
            plan[f] = index;
        }
        info.Plan = plan;
        info.PlanOf = layout;
        info.CoversAll = Array.TrueForAll(seen, s => s);
        return plan;
    }

    public int ReadInt32(in FileMember m)
    {
        AtPrimitive(in m, NrbfPrimitive.Int32);
        return ReadInt32Raw();
    }

    public float ReadSingle(in FileMember m)
    {
        AtPrimitive(in m, NrbfPrimitive.Single);
        Need(4);
        float v = BinaryPrimitives.ReadSingleLittleEndian(buf.AsSpan(pos));
        pos += 4;
        return v;
    }

    public bool ReadBoolean(in FileMember m)
    {
        AtPrimitive(in m, NrbfPrimitive.Boolean);
        return ReadByte() != 0;
    }

    /// Ticks and kind in one 64-bit value; whatever the kind, the game keeps it as local time.
    public DateTime ReadDateTime(in FileMember m)
    {
        AtPrimitive(in m, NrbfPrimitive.DateTime);
        long ticks = ReadInt64Raw() & 0x3FFF_FFFF_FFFF_FFFF;
        if (ticks > DateTime.MaxValue.Ticks) throw new SaveFormatException("holds an impossible date");
        return new DateTime(ticks, DateTimeKind.Local);
    }

    public string? ReadText(in FileMember m, int maxLength)
    {
        if (m.Type == NrbfBinaryType.Primitive) throw new SaveFormatException($"is {PrimitiveName(m.Primitive)}, not text");
        byte t = NextRecord();
        string? s;
        switch (t)
        {
            case BinaryObjectString:
                int id = ReadInt32Raw();
                s = ReadStringRaw();
                KeepString(id, s);
                break;
            case MemberReference:
                if (!TryGetString(ReadInt32Raw(), out s)) throw new SaveFormatException("is a reference to something other than text");
                break;
            case ObjectNull:
                return null;
            case MemberPrimitiveTyped when Peek() == (byte)18:
                pos++;
                s = ReadStringRaw();
                break;
            default:
                throw new SaveFormatException($"is {DescribeRecord(t)}, not text");
        }
        if (s.Length > maxLength) throw new SaveFormatException($"is {s.Length} characters long");
        return s;
    }

    /// The id of the record a member refers to, or 0 for none.
    public int ReadReference(in FileMember m, string expected)
    {
        if (m.Type == NrbfBinaryType.Primitive) throw new SaveFormatException($"is {PrimitiveName(m.Primitive)}, not {expected}");
        byte t = NextRecord();
        if (t == ObjectNull) return 0;
        if (t != MemberReference) throw new SaveFormatException($"is {DescribeRecord(t)}, not {expected}");
        int id = ReadInt32Raw();
        if (id == 0) throw new SaveFormatException("refers to no object");
        if (HasString(id)) throw new SaveFormatException($"is String, not {expected}");
        return id;
    }

    /// A value written in place: a class record of the given class.
    public ClassInfo ReadInlineClass(in FileMember m, string className)
    {
        if (m.Type == NrbfBinaryType.Primitive) throw new SaveFormatException($"is {PrimitiveName(m.Primitive)}, not {className}");
        byte t = NextRecord();
        if (t is < ClassWithId or > ClassWithMembersAndTypes) throw new SaveFormatException($"is {DescribeRecord(t)}, not {className}");
        var info = ReadClassAfterId(t, ReadInt32Raw());
        if (info.Name != className) throw new SaveFormatException($"is {info.Name}, not {className}");
        return info;
    }

    /// An enum value written in place: a class record holding its number.
    public int ReadEnumBox(in FileMember m, string className)
    {
        var info = ReadInlineClass(in m, className);
        int? number = null;
        foreach (var member in info.Members)
        {
            if (number == null && member.Name == SaveFormatNames.EnumValueMember && member.IsPrimitive(NrbfPrimitive.Int32)) number = ReadInt32Raw();
            else Skip(in member, 1);
        }
        return number ?? throw new SaveFormatException($"is {className} without its number");
    }

    /// The class record an expected object starts with, after its id.
    public ClassInfo ReadClassRecord(byte t, int id, string className, string? expected = null)
    {
        expected ??= className;
        if (t is < ClassWithId or > ClassWithMembersAndTypes) throw new SaveFormatException($"is {DescribeRecord(t, afterId: true)}, not {expected}");
        var info = ReadClassAfterId(t, id);
        if (info.Name != className && info.PlainName != SaveFormatNames.WithoutAssemblies(className))
            throw new SaveFormatException($"is {info.Name}, not {expected}");
        return info;
    }

    /// The length of a map's pair array, after its id; its elements follow.
    public int ReadPairArrayHeader(byte t)
    {
        if (t != BinaryArray) throw new SaveFormatException("has entries that are not an array of pairs");
        byte shape = ReadByte();
        int rank = ReadInt32Raw();
        if (shape != 0 || rank != 1) throw new SaveFormatException("has entries that are not an array of pairs");
        int length = ReadInt32Raw();
        if (length < 0) throw new SaveFormatException($"declares {length} entries");
        var type = (NrbfBinaryType)ReadByte();
        if (type is NrbfBinaryType.Primitive or NrbfBinaryType.PrimitiveArray || (byte)type > 7)
            throw new SaveFormatException("has entries that are not an array of pairs");
        SkipTypeInfo(type);
        return length;
    }

    public ClassInfo ReadPairRecord()
    {
        byte t = NextRecord();
        if (t is < ClassWithId or > ClassWithMembersAndTypes) throw new SaveFormatException($"has an entry that is {DescribeRecord(t)}, not a pair");
        return ReadClassAfterId(t, ReadInt32Raw());
    }

    // ---- records ----

    private byte NextRecord()
    {
        byte t = ReadByte();
        while (t == BinaryLibrary)
        {
            ReadInt32Raw();
            ReadStringRaw();
            Count();
            t = ReadByte();
        }
        Count();
        return t;
    }

    private void Count()
    {
        if (++records > SaveReadLimits.MaxRecords) throw new SaveFormatException("holds more records than any save");
        if (skipping > 0) Loose();
        if ((records & 1023) == 0) CheckMemory();
    }

    private void CheckMemory() => Reserve(0);

    /// Refuses the file before an allocation of the given size would take reading past its memory ceiling.
    public void Reserve(long bytes)
    {
        if (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart + bytes > memoryCeiling)
            throw new SaveFormatException($"would take more than {memoryCeiling >> 20} MB to read");
    }

    // The tables grow by doubling; each growth is checked against the ceiling before it is made.
    private const int MinObjectBytes = 9;
    private const int StringEntryBytes = 32;
    private int stringsCapacity;

    private void Grow<TKey, TValue>(Dictionary<TKey, TValue> table, ref int capacity, int entryBytes) where TKey : notnull
    {
        if (table.Count < capacity) return;
        long next = Math.Max(64, capacity * 2L);
        Reserve(next * entryBytes);
        capacity = table.EnsureCapacity((int)Math.Min(next, int.MaxValue / 2));
    }

    private ClassInfo ReadClassAfterId(byte t, int id)
    {
        if (t == ClassWithId)
        {
            int meta = ReadInt32Raw();
            return classes.TryGetValue(meta, out var known) ? known
                : throw new SaveFormatException($"refers to the class of object {meta}, which the file does not describe");
        }
        string name = ReadStringRaw();
        int count = ReadInt32Raw();
        if (count < 0 || count > Remaining) throw new SaveFormatException($"declares {count} members");
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = ReadStringRaw();
        var members = new FileMember[count];
        bool typed = t is SystemClassWithMembersAndTypes or ClassWithMembersAndTypes;
        if (typed)
        {
            Need(count);
            var types = new NrbfBinaryType[count];
            for (int i = 0; i < count; i++)
            {
                types[i] = (NrbfBinaryType)buf[pos++];
                if ((byte)types[i] > 7) throw new SaveFormatException($"gives member {names[i]} the unknown type {(byte)types[i]}");
            }
            for (int i = 0; i < count; i++)
            {
                NrbfPrimitive p = 0;
                if (types[i] is NrbfBinaryType.Primitive or NrbfBinaryType.PrimitiveArray)
                {
                    p = (NrbfPrimitive)ReadByte();
                    if (PrimitiveSize((byte)p) == 0) throw new SaveFormatException($"gives member {names[i]} the unknown value type {(byte)p}");
                }
                else SkipTypeInfo(types[i]);
                members[i] = new FileMember(names[i], types[i], p);
            }
        }
        else
            for (int i = 0; i < count; i++) members[i] = new FileMember(names[i], NrbfBinaryType.Object, 0);
        if (t is ClassWithMembers or ClassWithMembersAndTypes) ReadInt32Raw();
        var info = new ClassInfo(name, members);
        if (!classes.TryAdd(id, info)) throw new SaveFormatException($"describes the object {id} twice");
        return info;
    }

    private void SkipTypeInfo(NrbfBinaryType type)
    {
        switch (type)
        {
            case NrbfBinaryType.SystemClass: ReadStringRaw(); break;
            case NrbfBinaryType.Class: ReadStringRaw(); ReadInt32Raw(); break;
            case NrbfBinaryType.Primitive or NrbfBinaryType.PrimitiveArray: ReadByte(); break;
        }
    }

    /// Strings by id, for the references that repeat them. The writers number objects in order, so most ids index
    /// a plain array; an id far beyond the records read so far goes to a table.
    private void KeepString(int id, string s)
    {
        if (id > 0 && id <= 2L * records + 1024)
        {
            if (id >= denseStrings.Length)
            {
                int size = (int)Math.Min(Math.Max(id + 1L, denseStrings.Length * 2L), int.MaxValue / 2);
                Reserve(size * 8L);
                Array.Resize(ref denseStrings, size);
            }
            if (denseStrings[id] != null) throw new SaveFormatException($"describes the object {id} twice");
            denseStrings[id] = s;
            return;
        }
        Grow(strings, ref stringsCapacity, StringEntryBytes);
        if (!strings.TryAdd(id, s)) throw new SaveFormatException($"describes the object {id} twice");
    }

    private string?[] denseStrings = new string?[256];

    private bool TryGetString(int id, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? s)
    {
        if (id > 0 && id < denseStrings.Length && denseStrings[id] is { } found) { s = found; return true; }
        return strings.TryGetValue(id, out s);
    }

    private bool HasString(int id) => TryGetString(id, out _);

    // ---- skipping what we do not read ----

    /// Skips a member's value. What a member the game does not know holds counts against the budget of records that
    /// belong nowhere; a member the game knows and has no use for (a map's comparer) does not.
    public void Skip(in FileMember m, int depth = 0, bool known = false)
    {
        if (m.Type == NrbfBinaryType.Primitive) { SkipPrimitive((byte)m.Primitive); return; }
        if (known)
        {
            SkipRecord(NextRecord(), depth);
            return;
        }
        skipping++;
        byte t = NextRecord();
        SkipRecord(t, depth);
        skipping--;
    }

    private void SkipRecord(byte t, int depth)
    {
        if (depth > SaveReadLimits.MaxNesting) throw new SaveFormatException("nests records deeper than any save");
        switch (t)
        {
            case MemberReference: ReadInt32Raw(); return;
            case ObjectNull: return;
            case MemberPrimitiveTyped: SkipPrimitive(ReadByte()); return;
            case BinaryObjectString: KeepString(ReadInt32Raw(), ReadStringRaw()); return;
            case >= ClassWithId and <= BinaryArray:
            case >= ArraySinglePrimitive and <= ArraySingleString:
                SkipObjectAfterId(t, ReadInt32Raw(), depth);
                return;
            default:
                throw new SaveFormatException($"holds a record of kind {t} where a value should be");
        }
    }

    private void SkipObjectAfterId(byte t, int id, int depth)
    {
        if (depth > SaveReadLimits.MaxNesting) throw new SaveFormatException("nests records deeper than any save");
        switch (t)
        {
            case >= ClassWithId and <= ClassWithMembersAndTypes:
                var info = ReadClassAfterId(t, id);
                foreach (var member in info.Members) Skip(in member, depth + 1);
                return;
            case BinaryArray:
            {
                byte shape = ReadByte();
                int rank = ReadInt32Raw();
                if (rank < 1 || rank > 32) throw new SaveFormatException($"declares an array of rank {rank}");
                long length = 1;
                for (int i = 0; i < rank; i++)
                {
                    int n = ReadInt32Raw();
                    if (n < 0) throw new SaveFormatException($"declares an array of {n} elements");
                    length *= n;
                    if (length > int.MaxValue) throw new SaveFormatException("declares an array larger than any save");
                }
                if (shape is 3 or 4 or 5) for (int i = 0; i < rank; i++) ReadInt32Raw();
                var type = (NrbfBinaryType)ReadByte();
                if ((byte)type > 7) throw new SaveFormatException($"declares an array of the unknown type {(byte)type}");
                byte primitive = type is NrbfBinaryType.Primitive or NrbfBinaryType.PrimitiveArray ? Peek() : (byte)0;
                SkipTypeInfo(type);
                if (type == NrbfBinaryType.Primitive) SkipPrimitives(primitive, (int)length);
                else SkipElements((int)length, depth);
                return;
            }
            case ArraySinglePrimitive:
            {
                int length = ReadInt32Raw();
                if (length < 0) throw new SaveFormatException($"declares an array of {length} elements");
                SkipPrimitives(ReadByte(), length);
                return;
            }
            case ArraySingleObject or ArraySingleString:
            {
                int length = ReadInt32Raw();
                if (length < 0) throw new SaveFormatException($"declares an array of {length} elements");
                SkipElements(length, depth);
                return;
            }
            default:
                throw new SaveFormatException($"holds a record of kind {t} where an object should start");
        }
    }

    private void SkipElements(int length, int depth)
    {
        for (int i = 0; i < length; i++)
        {
            byte t = NextRecord();
            if (t == ObjectNullMultiple256) i += ReadByte() - 1;
            else if (t == ObjectNullMultiple)
            {
                int n = ReadInt32Raw();
                if (n < 1) throw new SaveFormatException($"holds a run of {n} nulls");
                i += n - 1;
            }
            else SkipRecord(t, depth + 1);
        }
    }

    private void SkipPrimitives(byte primitive, int length)
    {
        int size = PrimitiveSize(primitive);
        if (size == 0) throw new SaveFormatException($"holds the unknown value type {primitive}");
        if (size > 0)
        {
            if ((long)size * length > Remaining) throw EndsEarly();
            pos += size * length;
            return;
        }
        for (int i = 0; i < length; i++) SkipPrimitive(primitive);
    }

    private void SkipPrimitive(byte primitive)
    {
        int size = PrimitiveSize(primitive);
        if (size == 0) throw new SaveFormatException($"holds the unknown value type {primitive}");
        if (size > 0) { Need(size); pos += size; return; }
        if (primitive == 3)
        {
            // A char is one UTF-8 sequence.
            byte lead = Peek();
            int n = lead < 0x80 ? 1 : lead >= 0xF0 ? 4 : lead >= 0xE0 ? 3 : 2;
            Need(n);
            pos += n;
            return;
        }
        ReadStringRaw();
    }

    /// Bytes of a value type: 0 unknown, -1 variable (char, decimal, string).
    private static int PrimitiveSize(byte p) => p switch
    {
        1 or 2 or 10 => 1,
        7 or 14 => 2,
        8 or 11 or 15 => 4,
        6 or 9 or 12 or 13 or 16 => 8,
        3 or 5 or 18 => -1,
        17 => 0,
        _ => 0,
    };

    private static string PrimitiveName(NrbfPrimitive p) => (byte)p switch
    {
        1 => "Boolean", 2 => "Byte", 3 => "Char", 5 => "Decimal", 6 => "Double", 7 => "Int16", 8 => "Int32", 9 => "Int64",
        10 => "SByte", 11 => "Single", 12 => "TimeSpan", 13 => "DateTime", 14 => "UInt16", 15 => "UInt32", 16 => "UInt64",
        18 => "String", _ => $"value type {(byte)p}",
    };

    private void AtPrimitive(in FileMember m, NrbfPrimitive want)
    {
        if (m.Type == NrbfBinaryType.Primitive)
        {
            if (m.Primitive == want) return;
            throw new SaveFormatException($"is {PrimitiveName(m.Primitive)}, not {PrimitiveName(want)}");
        }
        if (m.Type == NrbfBinaryType.String) throw new SaveFormatException($"is String, not {PrimitiveName(want)}");
        byte t = NextRecord();
        if (t == MemberPrimitiveTyped)
        {
            var p = (NrbfPrimitive)ReadByte();
            if (p == want) return;
            throw new SaveFormatException($"is {PrimitiveName(p)}, not {PrimitiveName(want)}");
        }
        throw new SaveFormatException($"is {DescribeRecord(t)}, not {PrimitiveName(want)}");
    }

    /// Names what a record holds, for a complaint; it reads as much of the record as that takes.
    private string DescribeRecord(byte t, bool afterId = false)
    {
        try
        {
            switch (t)
            {
                case BinaryObjectString: return "String";
                case ObjectNull or ObjectNullMultiple or ObjectNullMultiple256: return "missing";
                case MemberReference:
                    return HasString(ReadInt32Raw()) ? "String" : "a reference";
                case MemberPrimitiveTyped: return PrimitiveName((NrbfPrimitive)ReadByte());
                case >= ClassWithId and <= ClassWithMembersAndTypes:
                    return ReadClassAfterId(t, afterId ? 0 : ReadInt32Raw()).Name;
                case BinaryArray or ArraySinglePrimitive or ArraySingleObject or ArraySingleString: return "an array";
                default: return $"a record of kind {t}";
            }
        }
        catch (SaveFormatException) { return $"a record of kind {t}"; }
    }

    // ---- bytes ----

    private static SaveFormatException EndsEarly() => new("ends in the middle of a record", SaveProblem.EndsEarly);

    private void Need(int n)
    {
        if (end - pos < n) throw EndsEarly();
    }

    private byte Peek()
    {
        Need(1);
        return buf[pos];
    }

    private byte ReadByte()
    {
        if (pos >= end) throw EndsEarly();
        return buf[pos++];
    }

    private int ReadInt32Raw()
    {
        Need(4);
        int v = BinaryPrimitives.ReadInt32LittleEndian(buf.AsSpan(pos));
        pos += 4;
        return v;
    }

    private long ReadInt64Raw()
    {
        Need(8);
        long v = BinaryPrimitives.ReadInt64LittleEndian(buf.AsSpan(pos));
        pos += 8;
        return v;
    }

    /// A length-prefixed UTF-8 string; bytes that are not UTF-8 make the file damaged.
    private string ReadStringRaw()
    {
        int length = 0, shift = 0;
        while (true)
        {
            byte b = ReadByte();
            length |= (b & 0x7F) << shift;
            if (b < 0x80) break;
            shift += 7;
            if (shift > 28) throw new SaveFormatException("holds a text length that is not a number");
        }
        if (length < 0) throw new SaveFormatException("holds a text length that is not a number");
        Need(length);
        string s;
        try { s = length == 0 ? "" : StrictUtf8.GetString(buf, pos, length); }
        catch (DecoderFallbackException) { throw new SaveFormatException("holds text that is not UTF-8"); }
        pos += length;
        return s;
    }
}
