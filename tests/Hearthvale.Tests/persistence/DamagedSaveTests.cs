/*
 * Feeds broken, foreign or oversized files to the save system and checks that loading returns null
 * with one logged warning instead of throwing. Most tests build their bytes, either by altering a
 * good save or by writing records by hand, and pass them to AssertRefused, which also checks that
 * the next start falls back to a fresh game. Numbers that are merely out of range are treated
 * differently: they are mended and reported, and the save still loads.
 */
using System.Buffers.Binary;
using System.Text;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Persistence;

public class DamagedSaveTests
{
    private const string Name = "player";

    /// Writes the bytes as the save of Name and checks that loading refuses it cleanly and the next start is fresh.
    private static void AssertRefused(TempSaveFolder folder, byte[] bytes, string? reasonPart = null)
    {
        File.WriteAllBytes(folder.FileOf(Name), bytes);
        // Empties the recent log, so that the single warning expected below can only come from
        // this load. Tests call this method many times in a row.
        Log.ClearRecent();
        SaveData.Unload();

        Assert.Null(SaveSystem.LoadFile(Name));
        var warning = Assert.Single(TempSaveFolder.Warnings("Error Loading Data "));
        Assert.Contains(folder.FileOf(Name), warning);
        // Anything beyond the fixed opening and the path is the reason, so a warning without one
        // fails here.
        Assert.True(warning.Length > ("Error Loading Data " + folder.FileOf(Name) + ": ").Length, "the reason is missing: " + warning);
        if (reasonPart != null) Assert.Contains(reasonPart, warning);

        // Makes the damaged file the one to continue. LoadLast must then give a new game on day 1
        // under the same name.
        SaveSystem.SetLastSave(Name);
        SaveData.Unload();
        var next = SaveData.LoadLast();
        Assert.True(next.IsNewGame());
        Assert.Equal(Name, next.filename);
        Assert.Equal(Name, SaveData.file_loaded);
        Assert.Equal(1, next.day);
    }

    [Fact]
    public void AnEmptyFileIsRefused()
    {
        using var folder = new TempSaveFolder();
        AssertRefused(folder, Array.Empty<byte>());
    }

    [Fact]
    public void ATruncatedFileIsRefusedWhereverItIsCut()
    {
        using var folder = new TempSaveFolder();
        var whole = SaveFixtures.Bytes(SaveFixtures.Filled());
        // Each length from 1 to 40, then 120 more spread evenly up to just short of the end. For a
        // file of 1241 bytes these are 40, 50, 60 and so on to 1230; Distinct drops the second 40.
        // No cut reaches the full length, so each one must be refused.
        var cuts = Enumerable.Range(1, 40).Concat(Enumerable.Range(0, 120).Select(i => 40 + i * (whole.Length - 41) / 120)).Distinct();
        foreach (int cut in cuts)
            AssertRefused(folder, whole[..cut]);
    }

    [Fact]
    public void RandomBytesAreRefused()
    {
        using var folder = new TempSaveFolder();
        // The fixed seed gives the same files on each run, so a failure can be repeated.
        var rng = new Random(7);
        for (int i = 0; i < 30; i++)
        {
            var bytes = new byte[rng.Next(1, 4000)];
            rng.NextBytes(bytes);
            AssertRefused(folder, bytes);
        }
    }

    [Fact]
    public void AValidStreamWhoseRootIsAnotherClassIsRefused()
    {
        using var folder = new TempSaveFolder();
        var bytes = SaveFixtures.StreamBytes(SaveFixtures.Filled());
        // Rename the root class in place: "Hearthvale.SaveData" becomes "Hearthvale.SaveDatX".
        int at = IndexOf(bytes, "Hearthvale.SaveData\x1f");
        Assert.True(at > 0);
        // Replaces the last letter of the name. The length stays the same, so the stream is still
        // well formed and only the class is wrong.
        bytes[at + "Hearthvale.SaveDat".Length] = (byte)'X';
        AssertRefused(folder, bytes, "Hearthvale.SaveDatX");
    }

#pragma warning disable SYSLIB0011
    [Fact]
    public void AStreamOfSomethingElseEntirelyIsRefused()
    {
        using var folder = new TempSaveFolder();
        var ms = new MemoryStream();
        // A well-formed stream with a foreign root. The second case below uses one of the game's
        // own classes, which is just as wrong as a root.
        new System.Runtime.Serialization.Formatters.Binary.BinaryFormatter().Serialize(ms, new Dictionary<string, int> { ["a"] = 1 });
        AssertRefused(folder, ms.ToArray(), "not Hearthvale.SaveData");
        var record = new MemoryStream();
        new System.Runtime.Serialization.Formatters.Binary.BinaryFormatter().Serialize(record, new SaveItemData());
        AssertRefused(folder, record.ToArray(), "not Hearthvale.SaveData");
    }
#pragma warning restore SYSLIB0011

