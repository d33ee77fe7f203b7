using System.Formats.Nrbf;
using System.Reflection.Metadata;
using Hearthvale.Events;
using static Hearthvale.SaveFormatNames;

namespace Hearthvale;

/// Reads a save file with the standard library's safe stream decoder and maps the decoded records onto our record
/// types by name. No type named by the file is ever looked up or created; every value is checked as it is mapped.
internal sealed class NrbfSaveReader
{
    private const int MaxMendsListed = 10;
    private readonly HashSet<SerializationRecordId> used = new();
    private readonly List<string> mends = new();
    private int mendCount;
    private long totalEntries;

    /// The record of the stream; values that had to be mended are described in notes (at most a few, then a count).
    public static SaveData Read(Stream stream, List<string>? notes = null)
    {
        var root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
        if (root is not ClassRecord record || !IsClass(record.TypeName, SaveDataClass))
            throw new SaveFormatException($"the root is {Describe(root)}, not {SaveDataClass}");
        var reader = new NrbfSaveReader();
        var data = reader.ReadSaveData(record);
        if (notes != null)
        {
            notes.AddRange(reader.mends);
            if (reader.mendCount > reader.mends.Count) notes.Add($"and {reader.mendCount - reader.mends.Count} more");
        }
        return data;
    }

    private static string Describe(SerializationRecord r) => r is ClassRecord or ArrayRecord ? r.TypeName.FullName : r.RecordType.ToString();

    private static bool IsClass(TypeName name, string fullName) =>
        !name.IsArray && !name.IsConstructedGenericType && name.FullName == fullName;

    // ---- the record ----

    private SaveData ReadSaveData(ClassRecord r)
    {
        const string at = SaveDataClass;
        var d = new SaveData("");
        d.filename = Text(r, "filename", at, d.filename);
        d.version = Text(r, "version", at, d.version);
        d.last_save = Date(r, "last_save", at, d.last_save);
        d.camera_pos = Vector(r, "camera_pos", at, d.camera_pos);
        d.camera_rot = Rotation(r, "camera_rot", at, d.camera_rot);
        d.current_scene = Text(r, "current_scene", at, d.current_scene);
        d.world_seed = Int(r, "world_seed", at, d.world_seed);
        d.day = Int(r, "day", at, d.day);
        d.day_time = Float(r, "day_time", at, d.day_time);
        d.play_time = Float(r, "play_time", at, d.play_time);
        d.master_volume = Float(r, "master_volume", at, d.master_volume);
        d.music_volume = Float(r, "music_volume", at, d.music_volume);
        d.sfx_volume = Float(r, "sfx_volume", at, d.sfx_volume);
        if (d.day < 1) d.day = Mend(at, "day", d.day, 1);
        if (d.day_time < 0f || d.day_time >= 24f) d.day_time = Mend(at, "day_time", d.day_time, (d.day_time % 24f + 24f) % 24f);
        if (d.play_time < 0f) d.play_time = Mend(at, "play_time", d.play_time, 0f);
        d.master_volume = Volume(d.master_volume, "master_volume");
        d.music_volume = Volume(d.music_volume, "music_volume");
        d.sfx_volume = Volume(d.sfx_volume, "sfx_volume");

        d.event_data = Record(r, "event_data", at, SaveEventDataClass, ReadEvent)!;
        d.quest_data = Record(r, "quest_data", at, SaveQuestDataClass, ReadQuest)!;
        d.unique_ints = IntMap(r, "unique_ints", at)!;
        d.unique_floats = FloatMap(r, "unique_floats", at)!;
        d.unique_strings = TextMap(r, "unique_strings", at)!;
        d.removed_ids = IntMap(r, "removed_ids", at)!;
        d.hidden_ids = IntMap(r, "hidden_ids", at)!;
        d.spawned_objects = RecordMap(r, "spawned_objects", at, SaveSpawnedDataClass, ReadSpawned)!;
        d.characters = RecordMap(r, "characters", at, SaveCharacterDataClass, ReadCharacter)!;
        d.colonists = RecordMap(r, "colonists", at, SaveColonistDataClass, ReadColonist)!;
        d.npcs = RecordMap(r, "npcs", at, SaveNPCDataClass, ReadNpc)!;
        d.zones = RecordMap(r, "zones", at, SaveZoneDataClass, ReadZone)!;
        d.buildings = RecordMap(r, "buildings", at, SaveConstructionDataClass, ReadBuilding)!;
        d.items = RecordMap(r, "items", at, SaveItemDataClass, ReadItem)!;
        d.inventories = RecordMap(r, "inventories", at, InventoryDataClass, ReadInventory)!;
        d.attributes = AttributeMap(r, "attributes", at)!;
        d.tech_progress = FloatMap(r, "tech_progress", at)!;
        d.tech_completed = IntMap(r, "tech_completed", at)!;
        DropWhere(d.tech_completed, level => level < 0, at, "tech_completed");
        return d;

        float Volume(float v, string member) => v < 0f || v > 1f ? Mend(at, member, v, Math.Clamp(v, 0f, 1f)) : v;
    }

