/*
 * Supplies the sample records and conversions shared by the save tests. Filled builds a rich
 * record mostly through SaveData's own methods, while Sparse removes maps at several depths to
 * exercise the repair of missing data. Bytes and Read go straight to SaveFileFormat and touch no
 * disk, and Json turns a record into text so that two records can be compared. Other tests look
 * for particular values set here, such as day 17, so changing one can break them.
 */
namespace Hearthvale.Tests.Persistence;

internal static class SaveFixtures
{
    /// A record with every field set to something other than its default and every map holding entries.
    public static SaveData Filled()
    {
        // The 1234567 extra ticks are 0.1234567 seconds, a fraction that would be lost if the time
        // were kept only to the millisecond.
        var d = new SaveData("alpha")
        {
            version = "9.9.9",
            last_save = new DateTime(2024, 5, 17, 13, 45, 12, DateTimeKind.Local).AddTicks(1234567),
            camera_pos = new Vector3Data(1.5f, -2.25f, 1e-7f),
            camera_rot = new QuaternionData(0.1f, 0.2f, 0.3f, 0.9f),
            current_scene = "valley",
            world_seed = -123456,
            day = 17,
            day_time = 23.999f,
            play_time = 98765.5f,
            master_volume = 0.5f,
            music_volume = 0.25f,
            sfx_volume = 0f,
        };
        d.event_data.SetTriggerCount("intro", 2);
        d.event_data.SetLastInterval("intro", 30.5f);
        d.event_data.SetCustomInt("wolves", -4);
        d.event_data.SetCustomFloat("luck", 0.75f);
        // The text has 14 characters but 17 bytes in UTF-8 (two for the first letter, three for
        // the snowman), so a length counted in characters would cut it short. The quotes also need
        // escaping in JSON.
        d.event_data.SetCustomString("hero", "Ålmund \"the\" ☃");
        d.event_data.current_event = "raid";
        d.quest_data.StartQuest("q1");
        // One quest is left running and one completed, so the map holds two different states.
        d.quest_data.StartQuest("q2");
        d.quest_data.CompleteQuest("q2");
        d.quest_data.SetQuestProgress("q1", "logs", 7);

        d.SetCustomInt("tree1_res", 3);
        d.SetCustomFloat("tree1_hp", 12.5f);
        d.SetCustomString("sign_text", "");
        // SaveSafetyTests searches the file for the bytes of this text to damage it, so the
        // wording must stay the same in both places.
        d.SetCustomString("motto", "Warm hearths");
        d.RemoveObject("rock7");
        d.HideObject("cave2");
        var sp = d.GetSpawnedObject("sp1");
        sp.id = "wolf_den"; sp.scene = "valley"; sp.pos = new Vector3Data(1, 2, 3); sp.rot = new QuaternionData(0, 1, 0, 0); sp.spawned = true;
        var ch = d.GetCharacter("col1");
        ch.id = "settler"; ch.scene = "valley"; ch.pos = new Vector3Data(4, 0, -4); ch.rot = new QuaternionData(0, 0.7071f, 0, 0.7071f);
        ch.xp = 5; ch.gold = -2; ch.spawned = true;
        // Only the id is set, leaving one character with its other fields at their defaults beside
        // the fully set "col1".
        d.GetCharacter("wolf3").id = "wolf";
        // GetColonist hands back the object held in the map, so the assignments below land in the
        // record without being stored again.
        var co = d.GetColonist("col1");
        co.id = "settler"; co.scene = "valley"; co.spawned = true; co.action = "chop"; co.target = "tree1"; co.work = "woodcut";
        co.tpos = new Vector3Data(9, 0, 9);
        co.SetAttributeValue(AttributeType.Hunger, 80f);
        co.SetAttributeValue(AttributeType.Energy, 55.5f);
        co.SetActionEnabled("fish", false);
        co.SetActionEnabled("chop", true);
        var npc = d.GetNPC("trader1");
        npc.id = "trader"; npc.scene = "valley"; npc.spawned = true; npc.action = "walk"; npc.target = "hq"; npc.tpos = new Vector3Data(-1, 0, 2);
        var zone = d.GetZone("zone1");
        zone.scene = "valley"; zone.pos = new Vector3Data(10, 0, 10); zone.size = 6.5f; zone.spawned = true;
        var b = d.GetBuilding("house1");
        b.id = "house"; b.scene = "valley"; b.pos = new Vector3Data(3, 0, 3); b.rot = new QuaternionData(0, 0, 0, 1);
        b.spawned = true; b.built = false; b.build_progress = 0.4f; b.build_items["wood"] = 5; b.build_items["stone"] = 2;
        var item = d.GetItem("it1");
        item.id = "berry"; item.scene = "valley"; item.pos = new Vector3Data(0.5f, 0, 0.5f); item.quantity = 3; item.spawned = true;
        d.GetGlobalInventory().items["wood"] = 40;
        d.GetInventory("col1_bag").items["berry"] = 2;
        d.SetAttributeValue(AttributeType.Happiness, 70f);
        d.SetAttributeValue(AttributeType.Heat, -3f);
        d.AddTechProgress("farming", 1.25f);
        d.CompleteTech("tools", 2);
        return d;
    }

    /// A record as an older file might hold it: maps missing, and the rest empty.
    public static SaveData Sparse()
    {
        var d = new SaveData("beta");
        d.unique_floats = null!;
        d.hidden_ids = null!;
        d.npcs = null!;
        d.attributes = null!;
        d.tech_completed = null!;
        // The whole quest record is missing here, whereas event_data below stays and lacks only
        // one inner map; loading has to repair both cases.
        d.quest_data = null!;
        d.event_data.custom_values_str = null!;
        var co = d.GetColonist("c");
        // These two maps are missing inside entries of other maps, so a repair that looked only at
        // SaveData's own fields would leave them null.
        co.attributes = null!;
        d.GetBuilding("b").build_items = null!;
        return d;
    }

    /// <summary>
    /// Equal text means equal values, and it also requires map entries to come in the same order.
    /// </summary>
    public static string Json(SaveData d) => SaveJson.Serialize(d);

    /// <summary>
    /// Gives the complete file content, trailer included; use StreamBytes where the trailer must be
    /// absent.
    /// </summary>
    public static byte[] Bytes(SaveData d)
    {
        var ms = new MemoryStream();
        SaveFileFormat.Write(ms, d);
        return ms.ToArray();
    }

    /// The stream alone, without the trailer: a file as the old formatter writes it, for tests that edit the stream.
    public static byte[] StreamBytes(SaveData d) => Bytes(d)[..^SaveFileFormat.TrailerLength];

    /// <summary>
    /// Does not run FixData, so missing maps come back as null.
    /// </summary>
    public static SaveData Read(byte[] bytes) => SaveFileFormat.Read(new MemoryStream(bytes));
}
