/*
 * Covers the save record itself and the static SaveData calls that load, save, delete and switch
 * the current one. Tests of plain record rules build a SaveData directly, while those that touch
 * the current game or the disk first open a TempSaveFolder. SaveData.Save and NewGame make their
 * record current, whereas SaveSystem.SaveFile just writes a file; several tests rely on that
 * difference to make memory and disk disagree. A second class checks the cached lookup of
 * inventory records.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Persistence;

public class SaveDataTests
{
    [Fact]
    public void NewRecordStartsAtDayOneSixInTheMorningWithEmptyMaps()
    {
        using var folder = new TempSaveFolder();
        var d = SaveData.NewGame("fresh");

        Assert.Same(d, SaveData.Get());
        Assert.Equal("fresh", SaveData.file_loaded);
        Assert.Equal("fresh", d.filename);
        Assert.Equal(GameInfo.Version, d.version);
        Assert.True(d.IsVersionValid());
        Assert.Equal((1, 6f, 0), (d.day, d.day_time, d.world_seed));
        Assert.Equal((1f, 1f, 1f), (d.master_volume, d.music_volume, d.sfx_volume));
        Assert.Equal("", d.current_scene);
        Assert.Equal(default, d.camera_rot);
        Assert.True(d.IsNewGame());
        Assert.False(d.IsWorldGenerated());
        Assert.Empty(d.unique_ints);
        Assert.Empty(d.spawned_objects);
        Assert.Empty(d.inventories);
        Assert.Empty(d.attributes);
        Assert.Empty(d.tech_completed);
        Assert.Empty(d.event_data.trigger_counts);
        Assert.Empty(d.quest_data.quests_status);
        // NewGame sets up the record in memory and writes nothing; a file appears when the game is
        // saved.
        Assert.False(File.Exists(folder.FileOf("fresh")));
    }

    /// <summary>
    /// Days count from 1, so the total is (day - 1) * 24 + day_time: day 3 at 12.5 gives 48 + 12.5
    /// = 60.5.
    /// </summary>
    [Theory]
    [InlineData(1, 6f, 6f)]
    [InlineData(3, 12.5f, 60.5f)]
    [InlineData(2, 0f, 24f)]
    public void TotalTimeCountsHoursSinceTheStartOfDayOne(int day, float dayTime, float expected)
    {
        var d = new SaveData("t") { day = day, day_time = dayTime };
        Assert.Equal(expected, d.GetTotalTime());
    }

    /// <summary>
    /// Newness is judged against a small threshold rather than exact zero: 0.00009 is still new,
    /// 0.0002 is not.
    /// </summary>
    [Fact]
    public void PlayTimeBelowATenThousandthStillCountsAsNew()
    {
        var d = new SaveData("t") { play_time = 0.00009f };
        Assert.True(d.IsNewGame());
        d.play_time = 0.0002f;
        Assert.False(d.IsNewGame());
    }

    [Fact]
    public void ResearchProgressAddsUpAndLevelsMarkCompletion()
    {
        var d = new SaveData("t");
        d.AddTechProgress("farm", 0.5f);
        d.AddTechProgress("farm", 0.5f);
        // Removing progress that was never recorded must pass quietly and leave the other entries
        // alone.
        d.RemoveTechProgress("never");
        Assert.Equal(1f, d.GetTechProgress("farm"));
        Assert.True(d.HasTechProgress("farm"));
        d.RemoveTechProgress("farm");
        Assert.False(d.HasTechProgress("farm"));
        Assert.Equal(0f, d.GetTechProgress("farm"));

        Assert.False(d.IsTechCompleted("tools"));
        d.CompleteTech("tools");
        Assert.Equal(1, d.GetTechLevel("tools"));
        // The given level replaces the stored one, and level 0 reads as not completed, so this
        // call undoes the completion above.
        d.CompleteTech("tools", 0);
        Assert.False(d.IsTechCompleted("tools"));
    }

    [Fact]
    public void AttributesAddOnlyToPresentEntriesAndClampToTheGivenMaximum()
    {
        var d = new SaveData("t");
        // Adding to an absent attribute creates no entry, with or without a maximum;
        // SetAttributeValue has to put it there first.
        d.AddAttributeValue(AttributeType.Hunger, 10f);
        d.AddAttributeValue(AttributeType.Hunger, 10f, 100f);
        Assert.False(d.HasAttribute(AttributeType.Hunger));
        Assert.Equal(0f, d.GetAttributeValue(AttributeType.Hunger));

        d.SetAttributeValue(AttributeType.Hunger, 130f, 100f);
        Assert.Equal(100f, d.GetAttributeValue(AttributeType.Hunger));
        d.SetAttributeValue(AttributeType.Hunger, -5f, 100f);
        Assert.Equal(0f, d.GetAttributeValue(AttributeType.Hunger));
        // The sum is clamped at both ends: 0 + 70 is cut to the maximum of 50, and then 50 - 80 is
        // raised to 0.
        d.AddAttributeValue(AttributeType.Hunger, 70f, 50f);
        Assert.Equal(50f, d.GetAttributeValue(AttributeType.Hunger));
        d.AddAttributeValue(AttributeType.Hunger, -80f, 50f);
        Assert.Equal(0f, d.GetAttributeValue(AttributeType.Hunger));
        // Without a maximum there is no upper cap, so 500 is stored as it is and grows to 501.
        d.SetAttributeValue(AttributeType.Hunger, 500f);
        d.AddAttributeValue(AttributeType.Hunger, 1f);
        Assert.Equal(501f, d.GetAttributeValue(AttributeType.Hunger));
    }

    [Fact]
    public void ColonistNeedsFollowTheSameRulesAndActionsStartEnabled()
    {
        var c = new SaveColonistData();
        c.AddAttributeValue(AttributeType.Energy, 5f);
        Assert.False(c.HasAttribute(AttributeType.Energy));
        c.SetAttributeValue(AttributeType.Energy, 150f, 100f);
        Assert.Equal(100f, c.GetAttributeValue(AttributeType.Energy));

        Assert.True(c.IsActionEnabled("fish"));
        c.SetActionEnabled("fish", false);
        Assert.False(c.IsActionEnabled("fish"));
        // The map stores 1 for a disabled action. Enabling it again writes 0 and keeps the key, so
        // a key being present does not mean that the action is off.
        Assert.Equal(1, c.disabled_actions["fish"]);
        c.SetActionEnabled("fish", true);
        Assert.True(c.IsActionEnabled("fish"));
        Assert.Equal(0, c.disabled_actions["fish"]);
    }

    [Fact]
    public void EmptyKeysAreIgnoredAndMissingValuesReadAsDefaults()
    {
        var d = new SaveData("t");
        d.SetCustomInt("", 3);
        // Null has to be caught before it reaches the map, because a Dictionary throws on a null
        // key.
        d.SetCustomInt(null!, 3);
        d.SetCustomFloat("", 1f);
        d.SetCustomString("", "x");
        d.RemoveObject("");
        d.HideObject("");
        Assert.Empty(d.unique_ints);
        Assert.Empty(d.unique_floats);
        Assert.Empty(d.unique_strings);
        Assert.Empty(d.removed_ids);
        Assert.Empty(d.hidden_ids);
        Assert.Equal("", d.GetCustomString("never"));
        Assert.Equal(0, d.GetCustomInt("never"));
        Assert.False(d.IsObjectRemoved(null!));

        // The three kinds of value live in separate maps, so one key can hold an int, a float and
        // a string at once, and RemoveAllCustom has to clear it from all three.
        d.SetCustomInt("k", 1);
        d.SetCustomFloat("k", 2f);
        d.SetCustomString("k", "3");
        d.RemoveAllCustom("k");
        Assert.False(d.HasCustomInt("k") || d.HasCustomFloat("k") || d.HasCustomString("k"));
    }

    [Fact]
    public void RecordsAreCreatedOnFirstAccessAndKeptAfterwards()
    {
        var d = new SaveData("t");
        // HasBuilding must be asked before GetBuilding, because the getter files a new record when
        // it finds none. Code that merely wants to know whether a record exists should use the Has
        // methods.
        Assert.False(d.HasBuilding("b"));
        var b = d.GetBuilding("b");
        Assert.True(d.HasBuilding("b"));
        Assert.Same(b, d.GetBuilding("b"));
        Assert.True(b.built);
        Assert.Empty(b.build_items);
        // The global inventory is an ordinary entry under a reserved key, so both calls return the
        // same object.
        Assert.Same(d.GetInventory("_GLOBAL_"), d.GetGlobalInventory());
        var c = d.GetColonist("c");
        Assert.NotNull(c.attributes);
        Assert.NotNull(c.disabled_actions);
    }

    /// <summary>
    /// One uid is filed in every kind of record used here, so a single RemoveAll shows which are
    /// dropped and which stay.
    /// </summary>
    [Fact]
    public void RemoveAllDropsWorldRecordsButKeepsColonistInventoryAndFreeValues()
    {
        var d = new SaveData("t");
        const string uid = "col1";
        d.GetSpawnedObject(uid);
        d.GetItem(uid);
        d.GetBuilding(uid);
        d.GetZone(uid);
        d.GetCharacter(uid);
        d.GetColonist(uid);
        d.GetNPC(uid);
        d.GetInventory(uid).items["wood"] = 2;
        d.SetCustomInt(uid + "_hp", 5);

        d.RemoveAll(uid);

        // The Has methods are used since the getters would create the records again and hide a
        // failed removal.
        Assert.False(d.HasSpawnedObject(uid) || d.HasItem(uid) || d.HasBuilding(uid) || d.HasZone(uid) || d.HasCharacter(uid));
        // Besides dropping records, RemoveAll marks the uid as removed, and that mark stays until
        // ClearRemovedObject is called.
        Assert.True(d.IsObjectRemoved(uid));
        Assert.True(d.HasColonist(uid));
        Assert.True(d.HasNPC(uid));
        Assert.Equal(2, d.GetInventory(uid).items["wood"]);
        Assert.Equal(5, d.GetCustomInt(uid + "_hp"));

        d.ClearRemovedObject(uid);
        Assert.False(d.IsObjectRemoved(uid));
    }

    /// <summary>
    /// The repair has to reach into nested records too: the maps inside the quest and event data,
    /// colonist "c" and building "b" are checked as well as those on the save itself.
    /// </summary>
    [Fact]
    public void FixDataCreatesEveryMissingMapDownToColonistsAndEventRecords()
    {
        var d = SaveFixtures.Sparse();
        d.FixData();
        Assert.NotNull(d.unique_floats);
        Assert.NotNull(d.hidden_ids);
        Assert.NotNull(d.npcs);
        Assert.NotNull(d.attributes);
        Assert.NotNull(d.tech_completed);
        Assert.NotNull(d.quest_data?.quests_status);
        Assert.NotNull(d.event_data.custom_values_str);
        Assert.NotNull(d.colonists["c"].attributes);
        Assert.NotNull(d.buildings["b"].build_items);
    }

    [Fact]
    public void LoadReadsTheFileOnceUntilUnloaded()
    {
        using var folder = new TempSaveFolder();
        SaveData.Save("alpha", new SaveData("x") { day = 3 });
        // Save has made its record current, so without this Unload the next Load would return that
        // object instead of reading the file.
        SaveData.Unload();

        var first = SaveData.Load("alpha");
        Assert.Equal(3, first!.day);
        Assert.Equal("alpha", SaveData.file_loaded);
        // Writes day 7 to disk behind the current record, which still says day 3. The next Load
        // returns the object in memory, and the new day shows up after Unload.
        SaveSystem.SaveFile("alpha", new SaveData("alpha") { day = 7 });

        Assert.Same(first, SaveData.Load("alpha"));
        Assert.Equal(3, SaveData.Get()!.day);

        SaveData.Unload();
        Assert.False(SaveData.IsLoaded());
        Assert.Equal(7, SaveData.Load("alpha")!.day);
    }

    [Fact]
    public void LoadOfAMissingFileLeavesNoCurrentRecordAndAutoLoadStartsFresh()
    {
        using var folder = new TempSaveFolder();
        SaveData.NewGame("other");
        // A failed load also clears the game that was current before, so callers cannot count on
        // falling back to "other".
        Assert.Null(SaveData.Load("ghost"));
        Assert.Null(SaveData.Get());

        var d = SaveData.AutoLoad("ghost");
        Assert.Equal("ghost", d.filename);
        Assert.Equal("ghost", SaveData.file_loaded);
        Assert.True(d.IsNewGame());
        // Once a record is current, AutoLoad returns it and ignores the name it is given.
        Assert.Same(d, SaveData.AutoLoad("anything"));
    }

    [Fact]
    public void SaveStampsTheRecordMakesItCurrentAndRemembersTheName()
    {
        using var folder = new TempSaveFolder();
        // The bound lies one second in the past, so a stamp stored with coarser precision still
        // passes.
        var before = DateTime.Now.AddSeconds(-1);
        // The name and version are deliberately out of step with what Save should stamp, so the
        // checks below show that both were overwritten.
        var d = new SaveData("old") { version = "0.0.1", day = 4 };

        SaveData.Save("alpha", d);

        Assert.Same(d, SaveData.Get());
        Assert.Equal("alpha", d.filename);
        Assert.Equal("alpha", SaveData.file_loaded);
        Assert.Equal(GameInfo.Version, d.version);
        Assert.True(d.last_save >= before);
        Assert.Equal("alpha", SaveData.GetLastSave());
        Assert.True(SaveData.HasLastSave());
        Assert.True(SaveData.HasSave("alpha"));

        d.day = 5;
        // Saving without a name writes under the record's own filename, and LoadLast finds the
        // file through the name remembered by the earlier save.
        d.Save();
        SaveData.Unload();
        Assert.Equal(5, SaveData.LoadLast().day);
    }

    [Fact]
    public void SaveWithoutANameOrRecordDoesNothing()
    {
        // Both bad calls must leave no trace: no current record, and no save file in the folder.
        using var folder = new TempSaveFolder();
        SaveData.Save("", new SaveData("x"));
        SaveData.Save("alpha", null!);
        Assert.Null(SaveData.Get());
        Assert.Empty(Directory.GetFiles(folder.Path, "*.colony"));
    }

    [Fact]
    public void DeleteOfTheCurrentNameReplacesTheRecordBeforeTheFileGoes()
    {
        using var folder = new TempSaveFolder();
        // Day 9 marks the old record, so day 1 after the delete shows a fresh game under the same
        // name. Deleting the current save therefore never leaves the game without a record here.
        var d = new SaveData("x") { day = 9 };
        SaveData.Save("alpha", d);

        SaveData.Delete("alpha");

        var now = SaveData.Get();
        Assert.NotNull(now);
        Assert.NotSame(d, now);
        Assert.Equal("alpha", now!.filename);
        Assert.Equal(1, now.day);
        Assert.Equal("alpha", SaveData.file_loaded);
        Assert.False(File.Exists(folder.FileOf("alpha")));
    }

    [Fact]
    public void DeleteOfAnotherNameKeepsTheCurrentRecord()
    {
        using var folder = new TempSaveFolder();
        SaveData.Save("beta", new SaveData("x"));
        // NewGame comes after the save of "beta", because that save made "beta" current and the
        // test needs another name to be.
        var d = SaveData.NewGame("alpha");
        SaveData.Delete("beta");
        Assert.Same(d, SaveData.Get());
        Assert.False(SaveData.HasSave("beta"));
    }

    [Fact]
    public void LastSaveIsPlayerWhenNothingIsRemembered()
    {
        using var folder = new TempSaveFolder();
        Assert.Equal("player", SaveData.GetLastSave());
        Assert.False(SaveData.HasLastSave());
        Assert.Equal("player", SaveData.NewGame().filename);
        // A remembered name is returned as it stands, although no file called "kept" was written.
        Preferences.SetString(SaveSystem.LastSaveKey, "kept");
        Assert.Equal("kept", SaveData.GetLastSave());
    }

    [Fact]
    public void A_game_that_was_only_ever_autosaved_goes_on_from_its_newest_autosave_instead_of_starting_afresh()
    {
        using var folder = new TempSaveFolder();
        var older = new SaveData("x") { day = 2, play_time = 40 };
        var newer = new SaveData("x") { day = 3, play_time = 60 };
        Assert.True(SaveSystem.SaveFile(Autosave.SlotName("player", 2), newer));
        Assert.True(SaveSystem.SaveFile(Autosave.SlotName("player", 1), older));
        // Slot 1 was written last and would count as the newest; setting its write time back an
        // hour makes slot 2 the expected choice.
        File.SetLastWriteTimeUtc(folder.FileOf(Autosave.SlotName("player", 1)), DateTime.UtcNow.AddHours(-1));
        // An autosave of another game, which must not be picked for "player". It serves again
        // below, where the save that "camp" has of its own wins over it.
        var other = new SaveData("x") { day = 9 };
        Assert.True(SaveSystem.SaveFile(Autosave.SlotName("camp", 3), other));

        var loaded = SaveData.AutoLoad("player");
        Assert.Equal(3, loaded.day);
        Assert.False(loaded.IsNewGame());
        Assert.Equal(Autosave.SlotName("player", 2), loaded.filename);
        Assert.Equal("player", Autosave.BaseName(loaded.filename));

        // a game with a save of its own goes on from that, however new its autosaves
        SaveData.Unload();
        Assert.True(SaveSystem.SaveFile("camp", new SaveData("x") { day = 1 }));
        Assert.Equal(1, SaveData.AutoLoad("camp").day);
        // and a name with nothing on disk starts afresh
        SaveData.Unload();
        Assert.True(SaveData.AutoLoad("meadow").IsNewGame());
    }

    [Fact]
    public void A_remembered_name_that_is_no_save_name_is_left_out_with_a_warning_naming_the_file_and_key()
    {
        using var folder = new TempSaveFolder();
        // The first line is no readable entry and the second holds a path instead of a save name.
        // The file is written directly, so Preferences must reload to see it.
        File.WriteAllText(Path.Combine(AppPaths.ConfigFolder, Preferences.FileName), "\u0001 garbage\nlast_save_colony=../../etc/passwd\n");
        Preferences.Reload();
        Assert.Equal("player", SaveData.GetLastSave());
        Assert.Equal("player", SaveData.LoadLast().filename);
        // GetLastSave and LoadLast both met the bad value, yet one warning is expected, so it must
        // not be repeated on each read.
        var warning = Assert.Single(TempSaveFolder.Warnings(Path.Combine(AppPaths.ConfigFolder, Preferences.FileName)));
        Assert.Contains("last_save_colony: \"../../etc/passwd\" is not a save name", warning);
    }

    [Fact]
    public void ValueRecordsConvertAndPrintTheirComponents()
    {
        var v = new Vector3Data(new System.Numerics.Vector3(1.5f, -2f, 3f));
        Assert.Equal("[1.5, -2, 3]", v.ToString());
        // The conversion back is implicit, so the record can be assigned wherever a Vector3 is
        // wanted.
        System.Numerics.Vector3 back = v;
        Assert.Equal(new System.Numerics.Vector3(1.5f, -2f, 3f), back);
        var q = new QuaternionData(System.Numerics.Quaternion.Identity);
        // The components print in the order x, y, z, w, which puts the 1 of the identity last.
        Assert.Equal("[0, 0, 0, 1]", q.ToString());

        // Assignment copies the value, so changing the copy leaves v as it was. Code that edits a
        // stored position must write the changed value back.
        var copy = v;
        copy.x = 9f;
        Assert.Equal(1.5f, v.x);
    }
}

/// The inventory record a bag or an equipment keeps between asks, since records of inventories are never removed.
public class KeptRecordTests
{
    [Fact]
    public void The_kept_record_is_the_filed_one_for_each_game_and_key_and_survives_a_table_replaced_by_a_load()
    {
        var first = new SaveData("a");
        var kept = new KeptRecord<InventoryData>();
        // The calls share one kept variable by reference, so each starts from what the previous
        // call left there. The order of the checks is what tests whether a stale record is
        // noticed.
        InventoryData? Of(SaveData? save, string? id) => KeptRecords.Inventory(ref kept, save, id);
        var bag = Of(first, "settler_1");
        Assert.Same(first.GetInventory("settler_1"), bag);
        Assert.Same(bag, Of(first, "settler_1"));
        // the same text in another string is the same key
        Assert.Same(bag, Of(first, new string("settler_1".ToCharArray())));

        // another key, another game, and the same game with its table read again: each its own record
        Assert.Same(first.GetInventory("settler_2"), Of(first, "settler_2"));
        var second = new SaveData("b");
        Assert.Same(second.GetInventory("settler_1"), Of(second, "settler_1"));
        // The game and the key stay the same while the dictionary is replaced, as a load does.
        // Comparing those two alone would hand back a record that is no longer filed.
        second.inventories = new Dictionary<string, InventoryData> { ["settler_1"] = new InventoryData() };
        Assert.Same(second.inventories["settler_1"], Of(second, "settler_1"));

        // A missing game or key gives null even though a record is still kept from the call
        // before.
        Assert.Null(Of(null, "settler_1"));
        Assert.Null(Of(second, null));
    }
}
