/*
 * Checks the binary save stream from both ends. Records from SaveFixtures are written by
 * SaveFileFormat, then read by the game's own reader, by the framework's BinaryFormatter, or as
 * raw records by NrbfDecoder; FormatterBytes supplies streams for the opposite direction. Whole
 * records are compared through their JSON text, which reaches into nested maps where comparing
 * object references would not. SaveSafetyTests also calls FormatterBytes when it needs a file
 * without a trailer.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;

namespace Hearthvale.Tests.Persistence;

public class SaveFileFormatTests
{
    /// <summary>
    /// Compared as a sequence with the root record's members, so a saved field that is added,
    /// dropped or moved fails the stream test until this list follows.
    /// </summary>
    private static readonly string[] SaveDataMembers =
    {
        "filename", "version", "last_save", "camera_pos", "camera_rot", "current_scene", "world_seed", "day", "day_time",
        "play_time", "master_volume", "music_volume", "sfx_volume", "event_data", "quest_data", "unique_ints",
        "unique_floats", "unique_strings", "removed_ids", "hidden_ids", "spawned_objects", "characters", "colonists",
        "npcs", "zones", "buildings", "items", "inventories", "attributes", "tech_progress", "tech_completed",
    };

    [Fact]
    public void AFilledRecordComesBackEqual()
    {
        var d = SaveFixtures.Filled();
        var back = SaveFixtures.Read(SaveFixtures.Bytes(d));
        Assert.Equal(SaveFixtures.Json(d), SaveFixtures.Json(back));
        Assert.Equal(d.last_save, back.last_save);
        // DateTime equality compares ticks and ignores Kind, so a time that came back as UTC or
        // unspecified would pass the line above.
        Assert.Equal(DateTimeKind.Local, back.last_save.Kind);
    }

    [Fact]
    public void MissingAndEmptyMapsComeBackAsEmptyMapsThroughLoad()
    {
        using var folder = new TempSaveFolder();
        SaveSystem.SaveFile("beta", SaveFixtures.Sparse());

        // Load is used rather than SaveFixtures.Read, because the bare reader leaves a missing map
        // null until FixData has run.
        var back = SaveData.Load("beta")!;

        Assert.NotNull(back);
        Assert.Empty(back.unique_floats);
        Assert.Empty(back.npcs);
        Assert.Empty(back.attributes);
        Assert.Empty(back.quest_data.quests_status);
        Assert.Empty(back.event_data.custom_values_str);
        Assert.Empty(back.colonists["c"].attributes);
        Assert.Empty(back.buildings["b"].build_items);
        Assert.Empty(back.unique_ints);
        // Only maps are filled in: a text that was never set stays null after loading.
        Assert.Null(back.colonists["c"].id);
    }

    [Fact]
    public void TheStreamNamesOurClassesAndMembersInDeclarationOrder()
    {
        var bytes = SaveFixtures.Bytes(SaveFixtures.Filled());
        // The decoder yields names and raw values without creating any of the game's classes, so
        // this checks the stream itself and not what a reader makes of it.
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));

        Assert.Equal("Hearthvale.SaveData", root.TypeName.FullName);
        Assert.Equal(typeof(SaveData).Assembly.FullName, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(SaveDataMembers, root.MemberNames);
        Assert.IsType<float>(root.GetRawValue("day_time"));
        Assert.IsType<int>(root.GetRawValue("day"));
        Assert.IsType<DateTime>(root.GetRawValue("last_save"));
        Assert.Equal("Hearthvale.Vector3Data", root.GetClassRecord("camera_pos")!.TypeName.FullName);
        Assert.Equal("Hearthvale.Events.SaveEventData", root.GetClassRecord("event_data")!.TypeName.FullName);

        var colonists = root.GetClassRecord("colonists")!;
        // A Dictionary is stored in the framework's own serialized form: three bookkeeping
        // members, then an array of key and value pairs.
        Assert.Equal(new[] { "Version", "Comparer", "HashSize", "KeyValuePairs" }, colonists.MemberNames);
        // Filled adds only "col1" to the colonists, so the first pair is that colonist.
        var pair = (ClassRecord)((SZArrayRecord<SerializationRecord>)colonists.GetArrayRecord("KeyValuePairs")!).GetArray()[0]!;
        Assert.Equal(new[] { "key", "value" }, pair.MemberNames);
        var colonist = pair.GetClassRecord("value")!;
        Assert.Equal(new[] { "id", "scene", "spawned", "action", "target", "work", "tpos", "attributes", "disabled_actions" },
            colonist.MemberNames);
        var need = (ClassRecord)((SZArrayRecord<SerializationRecord>)colonist.GetClassRecord("attributes")!
            .GetArrayRecord("KeyValuePairs")!).GetArray()[0]!;
        // An enum key is stored as a class record whose one member, value__, is the runtime's name
        // for the field that holds an enum's number.
        var key = need.GetClassRecord("key")!;
        Assert.Equal("Hearthvale.AttributeType", key.TypeName.FullName);
        Assert.Equal(new[] { "value__" }, key.MemberNames);

        // A map that never held an entry has no table, and the framework then leaves KeyValuePairs
        // out altogether, so the class has three members instead of four.
        var fresh = NrbfDecoder.DecodeClassRecord(new MemoryStream(SaveFixtures.Bytes(new SaveData("fresh"))));
        var empty = fresh.GetClassRecord("hidden_ids")!;
        Assert.Equal(new[] { "Version", "Comparer", "HashSize" }, empty.MemberNames);
    }

    [Fact]
    public void OurFileHasTheSameClassesAndMembersAsTheOldFormattersFile()
    {
        var d = SaveFixtures.Filled();
        var ours = ClassShapes(SaveFixtures.Bytes(d));
        var theirs = ClassShapes(FormatterBytes(d));
        // Sorted because the two writers need not emit their records in the same order. Equal key
        // sets also mean that the lookup in the loop below finds every name.
        Assert.Equal(theirs.Keys.Order(), ours.Keys.Order());
        foreach (var (name, members) in theirs)
            Assert.Equal(members, ours[name]);
    }

    [Fact]
    public void TheOldFormatterReadsOurFileIntoTheSameValues()
    {
        var d = SaveFixtures.Filled();
        // The bytes include our trailer. The formatter stops at the stream's end record, so the
        // extra bytes behind it do not disturb it.
        var read = (SaveData)Formatter().Deserialize(new MemoryStream(SaveFixtures.Bytes(d)));
        Assert.Equal(SaveFixtures.Json(d), SaveFixtures.Json(read));
        Assert.Equal(DateTimeKind.Local, read.last_save.Kind);
        // Looking up by enum key shows that the formatter rebuilt a working hash table, which
        // matching JSON text alone would not prove.
        Assert.Equal(80f, read.colonists["col1"].attributes[AttributeType.Hunger]);
    }

    [Fact]
    public void TheOldFormatterReadsAnEmptyRecordOfOurs()
    {
        // Covers maps stored without a KeyValuePairs member, which the filled record does not
        // exercise for its filled maps.
        var d = new SaveData("empty");
        var read = (SaveData)Formatter().Deserialize(new MemoryStream(SaveFixtures.Bytes(d)));
        Assert.Equal(SaveFixtures.Json(d), SaveFixtures.Json(read));
    }

    [Fact]
    public void OurReaderReadsTheOldFormattersFile()
    {
        var d = SaveFixtures.Filled();
        // Maps that once held entries keep their table and write an empty pair array.
        d.unique_ints["gone"] = 1;
        d.unique_ints.Remove("gone");
        // Clear keeps the buckets allocated, so the formatter writes a HashSize above zero with a
        // pair array of length 0. The reader must accept that as well as the form with no array.
        d.hidden_ids["x"] = 1;
        d.hidden_ids.Clear();

        var read = SaveFixtures.Read(FormatterBytes(d));

        Assert.Equal(SaveFixtures.Json(d), SaveFixtures.Json(read));
    }

    [Fact]
    public void OurReaderReadsTheOldFormattersFileWithMissingMaps()
    {
        var read = SaveFixtures.Read(FormatterBytes(SaveFixtures.Sparse()));
        // The reader reports a map missing from the file as null; replacing it with an empty one
        // is the separate job of FixData, called next.
        Assert.Null(read.npcs);
        read.FixData();
        Assert.Empty(read.npcs!);
        Assert.Empty(read.colonists["c"].attributes);
    }

    [Fact]
    public void ANullRecordInAMapDoesNotMakeTheFileUnreadable()
    {
        var d = new SaveData("n");
        // The key has to survive its null value: HasItem still finds it, and GetItem must hand
        // back an object that callers can use.
        d.items["gone"] = null!;
        d.unique_strings["empty"] = null!;
        var back = SaveFixtures.Read(SaveFixtures.Bytes(d));
        Assert.True(back.HasItem("gone"));
        Assert.NotNull(back.GetItem("gone"));
        Assert.Equal("", back.GetCustomString("empty"));
    }

    [Fact]
    public void TableSizesArePrimesNotBelowTheCount()
    {
        // A count that is itself prime is kept (3 gives 3); otherwise the next prime above is
        // taken, so 4 gives 5 and 10000 gives 10007.
        Assert.Equal(3, NrbfSaveWriter.TableSize(1));
        Assert.Equal(3, NrbfSaveWriter.TableSize(3));
        Assert.Equal(5, NrbfSaveWriter.TableSize(4));
        Assert.Equal(10007, NrbfSaveWriter.TableSize(10000));
    }

#pragma warning disable SYSLIB0011
    private static BinaryFormatter Formatter() => new();

    /// <summary>
    /// Returns what the old formatter writes for the record, ending at its end record with no
    /// trailer.
    /// </summary>
    internal static byte[] FormatterBytes(SaveData d)
    {
        var ms = new MemoryStream();
        Formatter().Serialize(ms, d);
        return ms.ToArray();
    }
#pragma warning restore SYSLIB0011

    /// <summary>
    /// Maps each class name in a stream to its member names. When a class occurs in two forms, as a
    /// map with three members and one with four, the longer form wins whichever comes first.
    /// </summary>
    private static Dictionary<string, string[]> ClassShapes(byte[] bytes)
    {
        // The returned root is ignored: the out parameter lists the records by id, so nested ones
        // are reached without walking the tree.
        NrbfDecoder.Decode(new MemoryStream(bytes), out var records);
        var shapes = new Dictionary<string, string[]>();
        foreach (var record in records.Values)
            if (record is ClassRecord c)
            {
                var members = c.MemberNames.ToArray();
                // An empty map has no pair member; keep the fuller form of each class.
                if (!shapes.TryGetValue(c.TypeName.FullName, out var seen) || seen.Length < members.Length)
                    shapes[c.TypeName.FullName] = members;
            }
        return shapes;
    }
}
