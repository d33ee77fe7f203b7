/*
 * Turns a dictionary into its serialized record form and back, prints it as JSON and repairs its
 * numbers. The constructor works out the class names and member layouts once, and writing and
 * reading both rely on them. Reading goes in stages: Decode makes an empty map and registers its
 * pair array, DecodePairs later adds the entries to that same map, and Fill puts in record values
 * once they are decoded. The pending entry carries the map and its table size from one stage to
 * the next. Mend works on a map whose entries are already in place.
 */
using static Hearthvale.SaveFormatNames;

namespace Hearthvale;

/// A map in the standard library's serializable dictionary form: the dictionary record (change count, comparer,
/// table size), then its array of key–value pairs; record values are references of their own after the array.
internal sealed class MapKind<K, V> : SaveKind<Dictionary<K, V>>, IReferenceKind, IReferenceSlot where K : notnull
{
    private readonly SaveKind<K> keyKind;
    private readonly SaveKind<V> valueKind;
    /// <summary>
    /// Null unless the value kind is a record kind. When set, DecodePairs reads only a reference
    /// for each value, and Mend passes each value on instead of checking numbers.
    /// </summary>
    private readonly IRecordKind? recordValues;
    private readonly bool enumKeys;
    private readonly string dictionaryClass;
    private readonly string pairClass;
    private readonly NrbfClassLayout filled;
    private readonly NrbfClassLayout empty;
    private readonly NrbfClassLayout pair;
    private readonly PairArray pairs;

    public MapKind()
    {
        enumKeys = typeof(K).IsEnum;
        // Keys are enums or text of at most MaxKeyLength. The detour through SaveKind is there
        // because the compiler cannot relate TextKind to SaveKind<K>; at run time the cast
        // succeeds only if K is the type TextKind handles.
        keyKind = enumKeys ? (SaveKind<K>)Of(typeof(K)) : (SaveKind<K>)(SaveKind)new TextKind(SaveReadLimits.MaxKeyLength);
        valueKind = (SaveKind<V>)Of(typeof(V));
        recordValues = valueKind as IRecordKind;
        string args = "[" + keyKind.TypeArgument + "," + valueKind.TypeArgument + "]";
        dictionaryClass = DictionaryName + args;
        pairClass = KeyValuePairName + args;
        string comparer = enumKeys ? EnumComparerOf(keyKind.TypeArgument) : SaveFormatNames.StringComparer;
        // An empty map has three members and no pair array. Write emits values in exactly this
        // order, so a change to either layout needs the same change there.
        empty = new NrbfClassLayout(dictionaryClass, false,
            NrbfMember.Int32(VersionMember), NrbfMember.SystemClass(ComparerMember, comparer), NrbfMember.Int32(HashSizeMember));
        filled = new NrbfClassLayout(dictionaryClass, false,
            NrbfMember.Int32(VersionMember), NrbfMember.SystemClass(ComparerMember, comparer), NrbfMember.Int32(HashSizeMember),
            NrbfMember.SystemClass(PairsMember, pairClass + "[]"));
        pair = new NrbfClassLayout(pairClass, false, keyKind.Declare(KeyMember), valueKind.Declare(ValueMember));
        Expected = "a map of " + keyKind.ClassNameForMessages() + " to " + valueKind.ClassNameForMessages();
        pairs = new PairArray(this);
    }

    public override string Expected { get; }
    public string ClassName => dictionaryClass;
    public override string TypeArgument => Core(dictionaryClass);
    public override NrbfMember Declare(string name) => NrbfMember.SystemClass(name, dictionaryClass);

    // ---- writing ----

    public override void Write(NrbfSaveWriter w, Dictionary<K, V> map, SaveMember place)
    {
        if (map == null) { w.Records.WriteNull(); return; }
        w.CountEntries(map.Count, place);
        w.Records.WriteReference(id =>
        {
            int count = map.Count;
            // The chosen layout fixes how many values must follow: three for an empty map, four
            // otherwise. The count goes out as the version member, which Decode skips.
            w.Records.BeginClass(count == 0 ? empty : filled, id);
            w.Records.WriteInt32(count);
            // The comparer is member 1 in both layouts, so the empty one serves for either case.
            w.WriteComparer(enumKeys, empty.Members[1].ClassName!);
            // A filled map needs a table size other than 0, because DecodePairs refuses entries
            // whose table size is 0.
            w.Records.WriteInt32(count == 0 ? 0 : NrbfSaveWriter.TableSize(count));
            if (count == 0) return;
            w.Records.WriteReference(arrayId =>
            {
                w.Records.BeginClassArray(arrayId, pairClass, map.Count);
                foreach (var (key, value) in map)
                {
                    w.Records.BeginInlineClass(pair);
                    keyKind.Write(w, key, place);
                    valueKind.Write(w, value, place);
                }
            });
        });
    }

