namespace Hearthvale;

/// Class names and layouts of the save file. Maps use the standard library's serializable dictionary form;
/// core types are named against the classic core library name so that every reader of the format finds them.
internal static class SaveFormatNames
{
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public static readonly string GameLibrary = typeof(SaveData).Assembly.FullName!;

    public const string SaveDataClass = "Hearthvale.SaveData";
    public const string SaveSpawnedDataClass = "Hearthvale.SaveSpawnedData";
    public const string SaveCharacterDataClass = "Hearthvale.SaveCharacterData";
    public const string SaveColonistDataClass = "Hearthvale.SaveColonistData";
    public const string SaveNPCDataClass = "Hearthvale.SaveNPCData";
    public const string SaveZoneDataClass = "Hearthvale.SaveZoneData";
    public const string SaveConstructionDataClass = "Hearthvale.SaveConstructionData";
    public const string SaveItemDataClass = "Hearthvale.SaveItemData";
    public const string InventoryDataClass = "Hearthvale.InventoryData";
    public const string SaveQuestDataClass = "Hearthvale.SaveQuestData";
    public const string SaveEventDataClass = "Hearthvale.Events.SaveEventData";
    public const string Vector3DataClass = "Hearthvale.Vector3Data";
    public const string QuaternionDataClass = "Hearthvale.QuaternionData";
    public const string AttributeTypeClass = "Hearthvale.AttributeType";
    public const string EnumValueMember = "value__";

    public const string DictionaryName = "System.Collections.Generic.Dictionary`2";
    public const string KeyValuePairName = "System.Collections.Generic.KeyValuePair`2";
    public const string VersionMember = "Version";
    public const string ComparerMember = "Comparer";
    public const string HashSizeMember = "HashSize";
    public const string PairsMember = "KeyValuePairs";
    public const string KeyMember = "key";
    public const string ValueMember = "value";

    public static string Core(string type) => "[" + type + ", " + CoreLibrary + "]";
    public static string Game(string type) => "[" + type + ", " + GameLibrary + "]";

    public static readonly string StringArg = Core("System.String");
    public static readonly string Int32Arg = Core("System.Int32");
    public static readonly string SingleArg = Core("System.Single");
    public static readonly string AttributeArg = Game(AttributeTypeClass);

    public static readonly string StringComparer =
        "System.Collections.Generic.GenericEqualityComparer`1[" + StringArg + "]";
    public static readonly string AttributeComparer =
        "System.Collections.Generic.EnumEqualityComparer`1[" + AttributeArg + "]";

    public static readonly NrbfClassLayout Vector3Layout = new(Vector3DataClass, true,
        NrbfMember.Single("x"), NrbfMember.Single("y"), NrbfMember.Single("z"));

    public static readonly NrbfClassLayout QuaternionLayout = new(QuaternionDataClass, true,
        NrbfMember.Single("x"), NrbfMember.Single("y"), NrbfMember.Single("z"), NrbfMember.Single("w"));

    public static readonly NrbfClassLayout AttributeLayout = new(AttributeTypeClass, true, NrbfMember.Int32(EnumValueMember));

    public static readonly NrbfClassLayout StringComparerLayout = new(StringComparer, false);
    public static readonly NrbfClassLayout AttributeComparerLayout = new(AttributeComparer, false);

    private static NrbfMember Vec(string name) => NrbfMember.GameClass(name, Vector3DataClass);
    private static NrbfMember Rot(string name) => NrbfMember.GameClass(name, QuaternionDataClass);
    private static NrbfMember Map(string name, MapShape shape) => NrbfMember.SystemClass(name, shape.DictionaryClass);

    public static readonly MapShape StringInt = new(StringArg, Int32Arg, NrbfMember.Int32(ValueMember));
    public static readonly MapShape StringFloat = new(StringArg, SingleArg, NrbfMember.Single(ValueMember));
    public static readonly MapShape StringString = new(StringArg, StringArg, NrbfMember.String(ValueMember));
    public static readonly MapShape AttributeFloat = new(AttributeArg, SingleArg, NrbfMember.Single(ValueMember));
    public static readonly MapShape SpawnedMap = RecordMap(SaveSpawnedDataClass);
    public static readonly MapShape CharacterMap = RecordMap(SaveCharacterDataClass);
    public static readonly MapShape ColonistMap = RecordMap(SaveColonistDataClass);
    public static readonly MapShape NpcMap = RecordMap(SaveNPCDataClass);
    public static readonly MapShape ZoneMap = RecordMap(SaveZoneDataClass);
    public static readonly MapShape BuildingMap = RecordMap(SaveConstructionDataClass);
    public static readonly MapShape ItemMap = RecordMap(SaveItemDataClass);
    public static readonly MapShape InventoryMap = RecordMap(InventoryDataClass);

    private static MapShape RecordMap(string recordClass) =>
        new(StringArg, Game(recordClass), NrbfMember.GameClass(ValueMember, recordClass));

    public static readonly NrbfClassLayout SpawnedLayout = new(SaveSpawnedDataClass, true,
        NrbfMember.String("id"), NrbfMember.String("scene"), Vec("pos"), Rot("rot"), NrbfMember.Boolean("spawned"));

    public static readonly NrbfClassLayout CharacterLayout = new(SaveCharacterDataClass, true,
        NrbfMember.String("id"), NrbfMember.String("scene"), Vec("pos"), Rot("rot"),
        NrbfMember.Int32("xp"), NrbfMember.Int32("gold"), NrbfMember.Boolean("spawned"));

