using Hearthvale.Events;
using static Hearthvale.SaveFormatNames;

namespace Hearthvale;

/// Writes a SaveData graph as a binary object stream, in the order and form the standard library's old serializer uses:
/// values and strings in place, every record and map as a reference written later, breadth-first.
internal sealed class NrbfSaveWriter
{
    private readonly NrbfRecordWriter w;
    private int stringComparerId;
    private int attributeComparerId;

    private NrbfSaveWriter(Stream stream) => w = new NrbfRecordWriter(stream);

    public static void Write(Stream stream, SaveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var buffered = new BufferedStream(stream, 1 << 16);
        var writer = new NrbfSaveWriter(buffered);
        writer.WriteGraph(data);
        buffered.Flush();
    }

    private void WriteGraph(SaveData d)
    {
        w.WriteHeader(GameLibrary);
        w.BeginClass(SaveDataLayout, NrbfRecordWriter.RootId);
        w.WriteString(d.filename);
        w.WriteString(d.version);
        w.WriteDateTime(d.last_save);
        WriteVector(d.camera_pos);
        WriteQuaternion(d.camera_rot);
        w.WriteString(d.current_scene);
        w.WriteInt32(d.world_seed);
        w.WriteInt32(d.day);
        w.WriteSingle(d.day_time);
        w.WriteSingle(d.play_time);
        w.WriteSingle(d.master_volume);
        w.WriteSingle(d.music_volume);
        w.WriteSingle(d.sfx_volume);
        WriteRecord(d.event_data, WriteEvent);
        WriteRecord(d.quest_data, WriteQuest);
        WriteIntMap(d.unique_ints);
        WriteFloatMap(d.unique_floats);
        WriteTextMap(d.unique_strings);
        WriteIntMap(d.removed_ids);
        WriteIntMap(d.hidden_ids);
        WriteRecordMap(d.spawned_objects, SpawnedMap, WriteSpawned);
        WriteRecordMap(d.characters, CharacterMap, WriteCharacter);
        WriteRecordMap(d.colonists, ColonistMap, WriteColonist);
        WriteRecordMap(d.npcs, NpcMap, WriteNpc);
        WriteRecordMap(d.zones, ZoneMap, WriteZone);
        WriteRecordMap(d.buildings, BuildingMap, WriteBuilding);
        WriteRecordMap(d.items, ItemMap, WriteItem);
        WriteRecordMap(d.inventories, InventoryMap, WriteInventory);
        WriteAttributeMap(d.attributes);
        WriteFloatMap(d.tech_progress);
        WriteIntMap(d.tech_completed);
        w.WritePending();
        w.WriteEnd();
    }

    // ---- values ----

    private void WriteVector(Vector3Data v)
    {
        w.BeginInlineClass(Vector3Layout);
        w.WriteSingle(v.x);
        w.WriteSingle(v.y);
        w.WriteSingle(v.z);
    }

    private void WriteQuaternion(QuaternionData q)
    {
        w.BeginInlineClass(QuaternionLayout);
        w.WriteSingle(q.x);
        w.WriteSingle(q.y);
        w.WriteSingle(q.z);
        w.WriteSingle(q.w);
    }

    private static void WriteStringKey(NrbfSaveWriter s, string key) => s.w.WriteString(key);

    private static void WriteAttributeKey(NrbfSaveWriter s, AttributeType key)
    {
        s.w.BeginInlineClass(AttributeLayout);
        s.w.WriteInt32((int)key);
    }

    private static void WriteInt(NrbfSaveWriter s, int v) => s.w.WriteInt32(v);
    private static void WriteFloat(NrbfSaveWriter s, float v) => s.w.WriteSingle(v);
    private static void WriteText(NrbfSaveWriter s, string v) => s.w.WriteString(v);

    // ---- records ----

    private void WriteRecord<T>(T? record, Action<T, int> write) where T : class
    {
        if (record == null) { w.WriteNull(); return; }
        w.WriteReference(id => write(record, id));
    }

    private void WriteEvent(SaveEventData e, int id)
    {
        w.BeginClass(EventLayout, id);
        WriteIntMap(e.trigger_counts);
        WriteFloatMap(e.trigger_interval);
        WriteIntMap(e.custom_values_int);
        WriteFloatMap(e.custom_values_float);
        WriteTextMap(e.custom_values_str);
        w.WriteString(e.current_event);
    }

    private void WriteQuest(SaveQuestData q, int id)
    {
        w.BeginClass(QuestLayout, id);
        WriteIntMap(q.quests_status);
        WriteIntMap(q.quests_progress);
    }

    private void WriteSpawned(SaveSpawnedData r, int id)
    {
        w.BeginClass(SpawnedLayout, id);
        w.WriteString(r.id);
        w.WriteString(r.scene);
        WriteVector(r.pos);
        WriteQuaternion(r.rot);
        w.WriteBoolean(r.spawned);
    }

