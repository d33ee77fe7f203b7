using System.Text;

namespace Hearthvale.Tests.Persistence;

/// Files under the size limit built to cost a reader as much as they can: many tiny records in a member the game
/// does not know, or a map full of references to records that never come.
internal static class HostileSaves
{
    private const byte ArraySingleObject = 16;
    private const byte ArraySingleString = 17;

    public static readonly string[] Kinds = { "strings", "class-records", "references", "missing-records" };

    public static byte[] Build(string kind, int count) => kind switch
    {
        "strings" => InUnknownMember(ArraySingleString, count, (w, i) => { w.Write((byte)6); w.Write(1000 + i); w.Write("s" + (i % 10)); }),
        "class-records" => InUnknownMember(ArraySingleObject, count, (w, i) => { w.Write((byte)1); w.Write(1000 + i); w.Write(1); w.Write((byte)10); }),
        "references" => InUnknownMember(ArraySingleObject, count, (w, i) => { w.Write((byte)9); w.Write(1); }),
        "missing-records" => MissingRecords(count),
        _ => throw new ArgumentException(kind),
    };

    /// A root with one member the game does not know, holding an array of count small records.
    private static byte[] InUnknownMember(byte arrayKind, int count, Action<BinaryWriter, int> element)
    {
        var ms = new MemoryStream();
        var rw = new NrbfRecordWriter(ms);
        rw.WriteHeader(SaveFormatNames.GameLibrary);
        rw.BeginClass(new NrbfClassLayout(SaveFormatNames.SaveDataClass, true, new NrbfMember("junk", NrbfBinaryType.Object)), NrbfRecordWriter.RootId);
        var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Flush();
        w.Write(arrayKind);
        w.Write(999);
        w.Write(count);
        for (int i = 0; i < count; i++) element(w, i);
        w.Write((byte)11);
        w.Flush();
        return ms.ToArray();
    }

    /// A genuine map of count inventories whose records are cut away: every entry waits for a record to the end.
    private static byte[] MissingRecords(int count)
    {
        var d = new SaveData("hostile");
        for (int i = 0; i < count; i++) d.inventories["c" + i] = new InventoryData { items = null! };
        var bytes = SaveFixtures.StreamBytes(d);
        var name = Encoding.UTF8.GetBytes("\u0018Hearthvale.InventoryData");
        // The first inventory's class record: its kind, its id, then the class name (which the pairs name too).
        int at = 0;
        while (true)
        {
            at += bytes.AsSpan(at).IndexOf(name);
            if (bytes[at - 5] == 5) break;
            at++;
        }
        return bytes[..(at - 5)].Append((byte)11).ToArray();
    }
}