    private SaveEventData ReadEvent(ClassRecord r)
    {
        const string at = SaveEventDataClass;
        var e = new SaveEventData
        {
            trigger_counts = IntMap(r, "trigger_counts", at)!,
            trigger_interval = FloatMap(r, "trigger_interval", at)!,
            custom_values_int = IntMap(r, "custom_values_int", at)!,
            custom_values_float = FloatMap(r, "custom_values_float", at)!,
            custom_values_str = TextMap(r, "custom_values_str", at)!,
        };
        e.current_event = Text(r, "current_event", at, e.current_event);
        return e;
    }

    private SaveQuestData ReadQuest(ClassRecord r)
    {
        const string at = SaveQuestDataClass;
        var q = new SaveQuestData
        {
            quests_status = IntMap(r, "quests_status", at)!,
            quests_progress = IntMap(r, "quests_progress", at)!,
        };
        DropWhere(q.quests_status, status => status < 0 || status > 3, at, "quests_status");
        return q;
    }

    private SaveSpawnedData ReadSpawned(ClassRecord r)
    {
        const string at = SaveSpawnedDataClass;
        var s = new SaveSpawnedData();
        s.id = Text(r, "id", at, s.id);
        s.scene = Text(r, "scene", at, s.scene);
        s.pos = Vector(r, "pos", at, s.pos);
        s.rot = Rotation(r, "rot", at, s.rot);
        s.spawned = Bool(r, "spawned", at, s.spawned);
        return s;
    }

    private SaveCharacterData ReadCharacter(ClassRecord r)
    {
        const string at = SaveCharacterDataClass;
        var c = new SaveCharacterData();
        c.id = Text(r, "id", at, c.id);
        c.scene = Text(r, "scene", at, c.scene);
        c.pos = Vector(r, "pos", at, c.pos);
        c.rot = Rotation(r, "rot", at, c.rot);
        c.xp = Int(r, "xp", at, c.xp);
        c.gold = Int(r, "gold", at, c.gold);
        c.spawned = Bool(r, "spawned", at, c.spawned);
        return c;
    }

    private SaveZoneData ReadZone(ClassRecord r)
    {
        const string at = SaveZoneDataClass;
        var z = new SaveZoneData();
        z.scene = Text(r, "scene", at, z.scene);
        z.pos = Vector(r, "pos", at, z.pos);
        z.size = Float(r, "size", at, z.size);
        z.spawned = Bool(r, "spawned", at, z.spawned);
        if (z.size < 0f) z.size = Mend(at, "size", z.size, 0f);
        return z;
    }

    private SaveConstructionData ReadBuilding(ClassRecord r)
    {
        const string at = SaveConstructionDataClass;
        var b = new SaveConstructionData();
        b.id = Text(r, "id", at, b.id);
        b.scene = Text(r, "scene", at, b.scene);
        b.pos = Vector(r, "pos", at, b.pos);
        b.rot = Rotation(r, "rot", at, b.rot);
        b.spawned = Bool(r, "spawned", at, b.spawned);
        b.built = Bool(r, "built", at, b.built);
        b.build_progress = Float(r, "build_progress", at, b.build_progress);
        b.build_items = IntMap(r, "build_items", at)!;
        if (b.build_progress < 0f) b.build_progress = Mend(at, "build_progress", b.build_progress, 0f);
        DropWhere(b.build_items, n => n < 0, at, "build_items");
        return b;
    }

    private SaveItemData ReadItem(ClassRecord r)
    {
        const string at = SaveItemDataClass;
        var i = new SaveItemData();
        i.id = Text(r, "id", at, i.id);
        i.scene = Text(r, "scene", at, i.scene);
        i.pos = Vector(r, "pos", at, i.pos);
        i.quantity = Int(r, "quantity", at, i.quantity);
        i.spawned = Bool(r, "spawned", at, i.spawned);
        if (i.quantity < 0) i.quantity = Mend(at, "quantity", i.quantity, 0);
        return i;
    }