    private void WriteCharacter(SaveCharacterData r, int id)
    {
        w.BeginClass(CharacterLayout, id);
        w.WriteString(r.id);
        w.WriteString(r.scene);
        WriteVector(r.pos);
        WriteQuaternion(r.rot);
        w.WriteInt32(r.xp);
        w.WriteInt32(r.gold);
        w.WriteBoolean(r.spawned);
    }

    private void WriteZone(SaveZoneData r, int id)
    {
        w.BeginClass(ZoneLayout, id);
        w.WriteString(r.scene);
        WriteVector(r.pos);
        w.WriteSingle(r.size);
        w.WriteBoolean(r.spawned);
    }

    private void WriteBuilding(SaveConstructionData r, int id)
    {
        w.BeginClass(BuildingLayout, id);
        w.WriteString(r.id);
        w.WriteString(r.scene);
        WriteVector(r.pos);
        WriteQuaternion(r.rot);
        w.WriteBoolean(r.spawned);
        w.WriteBoolean(r.built);
        w.WriteSingle(r.build_progress);
        WriteIntMap(r.build_items);
    }

    private void WriteItem(SaveItemData r, int id)
    {
        w.BeginClass(ItemLayout, id);
        w.WriteString(r.id);
        w.WriteString(r.scene);
        WriteVector(r.pos);
        w.WriteInt32(r.quantity);
        w.WriteBoolean(r.spawned);
    }

    private void WriteNpc(SaveNPCData r, int id)
    {
        w.BeginClass(NpcLayout, id);
        w.WriteString(r.id);
        w.WriteString(r.scene);
        w.WriteBoolean(r.spawned);
        w.WriteString(r.action);
        w.WriteString(r.target);
        WriteVector(r.tpos);
    }

    private void WriteColonist(SaveColonistData r, int id)
    {
        w.BeginClass(ColonistLayout, id);
        w.WriteString(r.id);
        w.WriteString(r.scene);
        w.WriteBoolean(r.spawned);
        w.WriteString(r.action);
        w.WriteString(r.target);
        w.WriteString(r.work);
        WriteVector(r.tpos);
        WriteAttributeMap(r.attributes);
        WriteIntMap(r.disabled_actions);
    }

    private void WriteInventory(InventoryData r, int id)
    {
        w.BeginClass(InventoryLayout, id);
        WriteIntMap(r.items);
    }

    // ---- maps ----

    private void WriteIntMap(Dictionary<string, int>? map) => WriteMap(map, StringInt, WriteStringKey, WriteInt);
    private void WriteFloatMap(Dictionary<string, float>? map) => WriteMap(map, StringFloat, WriteStringKey, WriteFloat);
    private void WriteTextMap(Dictionary<string, string>? map) => WriteMap(map, StringString, WriteStringKey, WriteText);
    private void WriteAttributeMap(Dictionary<AttributeType, float>? map) => WriteMap(map, AttributeFloat, WriteAttributeKey, WriteFloat);

    /// A map of records by identifier: every record a reference of its own, written after the map.
    private void WriteRecordMap<T>(Dictionary<string, T>? map, MapShape shape, Action<T, int> write) where T : class =>
        WriteMap(map, shape, WriteStringKey, (s, r) => s.WriteRecord(r, write));

    /// A map as the serializable dictionary form: change count, comparer, table size and, when not empty, the pairs.
    private void WriteMap<K, V>(Dictionary<K, V>? map, MapShape shape, Action<NrbfSaveWriter, K> writeKey, Action<NrbfSaveWriter, V> writeValue)
        where K : notnull
    {
        if (map == null) { w.WriteNull(); return; }
        w.WriteReference(id =>
        {
            int count = map.Count;
            w.BeginClass(count == 0 ? shape.EmptyLayout : shape.FilledLayout, id);
            w.WriteInt32(count);
            WriteComparer(shape.AttributeKeys);
            w.WriteInt32(count == 0 ? 0 : TableSize(count));
            if (count == 0) return;
            w.WriteReference(arrayId =>
            {
                w.BeginClassArray(arrayId, shape.PairClass, map.Count);
                foreach (var (key, value) in map)
                {
                    w.BeginInlineClass(shape.PairLayout);
                    writeKey(this, key);
                    writeValue(this, value);
                }
            });
        });
    }

    /// Comparers carry no state: one object per kind, shared by every map.
    private void WriteComparer(bool attributeKeys)
    {
        ref int id = ref attributeKeys ? ref attributeComparerId : ref stringComparerId;
        if (id == 0)
        {
            id = w.ReserveId();
            var layout = attributeKeys ? AttributeComparerLayout : StringComparerLayout;
            w.Enqueue(id, objectId => w.BeginClass(layout, objectId));
        }
        w.WriteReferenceTo(id);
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
