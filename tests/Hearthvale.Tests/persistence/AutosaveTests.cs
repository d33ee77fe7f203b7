/*
 * Most tests move the clock to just before midnight and step one frame, so that a new day starts
 * an autosave, then wait for the writing thread before reading the result or the files. The
 * afterTempWritten hook lets a test hold the writer, or make it fail, between the temporary file
 * and the final one. The remaining tests check the naming rules and the copying of the record
 * directly, without passing a day.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Persistence;

/// Autosaves at each new day: three kept under their own names, written from a copy on another thread, and a
/// failed one never touching the others.
public sealed class AutosaveTests : IDisposable
{
    private readonly GameSceneRig rig = new();

    public void Dispose() => rig.Dispose();

    private Autosave Saver => Autosave.Of(rig.World);

    // The clock crosses midnight in the next frame; the autosave it starts is waited for.
    private AutosaveResult NextDay()
    {
        // Hours of the day: about a third of a game second is left before midnight.
        SaveData.Get()!.day_time = 23.9999f;
        rig.Host.Step();
        // Blocks until the writing has ended. Without it the next day could begin while the
        // previous autosave is still being written.
        return Saver.Wait()!;
    }

    [Fact]
    public void Each_new_day_is_autosaved_and_only_the_last_three_are_kept_listed_as_autosaves()
    {
        var save = SaveData.Get()!;
        Assert.Equal("player", save.filename);
        Assert.True(TheGame.Get()!.Save("player"));
        var written = new List<string>();
        // Four days over three slots, so the fourth autosave goes back to slot 1 and replaces the
        // oldest.
        for (int i = 0; i < 4; i++) written.Add(NextDay().Name);

        Assert.Equal(new[] { "player-autosave-1", "player-autosave-2", "player-autosave-3", "player-autosave-1" }, written);
        var files = Directory.GetFiles(rig.DataDir, "*autosave*").Select(Path.GetFileName).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "player-autosave-1.colony", "player-autosave-2.colony", "player-autosave-3.colony" }, files);

        var list = SaveSystem.ListSaves();
        Assert.Equal(4, list.Count);
        Assert.False(list.Single(s => s.name == "player").is_autosave);
        var newest = list.First(s => s.is_autosave);
        // The game starts on day 1, so the four autosaves hold days 2, 3, 4 and 5. Slot 1 had day
        // 2 and now has day 5, which leaves 3 and 4 in the other two.
        Assert.Equal(("player-autosave-1", 5), (newest.name, newest.day));
        Assert.Equal(new[] { 3, 4 }, list.Where(s => s.is_autosave && s.name != "player-autosave-1").Select(s => s.day).OrderBy(d => d));
        Assert.All(list, s => Assert.True(s.readable));

        // the game goes on under its own name; the autosaves load like any save
        Assert.Equal("player", SaveData.Get()!.filename);
        Assert.Equal("player", SaveSystem.GetLastSave());
        Assert.Equal(5, SaveSystem.LoadFile("player-autosave-1")!.day);
    }

    [Fact]
    public void The_record_is_copied_in_the_frame_and_changes_made_while_it_is_written_do_not_reach_the_file()
    {
        using var gate = new ManualResetEventSlim();
        // Keeps the writing thread waiting until the test opens the gate. The ten seconds keep it
        // from hanging for good if an assertion fails first.
        Saver.afterTempWritten = _ => gate.Wait(TimeSpan.FromSeconds(10));
        var save = SaveData.Get()!;
        save.SetCustomInt("rock_value", 7);
        save.GetGlobalInventory().items["wood"] = 12;
        save.day_time = 23.9999f;
        rig.Host.Step();
        Assert.True(Saver.IsWriting);

        // the game goes on while the copy is written
        save.SetCustomInt("rock_value", 1);
        save.GetGlobalInventory().items["wood"] = 40;
        rig.Host.Step(3);
        gate.Set();
        var result = Saver.Wait()!;
        Assert.True(result.Written);

        var file = SaveSystem.LoadFile(result.Name)!;
        Assert.Equal(7, file.GetCustomInt("rock_value"));
        Assert.Equal(12, file.GetGlobalInventory().items["wood"]);
        // The copy bears the name of its autosave.
        Assert.Equal(result.Name, file.filename);
        Assert.Equal(1, save.GetCustomInt("rock_value"));
    }

    [Fact]
    public void A_crash_while_one_is_written_leaves_the_others_loadable_and_says_so()
    {
        NextDay();
        NextDay();
        var before = File.ReadAllBytes(rig.FileOf("player-autosave-1"));
        // Thrown when the temporary file is written but has not yet taken the place of the real
        // one.
        Saver.afterTempWritten = _ => throw new IOException("the machine went down");
        NextDay();
        NextDay();
        Saver.afterTempWritten = null;

        Assert.False(Saver.Last!.Written);
        Assert.Contains("could not be saved", SaveSystem.LastProblem);
        // Byte for byte the same: neither failed attempt reached a finished file. Slot 3 never
        // came to exist, and the temporary files are cleared away.
        Assert.Equal(before, File.ReadAllBytes(rig.FileOf("player-autosave-1")));
        Assert.Equal(2, SaveSystem.LoadFile("player-autosave-1")!.day);
        Assert.Equal(3, SaveSystem.LoadFile("player-autosave-2")!.day);
        Assert.Empty(Directory.GetFiles(rig.DataDir, "*.tmp"));
        Assert.False(File.Exists(rig.FileOf("player-autosave-3")));
    }

    /// <summary>
    /// Only a real slot number after "-autosave-" makes an autosave name. 9 is no slot and x is no
    /// number, so those names are the game's own and stay whole.
    /// </summary>
    [Theory]
    [InlineData("player", "player", false)]
    [InlineData("player-autosave-2", "player", true)]
    [InlineData("my-autosave-9", "my-autosave-9", false)]
    [InlineData("a-autosave-x", "a-autosave-x", false)]
    public void Autosave_names_are_told_from_the_games_own(string name, string baseName, bool isAutosave)
    {
        Assert.Equal(baseName, Autosave.BaseName(name));
        Assert.Equal(isAutosave, Autosave.IsAutosaveName(name));
    }

    [Fact]
    public void A_long_name_is_cut_so_its_autosave_names_stay_valid()
    {
        // The suffix takes 11 characters, so a base name already at the limit has to lose at least
        // that many.
        var name = Autosave.SlotName(new string('n', SaveSystem.MaxNameLength), 3);
        Assert.True(SaveSystem.IsValidFilename(name));
        Assert.EndsWith("-autosave-3", name);
    }

    [Fact]
    public void A_copy_shares_no_map_or_record_with_its_original()
    {
        var save = SaveData.Get()!;
        save.GetBuilding("b1").build_items["wood"] = 3;
        save.GetColonist("c1").SetAttributeValue(AttributeType.Hunger, 50f);
        save.event_data.SetCustomInt("met", 1);
        var copy = SaveCopy.Copy(save);
        // Comparing the serialized text covers the whole record at once, nested maps included.
        Assert.Equal(SaveJson.Serialize(save), SaveJson.Serialize(copy));

        // Changes values inside nested records and adds a new item. Any map shared with the copy
        // would show 9, 5 or 2 there, or the new item.
        save.GetBuilding("b1").build_items["wood"] = 9;
        save.GetColonist("c1").SetAttributeValue(AttributeType.Hunger, 5f);
        save.event_data.SetCustomInt("met", 2);
        save.GetItem("new").quantity = 1;
        Assert.Equal(3, copy.GetBuilding("b1").build_items["wood"]);
        Assert.Equal(50f, copy.GetColonist("c1").GetAttributeValue(AttributeType.Hunger));
        Assert.Equal(1, copy.event_data.GetCustomInt("met"));
        Assert.False(copy.HasItem("new"));
    }
}