    private SaveNPCData ReadNpc(ClassRecord r)
    {
        const string at = SaveNPCDataClass;
        var n = new SaveNPCData();
        n.id = Text(r, "id", at, n.id);
        n.scene = Text(r, "scene", at, n.scene);
        n.spawned = Bool(r, "spawned", at, n.spawned);
        n.action = Text(r, "action", at, n.action);
        n.target = Text(r, "target", at, n.target);
        n.tpos = Vector(r, "tpos", at, n.tpos);
        return n;
    }

    private SaveColonistData ReadColonist(ClassRecord r)
    {
        const string at = SaveColonistDataClass;
        var c = new SaveColonistData();
        c.id = Text(r, "id", at, c.id);
        c.scene = Text(r, "scene", at, c.scene);
        c.spawned = Bool(r, "spawned", at, c.spawned);
        c.action = Text(r, "action", at, c.action);
        c.target = Text(r, "target", at, c.target);
        c.work = Text(r, "work", at, c.work);
        c.tpos = Vector(r, "tpos", at, c.tpos);
        c.attributes = AttributeMap(r, "attributes", at)!;
        c.disabled_actions = IntMap(r, "disabled_actions", at)!;
        return c;
    }

    private InventoryData ReadInventory(ClassRecord r)
    {
        var inv = new InventoryData { items = IntMap(r, "items", InventoryDataClass)! };
        // An inventory never holds an entry of zero or less; a file that does is read without it.
        if (inv.items != null)
            foreach (var key in inv.items.Where(kv => kv.Value <= 0).Select(kv => kv.Key).ToList())
                inv.items.Remove(key);
        return inv;
    }

    // ---- members ----

    /// Values out of their range are made sound rather than costing the whole game; each mend is reported.
    private T Mend<T>(string at, string member, T found, T mended)
    {
        mendCount++;
        if (mends.Count < MaxMendsListed) mends.Add($"{at}.{member} was {found}, now {mended}");
        return mended;
    }

    private void DropWhere<K>(Dictionary<K, int>? map, Func<int, bool> bad, string at, string member) where K : notnull
    {
        if (map == null) return;
        foreach (var (key, value) in map.Where(kv => bad(kv.Value)).ToList())
        {
            map.Remove(key);
            Mend<object>(at, member + "[\"" + key + "\"]", value, "dropped");
        }
    }

    private static SaveFormatException Bad(string at, string member, string what) => new($"{at}.{member} {what}");

    private static object? Raw(ClassRecord r, string member, out bool present)
    {
        present = r.HasMember(member);
        return present ? r.GetRawValue(member) : null;
    }

    /// A plain member read by the same value reader as a map's values; its complaint is placed at the member.
    private static T Member<T>(ClassRecord r, string member, string at, T fallback, Func<object?, T> read)
    {
        var v = Raw(r, member, out bool present);
        if (!present) return fallback;
        try { return read(v); }
        catch (SaveFormatException e) { throw Bad(at, member, e.Message); }
    }

    private static string Text(ClassRecord r, string member, string at, string fallback) => Member(r, member, at, fallback, TextValue);
    private static int Int(ClassRecord r, string member, string at, int fallback) => Member(r, member, at, fallback, IntValue);
    private static bool Bool(ClassRecord r, string member, string at, bool fallback) => Member(r, member, at, fallback, BoolValue);
    private static DateTime Date(ClassRecord r, string member, string at, DateTime fallback) => Member(r, member, at, fallback, DateValue);

    private float Float(ClassRecord r, string member, string at, float fallback)
    {
        var v = Raw(r, member, out bool present);
        if (!present) return fallback;
        if (v is not float f) throw Bad(at, member, $"is {Kind(v)}, not Single");
        return float.IsFinite(f) ? f : Mend(at, member, f, 0f);
    }

    private static string Kind(object? v) => v switch
    {
        null => "missing",
        SerializationRecord rec => Describe(rec),
        _ => v.GetType().Name,
    };

    private static ClassRecord? Struct(ClassRecord r, string member, string at, string className)
    {
        var v = Raw(r, member, out bool present);
        if (!present) return null;
        if (v is not ClassRecord c || !IsClass(c.TypeName, className))
            throw Bad(at, member, $"is {Kind(v)}, not {className}");
        return c;
    }