    public static readonly NrbfClassLayout ZoneLayout = new(SaveZoneDataClass, true,
        NrbfMember.String("scene"), Vec("pos"), NrbfMember.Single("size"), NrbfMember.Boolean("spawned"));

    public static readonly NrbfClassLayout BuildingLayout = new(SaveConstructionDataClass, true,
        NrbfMember.String("id"), NrbfMember.String("scene"), Vec("pos"), Rot("rot"), NrbfMember.Boolean("spawned"),
        NrbfMember.Boolean("built"), NrbfMember.Single("build_progress"), Map("build_items", StringInt));

    public static readonly NrbfClassLayout ItemLayout = new(SaveItemDataClass, true,
        NrbfMember.String("id"), NrbfMember.String("scene"), Vec("pos"), NrbfMember.Int32("quantity"), NrbfMember.Boolean("spawned"));

    public static readonly NrbfClassLayout NpcLayout = new(SaveNPCDataClass, true,
        NrbfMember.String("id"), NrbfMember.String("scene"), NrbfMember.Boolean("spawned"),
        NrbfMember.String("action"), NrbfMember.String("target"), Vec("tpos"));

    public static readonly NrbfClassLayout ColonistLayout = new(SaveColonistDataClass, true,
        NrbfMember.String("id"), NrbfMember.String("scene"), NrbfMember.Boolean("spawned"),
        NrbfMember.String("action"), NrbfMember.String("target"), NrbfMember.String("work"), Vec("tpos"),
        Map("attributes", AttributeFloat), Map("disabled_actions", StringInt));

    public static readonly NrbfClassLayout InventoryLayout = new(InventoryDataClass, true, Map("items", StringInt));

    public static readonly NrbfClassLayout EventLayout = new(SaveEventDataClass, true,
        Map("trigger_counts", StringInt), Map("trigger_interval", StringFloat), Map("custom_values_int", StringInt),
        Map("custom_values_float", StringFloat), Map("custom_values_str", StringString), NrbfMember.String("current_event"));

    public static readonly NrbfClassLayout QuestLayout = new(SaveQuestDataClass, true,
        Map("quests_status", StringInt), Map("quests_progress", StringInt));

    public static readonly NrbfClassLayout SaveDataLayout = new(SaveDataClass, true,
        NrbfMember.String("filename"), NrbfMember.String("version"), NrbfMember.DateTime("last_save"),
        Vec("camera_pos"), Rot("camera_rot"), NrbfMember.String("current_scene"),
        NrbfMember.Int32("world_seed"), NrbfMember.Int32("day"), NrbfMember.Single("day_time"), NrbfMember.Single("play_time"),
        NrbfMember.Single("master_volume"), NrbfMember.Single("music_volume"), NrbfMember.Single("sfx_volume"),
        NrbfMember.GameClass("event_data", SaveEventDataClass), NrbfMember.GameClass("quest_data", SaveQuestDataClass),
        Map("unique_ints", StringInt), Map("unique_floats", StringFloat), Map("unique_strings", StringString),
        Map("removed_ids", StringInt), Map("hidden_ids", StringInt),
        Map("spawned_objects", SpawnedMap), Map("characters", CharacterMap), Map("colonists", ColonistMap),
        Map("npcs", NpcMap), Map("zones", ZoneMap), Map("buildings", BuildingMap), Map("items", ItemMap),
        Map("inventories", InventoryMap), Map("attributes", AttributeFloat),
        Map("tech_progress", StringFloat), Map("tech_completed", StringInt));
}

/// The class names and layouts of one map type: the dictionary with and without entries, its pair and pair array.
internal sealed class MapShape
{
    public readonly string DictionaryClass;
    public readonly string PairClass;
    public readonly NrbfClassLayout FilledLayout;
    public readonly NrbfClassLayout EmptyLayout;
    public readonly NrbfClassLayout PairLayout;
    public readonly bool AttributeKeys;

    public MapShape(string keyArg, string valueArg, NrbfMember valueMember)
    {
        string args = "[" + keyArg + "," + valueArg + "]";
        DictionaryClass = SaveFormatNames.DictionaryName + args;
        PairClass = SaveFormatNames.KeyValuePairName + args;
        AttributeKeys = keyArg == SaveFormatNames.AttributeArg;
        string comparer = AttributeKeys ? SaveFormatNames.AttributeComparer : SaveFormatNames.StringComparer;
        var keyMember = AttributeKeys
            ? NrbfMember.GameClass(SaveFormatNames.KeyMember, SaveFormatNames.AttributeTypeClass)
            : NrbfMember.String(SaveFormatNames.KeyMember);
        EmptyLayout = new NrbfClassLayout(DictionaryClass, false,
            NrbfMember.Int32(SaveFormatNames.VersionMember),
            NrbfMember.SystemClass(SaveFormatNames.ComparerMember, comparer),
            NrbfMember.Int32(SaveFormatNames.HashSizeMember));
        FilledLayout = new NrbfClassLayout(DictionaryClass, false,
            NrbfMember.Int32(SaveFormatNames.VersionMember),
            NrbfMember.SystemClass(SaveFormatNames.ComparerMember, comparer),
            NrbfMember.Int32(SaveFormatNames.HashSizeMember),
            NrbfMember.SystemClass(SaveFormatNames.PairsMember, PairClass + "[]"));
        PairLayout = new NrbfClassLayout(PairClass, false, keyMember, valueMember);
    }
}