    // ---- reading ----

    public object? Decode(NrbfSaveReader r, byte recordType, int objectId, in Pending pending)
    {
        var info = r.ReadClassRecord(recordType, objectId, dictionaryClass, Expected);
        int hashSize = 0, pairsId = 0;
        bool sized = false;
        // Members are matched by name, so their order in the file does not matter. The table size
        // must appear exactly once and as an Int32: a second one, or one of another type, falls to
        // the next branch and throws.
        for (int i = 0; i < info.Members.Length; i++)
        {
            ref readonly var m = ref info.Members[i];
            if (m.Name == HashSizeMember && !sized && m.IsPrimitive(NrbfPrimitive.Int32)) { hashSize = r.ReadInt32(in m); sized = true; }
            else if (m.Name == HashSizeMember) throw new SaveFormatException("has no table size");
            else if (m.Name == PairsMember) pairsId = r.ReadReference(in m, "an array of pairs");
            else if (m.Name == ComparerMember || m.Name == VersionMember) r.Skip(in m, known: true);
            else r.Skip(in m);
        }
        if (!sized) throw new SaveFormatException("has no table size");
        if (hashSize < 0) throw new SaveFormatException($"has the table size {hashSize}");
        var map = new Dictionary<K, V>();
        // Reference 0 means no pair array, and the map stays empty. Otherwise the map goes along
        // as owner and the table size as the extra number, and the map returned below gets its
        // entries only when the array is decoded.
        if (pairsId != 0) r.Expect(pairsId, pairs, null, map, null, pending.Place, hashSize);
        return map;
    }

    /// The array of pairs of one map.
    private sealed class PairArray : IReferenceKind
    {
        private readonly MapKind<K, V> map;
        public PairArray(MapKind<K, V> map) => this.map = map;
        public string Expected => "an array of pairs";
        public object? Decode(NrbfSaveReader r, byte recordType, int objectId, in Pending pending) =>
            map.DecodePairs(r, recordType, in pending);
    }

    private object? DecodePairs(NrbfSaveReader r, byte recordType, in Pending pending)
    {
        // This is the very map Decode returned, so entries added here show up wherever that map is
        // already held.
        var result = (Dictionary<K, V>)pending.Owner;
        // The decoder must not allocate what the file declares before it is checked.
        int count = r.ReadPairArrayHeader(recordType);
        if (count > SaveReadLimits.MaxEntriesPerMap) throw new SaveFormatException($"declares {count} entries");
        r.AddEntries(count);
        if (count > 0 && pending.Extra == 0) throw new SaveFormatException("has entries but no table");
        // Room is made for at most one entry per four bytes left in the file. A declared count of
        // 1,000 with 400 bytes remaining gives a capacity of 100 and reserves 3,200 bytes; the map
        // grows beyond that only as entries are really read.
        int capacity = Math.Min(count, r.Remaining / 4);
        r.Reserve(capacity * 32L);
        result.EnsureCapacity(capacity);

        for (int i = 0; i < count; i++)
        {
            var info = r.ReadPairRecord();
            K key = default!;
            V value = default!;
            int recordId = 0;
            bool hasKey = false, hasValue = false;
            for (int f = 0; f < info.Members.Length; f++)
            {
                ref readonly var m = ref info.Members[f];
                // The first key and the first value count, in either order; a repeat is skipped
                // like an unknown member. If the value comes first and fails, the key is not known
                // yet and the message shows "?" in its place.
                if (!hasKey && m.Name == KeyMember)
                {
                    try { key = keyKind.Read(r, in m); }
                    catch (SaveFormatException e) { throw KeyProblem(e); }
                    hasKey = true;
                }
                else if (!hasValue && m.Name == ValueMember)
                {
                    try
                    {
                        // A record value yields only its reference number here, so the entry is
                        // added with null and completed through Fill. Number 0 leaves the null in
                        // place.
                        if (recordValues != null) recordId = r.ReadReference(in m, recordValues.Expected);
                        else value = valueKind.Read(r, in m);
                    }
                    catch (SaveFormatException e) { throw e.At(pending.At, pending.Member, hasKey ? KeyText(key) : "?"); }
                    hasValue = true;
                }
                else r.Skip(in m);
            }
            if (!hasKey || !hasValue) throw new SaveFormatException($"has an entry that is {info.Name}, not a pair");
            // TryAdd rather than the indexer, so that a repeated key is refused instead of
            // silently replacing the earlier entry.
            if (!result.TryAdd(key, value)) throw new SaveFormatException($"holds the key \"{KeyText(key)}\" twice");
            if (recordId != 0) r.Expect(recordId, recordValues!, this, result, key, pending.Place);
        }
        // Nothing to hand back: the entries went straight into the owner.
        return null;
    }