    private Vector3Data Vector(ClassRecord r, string member, string at, Vector3Data fallback) =>
        Inline(r, member, at, Vector3DataClass, fallback, static (self, c, m) =>
            new Vector3Data(self.Float(c, "x", m, 0f), self.Float(c, "y", m, 0f), self.Float(c, "z", m, 0f)));

    private QuaternionData Rotation(ClassRecord r, string member, string at, QuaternionData fallback) =>
        Inline(r, member, at, QuaternionDataClass, fallback, static (self, c, m) =>
            new QuaternionData(self.Float(c, "x", m, 0f), self.Float(c, "y", m, 0f), self.Float(c, "z", m, 0f), self.Float(c, "w", m, 0f)));

    /// A value written in place; its own members complain as "member.x", so the record's name goes in front.
    private T Inline<T>(ClassRecord r, string member, string at, string className, T fallback,
        Func<NrbfSaveReader, ClassRecord, string, T> read)
    {
        var c = Struct(r, member, at, className);
        if (c == null) return fallback;
        try { return read(this, c, member); }
        catch (SaveFormatException e) { throw new SaveFormatException(at + "." + e.Message); }
    }

    /// A record member; null when the file holds none (repaired later), an error when it holds something else.
    private T? Record<T>(ClassRecord r, string member, string at, string className, Func<ClassRecord, T> read) where T : class
    {
        var v = Raw(r, member, out bool present);
        if (v == null) return null;
        ClassRecord c;
        try { c = ClaimRecord(v, className); }
        catch (SaveFormatException e) { throw Bad(at, member, e.Message); }
        return read(c);
    }

    /// A record of the given class that no other place has taken yet; the caller says where it sits.
    private ClassRecord ClaimRecord(object v, string className)
    {
        if (v is not ClassRecord c || !IsClass(c.TypeName, className))
            throw new SaveFormatException($"is {Kind(v)}, not {className}");
        if (!used.Add(c.Id)) throw new SaveFormatException("refers to a record used elsewhere");
        return c;
    }

    /// Each record belongs to one place in the graph: a file that shares one between two places is refused.
    private void Claim(SerializationRecord c, string at, string member)
    {
        if (!used.Add(c.Id)) throw Bad(at, member, "refers to a record used elsewhere");
    }

    // ---- maps ----
    // Value readers throw with a message about the value alone; the map adds where it sits.

    private Dictionary<string, int>? IntMap(ClassRecord r, string member, string at) =>
        Map(r, member, at, "System.String", "System.Int32", StringKey, IntValue);

    private Dictionary<string, float>? FloatMap(ClassRecord r, string member, string at) =>
        Map(r, member, at, "System.String", "System.Single", StringKey, FloatValue);

    private Dictionary<string, string>? TextMap(ClassRecord r, string member, string at) =>
        Map(r, member, at, "System.String", "System.String", StringKey, TextValue);

    private Dictionary<AttributeType, float>? AttributeMap(ClassRecord r, string member, string at) =>
        Map(r, member, at, AttributeTypeClass, "System.Single", AttributeKey, FloatValue);

    private Dictionary<string, T>? RecordMap<T>(ClassRecord r, string member, string at, string className, Func<ClassRecord, T> read)
        where T : class =>
        Map<string, T>(r, member, at, "System.String", className, StringKey, v => v == null ? null! : read(ClaimRecord(v, className)));

    private static int IntValue(object? v) => v is int i ? i : throw new SaveFormatException($"is {Kind(v)}, not Int32");
    private static bool BoolValue(object? v) => v is bool b ? b : throw new SaveFormatException($"is {Kind(v)}, not Boolean");

    private static DateTime DateValue(object? v)
    {
        if (v is not DateTime t) throw new SaveFormatException($"is {Kind(v)}, not DateTime");
        return t.Kind == DateTimeKind.Local ? t : DateTime.SpecifyKind(t, DateTimeKind.Local);
    }

    private float FloatValue(object? v)
    {
        if (v is not float f) throw new SaveFormatException($"is {Kind(v)}, not Single");
        return float.IsFinite(f) ? f : Mend("a map", "value", f, 0f);
    }

    private static string TextValue(object? v) => v switch
    {
        null => null!,
        string s when s.Length <= SaveReadLimits.MaxTextLength => s,
        string s => throw new SaveFormatException($"is {s.Length} characters long"),
        _ => throw new SaveFormatException($"is {Kind(v)}, not text"),
    };