    [Fact]
    public void AHugeDeclaredMapIsRefusedBeforeItsEntriesAreAsked()
    {
        using var folder = new TempSaveFolder();
        var d = new SaveData(Name);
        d.unique_ints["only"] = 1;
        var bytes = SaveFixtures.StreamBytes(d);
        // The pair array of unique_ints: "BinaryArray id, single, rank 1, length, system class, name", then its one pair.
        var kvp = Encoding.UTF8.GetBytes("System.Collections.Generic.KeyValuePair`2");
        var found = new List<int>();
        // Each search starts one byte after the last hit and returns a position within that slice,
        // so i + 1 is added back: after a hit at 100, a result of 49 means 150. A negative result
        // ends the loop.
        for (int i = bytes.AsSpan().IndexOf(kvp); i >= 0; i = bytes.AsSpan(i + 1).IndexOf(kvp) is int n && n >= 0 ? i + 1 + n : -1)
            found.Add(i);
        // Named three times: in the map's member types, in the array header and in the pair's class record.
        Assert.Equal(3, found.Count);
        int name = found[1];
        // Steps back from the name over its two length bytes, the one type byte and the four bytes
        // of the array length. The next assertion proves the spot by finding the 1 of the single
        // pair.
        int lengthAt = name - 2 - 1 - 4;
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(lengthAt)));
        // The name is longer than 127 bytes, so its length takes two bytes: the first holds the
        // low seven bits plus 128, the second counts in units of 128. Bytes 228 and 1 give 228 -
        // 128 + 128 = 228.
        int nameEnd = name + bytes[name - 2] - 128 + 128 * bytes[name - 1];
        // Past the four letters of the key and the four bytes of its int value.
        int pairEnd = IndexOf(bytes, "only") + 4 + 4;
        // Declare a hundred million entries and fill them with one "that many nulls" record: a few bytes on disk.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(lengthAt), 100_000_000);
        // Keeps everything up to the array's type name, puts the null record in place of the pair,
        // and then continues with what followed the pair.
        var hostile = new List<byte>(bytes[..nameEnd]) { 0x0E };
        hostile.AddRange(BitConverter.GetBytes(100_000_000));
        hostile.AddRange(bytes[pairEnd..]);
        AssertRefused(folder, hostile.ToArray(), "declares 100000000 entries");
    }

    [Fact]
    public void ADeeplyNestedStreamIsRefusedWithoutExhaustingTheStack()
    {
        using var folder = new TempSaveFolder();
        var nest = new NrbfClassLayout("Hearthvale.SaveData", true, new NrbfMember("camera_pos", NrbfBinaryType.Object));
        var ms = new MemoryStream();
        var w = new NrbfRecordWriter(ms);
        w.WriteHeader(typeof(SaveData).Assembly.FullName!);
        w.BeginClass(nest, NrbfRecordWriter.RootId);
        // Each class opened here becomes the camera_pos of the one before it, and the null closes
        // the innermost. A reader that calls itself once per level would go 200,000 calls deep.
        for (int i = 0; i < 200_000; i++) w.BeginInlineClass(nest);
        w.WriteNull();
        w.WriteEnd();
        AssertRefused(folder, ms.ToArray(), "camera_pos");
    }

    /// A member holding the wrong kind of value is refused, and the message says where it sits and what it holds.
    [Theory]
    [InlineData("day", "Hearthvale.SaveData.day is String, not Int32")]
    [InlineData("filename", "Hearthvale.SaveData.filename is Int32, not text")]
    [InlineData("last_save", "Hearthvale.SaveData.last_save is Int32, not DateTime")]
    [InlineData("camera_pos", "Hearthvale.SaveData.camera_pos.x is Int32, not Single")]
    [InlineData("event_data", "Hearthvale.SaveData.event_data is Hearthvale.Vector3Data, not Hearthvale.Events.SaveEventData")]
    public void AMemberOfTheWrongKindIsRefusedWithItsPlace(string member, string reason)
    {
        using var folder = new TempSaveFolder();
        var ms = new MemoryStream();
        var w = new NrbfRecordWriter(ms);
        w.WriteHeader(SaveFormatNames.GameLibrary);
        // Starts a root of the right class that declares only the one member under test.
        void Root(NrbfMember m) => w.BeginClass(new NrbfClassLayout(SaveFormatNames.SaveDataClass, true, m), NrbfRecordWriter.RootId);
        // Each case declares a wrong type and writes a value that fits the declaration, so the
        // stream is sound and only the kind of the member is at fault. For camera_pos the class is
        // right and the fault is one level down, which is why the reason names camera_pos.x.
        switch (member)
        {
            case "day": Root(NrbfMember.String("day")); w.WriteString("one"); break;
            case "filename": Root(NrbfMember.Int32("filename")); w.WriteInt32(7); break;
            case "last_save": Root(NrbfMember.Int32("last_save")); w.WriteInt32(7); break;
            case "camera_pos":
                Root(NrbfMember.GameClass("camera_pos", SaveFormatNames.Vector3DataClass));
                w.BeginInlineClass(new NrbfClassLayout(SaveFormatNames.Vector3DataClass, true, NrbfMember.Int32("x")));
                w.WriteInt32(1);
                break;
            case "event_data":
                Root(new NrbfMember("event_data", NrbfBinaryType.Object));
                w.BeginInlineClass(SaveFormatNames.Vector3Layout);
                w.WriteSingle(1); w.WriteSingle(2); w.WriteSingle(3);
                break;
        }
        w.WritePending();
        w.WriteEnd();
        AssertRefused(folder, ms.ToArray(), reason);
    }

    [Fact]
    public void AFileLargerThanAnySaveIsRefusedUnread()
    {
        using var folder = new TempSaveFolder();
        // Sets the length to one byte over the limit without writing any content. The braces close
        // the file before it is loaded.
        using (var f = File.Create(folder.FileOf(Name))) f.SetLength(SaveSystem.MaxFileBytes + 1);
        Assert.Null(SaveSystem.LoadFile(Name));
        Assert.Contains("more than", Assert.Single(TempSaveFolder.Warnings("Error Loading Data ")));
    }

    [Fact]
    public void AnUnknownAttributeIsRefused()
    {
        using var folder = new TempSaveFolder();
        var d = new SaveData(Name);
        // The cast puts a number into the map that the enum does not define.
        d.GetColonist("c").attributes[(AttributeType)99] = 1f;
        AssertRefused(folder, SaveFixtures.Bytes(d), "unknown Hearthvale.AttributeType 99");
    }

    /// Numbers out of their range, as a bug elsewhere might leave them, are mended instead of losing the whole game.
    [Theory]
    [InlineData("day")]
    [InlineData("day_time")]
    [InlineData("nan")]
    [InlineData("volume")]
    [InlineData("quantity")]
    [InlineData("need")]
    [InlineData("quest")]
    public void ValuesOutsideTheirRangeAreMendedAndReported(string fault)
    {
        using var folder = new TempSaveFolder();
        var d = new SaveData(Name);
        // Each run spoils exactly one value and leaves the others as a new game has them.
        switch (fault)
        {
            case "day": d.day = -2; break;
            case "day_time": d.day_time = 25f; break;
            case "nan": d.play_time = float.NaN; break;
            case "volume": d.music_volume = 3f; break;
            case "quantity": d.GetItem("i").quantity = -3; break;
            case "need": d.GetColonist("c").attributes[AttributeType.Hunger] = float.PositiveInfinity; break;
            case "quest": d.quest_data.quests_status["q"] = 7; break;
        }
        SaveSystem.SaveFile(Name, d);

        var back = SaveSystem.LoadFile(Name);

        Assert.NotNull(back);
        Assert.Single(TempSaveFolder.Warnings("Save " + folder.FileOf(Name) + " had values out of range"));
        Assert.Empty(TempSaveFolder.Warnings("Error Loading Data "));
        // All the ranges are checked for each fault, so mending one value must not upset another.
        // Maps without entries pass Assert.All.
        Assert.True(back!.day >= 1);
        Assert.InRange(back.day_time, 0f, 23.9999f);
        Assert.True(float.IsFinite(back.play_time) && back.play_time >= 0f);
        Assert.InRange(back.music_volume, 0f, 1f);
        Assert.All(back.items.Values, i => Assert.True(i.quantity >= 0));
        Assert.All(back.colonists.Values, c => Assert.All(c.attributes.Values, v => Assert.True(float.IsFinite(v))));
        Assert.All(back.quest_data.quests_status.Values, v => Assert.InRange(v, 0, 3));
    }

    [Fact]
    public void InventoryEntriesOfZeroOrLessAreDroppedOnRead()
    {
        var d = new SaveData(Name);
        d.GetGlobalInventory().items["wood"] = 0;
        d.GetGlobalInventory().items["stone"] = 4;
        // Goes through bytes only, with no file.
        var back = SaveFixtures.Read(SaveFixtures.Bytes(d));
        Assert.Equal(new[] { "stone" }, back.GetGlobalInventory().items.Keys);
    }

    [Fact]
    public void MutatedFilesNeverThrowOutOfTheSaveSystem()
    {
        using var folder = new TempSaveFolder();
        var whole = SaveFixtures.Bytes(SaveFixtures.Filled());
        var rng = new Random(11);
        int loaded = 0;
        for (int i = 0; i < 300; i++)
        {
            var bytes = (byte[])whole.Clone();
            // One to three bytes are overwritten. A change may hit a harmless place or write the
            // same value again, so some of these files still load.
            for (int flips = rng.Next(1, 4); flips > 0; flips--)
                bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            File.WriteAllBytes(folder.FileOf(Name), bytes);
            Log.ClearRecent();
            var read = SaveSystem.LoadFile(Name);
            // A file that loads may hold odd values, and mending them must not throw either. One
            // that does not load must leave exactly one warning.
            if (read != null) { loaded++; read.FixData(); }
            else Assert.Single(TempSaveFolder.Warnings("Error Loading Data "));
        }
        // At least one file must have been refused, or the changes would have tested nothing.
        Assert.True(loaded < 300);
    }

    /// <summary>
    /// Gives -1 when the text is absent.
    /// </summary>
    private static int IndexOf(byte[] haystack, string needle) => haystack.AsSpan().IndexOf(Encoding.UTF8.GetBytes(needle));
}
