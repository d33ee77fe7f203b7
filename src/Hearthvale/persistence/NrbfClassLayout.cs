using System.Text;

namespace Hearthvale;

/// Member type tags of a class record.
internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

internal enum NrbfPrimitive : byte
{
    Boolean = 1,
    Int32 = 8,
    Single = 11,
    DateTime = 13,
}

/// One member of a class record: its name, tag and the extra type information the tag needs.
internal readonly record struct NrbfMember(string Name, NrbfBinaryType Type, NrbfPrimitive Primitive = 0, string? ClassName = null)
{
    public static NrbfMember Int32(string name) => new(name, NrbfBinaryType.Primitive, NrbfPrimitive.Int32);
    public static NrbfMember Single(string name) => new(name, NrbfBinaryType.Primitive, NrbfPrimitive.Single);
    public static NrbfMember Boolean(string name) => new(name, NrbfBinaryType.Primitive, NrbfPrimitive.Boolean);
    public static NrbfMember DateTime(string name) => new(name, NrbfBinaryType.Primitive, NrbfPrimitive.DateTime);
    public static NrbfMember String(string name) => new(name, NrbfBinaryType.String);
    public static NrbfMember GameClass(string name, string className) => new(name, NrbfBinaryType.Class, ClassName: className);
    public static NrbfMember SystemClass(string name, string className) => new(name, NrbfBinaryType.SystemClass, ClassName: className);
}

/// The metadata of one class as written in a class record: name, members and their types.
/// Its bytes are encoded once; the first object of the class in a stream carries them, later ones point back to it.
internal sealed class NrbfClassLayout
{
    private static int count;

    public readonly string Name;
    public readonly bool IsGameClass;
    public readonly NrbfMember[] Members;
    public readonly int Index;
    /// Everything of the record after the object id: name, member count, names, type tags, type infos, library id.
    public readonly byte[] Metadata;

    public NrbfClassLayout(string name, bool isGameClass, params NrbfMember[] members)
    {
        Name = name;
        IsGameClass = isGameClass;
        Members = members;
        Index = Interlocked.Increment(ref count) - 1;
        Metadata = Encode();
    }

    public static int Count => Volatile.Read(ref count);

    private byte[] Encode()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Name);
            w.Write(Members.Length);
            foreach (var m in Members) w.Write(m.Name);
            foreach (var m in Members) w.Write((byte)m.Type);
            foreach (var m in Members)
            {
                switch (m.Type)
                {
                    case NrbfBinaryType.Primitive: w.Write((byte)m.Primitive); break;
                    case NrbfBinaryType.SystemClass: w.Write(m.ClassName!); break;
                    case NrbfBinaryType.Class: w.Write(m.ClassName!); w.Write(NrbfRecordWriter.GameLibraryId); break;
                }
            }
            if (IsGameClass) w.Write(NrbfRecordWriter.GameLibraryId);
        }
        return ms.ToArray();
    }
}