    /// <summary>
    /// Puts the key into the sentence: "is X" becomes "has a key that is X", with the problem code
    /// kept. Messages that start otherwise pass unchanged.
    /// </summary>
    private static SaveFormatException KeyProblem(SaveFormatException e) =>
        e.Message.StartsWith("is ", StringComparison.Ordinal)
            ? new SaveFormatException("has a key that " + e.Message, e.Problem)
            : e;

    /// <summary>
    /// For an enum key this is the member's name, or its number when no member has that value. Json
    /// uses it for property names as well, not only for messages.
    /// </summary>
    private static string KeyText(K key) => key.ToString() ?? "";

    /// <summary>
    /// Overwrites the null that DecodePairs stored under this key. The casts hold because owner and
    /// key are the ones DecodePairs registered.
    /// </summary>
    public void Fill(object owner, object? key, object? value) => ((Dictionary<K, V>)owner)[(K)key!] = (V)value!;

    // ---- the rest ----

    public override void Json(SaveJsonWriter j, Dictionary<K, V> map)
    {
        if (map == null) { j.Writer.WriteNullValue(); return; }
        j.Writer.WriteStartObject();
        foreach (var (key, value) in map)
        {
            j.Writer.WritePropertyName(KeyText(key));
            valueKind.Json(j, value);
        }
        j.Writer.WriteEndObject();
    }

    /// <summary>
    /// Repairs the map in place and returns the same instance. Record values are mended one by one
    /// without regard to the range; of the rest, only int and float maps are checked.
    /// </summary>
    public override Dictionary<K, V> Mend(NrbfSaveReader r, Dictionary<K, V> map, SavedRangeAttribute? range, string at, string member)
    {
        if (map == null) return map!;
        if (recordValues != null)
        {
            foreach (var value in map.Values)
                if (value != null) recordValues.MendRecord(r, value);
            return map;
        }
        if (typeof(V) != typeof(int) && typeof(V) != typeof(float)) return map;

        // Keys are gathered during the walk and the map is changed only after it ends.
        List<K>? drop = null;
        List<K>? zero = null;
        foreach (var (key, value) in map)
        {
            float f = typeof(V) == typeof(int) ? (int)(object)value! : (float)(object)value!;
            // Only a float can get here, since an int is always finite. The entry is kept with the
            // value 0, while one outside the range is removed altogether.
            if (!float.IsFinite(f))
            {
                (zero ??= new()).Add(key);
                r.Noted(at, member + "[\"" + KeyText(key) + "\"]", f, 0f);
            }
            else if (range != null && !range.Holds(f))
            {
                (drop ??= new()).Add(key);
                // Quiet suppresses only the note; the entry is dropped all the same. With a
                // minimum of 1 and Quiet set, an item count of 0 disappears without a word.
                if (!range.Quiet) r.Noted<object>(at, member + "[\"" + KeyText(key) + "\"]", value!, "dropped");
            }
        }
        if (zero != null) foreach (var key in zero) map[key] = default!;
        if (drop != null) foreach (var key in drop) map.Remove(key);
        return map;
    }
}

/// <summary>
/// Kinds without a plain class name fall back on their own Expected text, so a map of maps
/// describes its inner map in full.
/// </summary>
internal static class SaveKindNames
{
    /// Maps name their key and value classes plainly in complaints ("a map of System.String to System.Int32").
    public static string ClassNameForMessages(this SaveKind kind) => kind switch
    {
        TextKind => "System.String",
        Int32Kind => "System.Int32",
        SingleKind => "System.Single",
        BooleanKind => "System.Boolean",
        DateKind => "System.DateTime",
        _ => kind.Expected,
    };
}