    private static string StringKey(object? v)
    {
        if (v is not string s) throw new SaveFormatException($"has a key that is {Kind(v)}, not text");
        if (s.Length > SaveReadLimits.MaxKeyLength) throw new SaveFormatException($"has a key {s.Length} characters long");
        return s;
    }

    private static AttributeType AttributeKey(object? v)
    {
        if (v is not ClassRecord c || !IsClass(c.TypeName, AttributeTypeClass) || !c.HasMember(EnumValueMember)
            || c.GetRawValue(EnumValueMember) is not int value)
            throw new SaveFormatException($"has a key that is {Kind(v)}, not {AttributeTypeClass}");
        var type = (AttributeType)value;
        if (!Enum.IsDefined(type)) throw new SaveFormatException($"has the unknown {AttributeTypeClass} {value}");
        return type;
    }

    /// A map in the serializable dictionary form: the dictionary record, its pair array and every pair's key and value.
    private Dictionary<K, V>? Map<K, V>(ClassRecord r, string member, string at, string keyClass, string valueClass,
        Func<object?, K> readKey, Func<object?, V> readValue) where K : notnull
    {
        var raw = Raw(r, member, out bool present);
        if (raw == null) return null;
        if (raw is not ClassRecord dict || !IsMapOf(dict.TypeName, keyClass, valueClass))
            throw Bad(at, member, $"is {Kind(raw)}, not a map of {keyClass} to {valueClass}");
        Claim(dict, at, member);

        int hashSize = dict.HasMember(HashSizeMember) && dict.GetRawValue(HashSizeMember) is int h ? h
            : throw Bad(at, member, "has no table size");
        if (hashSize < 0) throw Bad(at, member, $"has the table size {hashSize}");
        if (!dict.HasMember(PairsMember) || dict.GetRawValue(PairsMember) == null)
            return new Dictionary<K, V>();

        // Each pair's key and value are checked below, so the array's own type name needs no closer look.
        if (dict.GetRawValue(PairsMember) is not SZArrayRecord<SerializationRecord> pairs)
            throw Bad(at, member, "has entries that are not an array of pairs");
        Claim(pairs, at, member);

        // The decoder allocates what the file declares; check the count before asking for the entries.
        int count = pairs.Length;
        if (count > SaveReadLimits.MaxEntriesPerMap) throw Bad(at, member, $"declares {count} entries");
        totalEntries += count;
        if (totalEntries > SaveReadLimits.MaxTotalEntries) throw Bad(at, member, $"brings the file past {SaveReadLimits.MaxTotalEntries} entries");
        if (count > 0 && hashSize == 0) throw Bad(at, member, "has entries but no table");

        var result = new Dictionary<K, V>(count);
        foreach (var element in pairs.GetArray())
        {
            if (element is not ClassRecord pair || !pair.HasMember(KeyMember) || !pair.HasMember(ValueMember))
                throw Bad(at, member, $"has an entry that is {Kind(element)}, not a pair");
            K key;
            try { key = readKey(pair.GetRawValue(KeyMember)); }
            catch (SaveFormatException e) { throw Bad(at, member, e.Message); }
            V value;
            try { value = readValue(pair.GetRawValue(ValueMember)); }
            catch (SaveFormatException e) { throw new SaveFormatException($"{at}.{member}[\"{key}\"] {e.Message}"); }
            if (!result.TryAdd(key, value)) throw Bad(at, member, $"holds the key \"{key}\" twice");
        }
        return result;
    }

    private readonly Dictionary<TypeName, string> mapNames = new(ReferenceEqualityComparer.Instance);

    /// Whether a dictionary record is a map of the given key and value classes; the answer per name is kept,
    /// since records of one class share their name.
    private bool IsMapOf(TypeName name, string keyClass, string valueClass)
    {
        if (!mapNames.TryGetValue(name, out var args))
        {
            args = "";
            if (name.IsConstructedGenericType && name.GetGenericTypeDefinition().FullName == DictionaryName)
            {
                var a = name.GetGenericArguments();
                if (a.Length == 2) args = a[0].FullName + "|" + a[1].FullName;
            }
            mapNames[name] = args;
        }
        return args.Length == keyClass.Length + 1 + valueClass.Length
            && args.StartsWith(keyClass, StringComparison.Ordinal) && args[keyClass.Length] == '|'
            && args.EndsWith(valueClass, StringComparison.Ordinal);
    }
}
