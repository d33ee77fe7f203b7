/*
 * Drives SaveSystem and SaveData against real files in a temporary folder and breaks them on
 * purpose: full disk, blocked path, oversized record, flipped byte, leftover files. Four names
 * matter for each save: the file itself, ".tmp" while writing, ".bak" for the previous good save
 * and ".damaged" for a copy of a broken one. Tests tell generations of a save apart by their day
 * number. Failures are checked both in the logged warnings and in LastProblem, the text meant for
 * the player.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Persistence;

/// Saves that are never lost and never lie: failed writes say so and keep the old file, damaged files are kept
/// and fall back on their backup, nothing half written is left lying around.
public class SaveSafetyTests
{
    private const string Name = "colony";

    /// <summary>
    /// Records differ only in their day, so the day read back tells which save a file holds.
    /// </summary>
    private static SaveData Record(int day)
    {
        var d = SaveFixtures.Filled();
        d.day = day;
        return d;
    }

    /// A flipped byte in the middle of the stream, where it changes a value rather than the stream's shape.
    private static void Damage(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Finds the motto set by SaveFixtures.Filled; the text must be in the file, or the index
        // would be -1 and the next line would throw.
        int at = bytes.AsSpan().IndexOf("Warm hearths"u8);
        // Flipping this bit turns "W" (0x57) into "w" (0x77). The length stays the same and the
        // stream still parses, so only the checksum can notice.
        bytes[at] ^= 0x20;
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void AFullDiskDuringASaveKeepsTheOldFileReportsFailureAndLeavesNoTemporaryFile()
    {
        // The device exists on Linux; elsewhere the test ends here and checks nothing.
        if (!File.Exists("/dev/full")) return;
        using var folder = new TempSaveFolder();
        Assert.True(SaveSystem.SaveFile(Name, Record(3)));
        var before = File.ReadAllBytes(folder.FileOf(Name));
        // The temporary file lands on a device that is always full, and the log already found its disk full.
        File.CreateSymbolicLink(folder.FileOf(Name) + ".tmp", "/dev/full");
        // The log is shared static state, so the finally below closes it even when an assertion
        // fails; otherwise later tests would go on logging to the full device.
        Log.OpenFile("/dev/full");
        Log.Info("the log file is on a full disk");
        try
        {
            Assert.False(SaveData.Save(Name, Record(4)));
        }
        finally { Log.CloseFile(); }

        Assert.Equal(before, File.ReadAllBytes(folder.FileOf(Name)));
        // LinkTarget is checked as well because it reports a link that is still there even where
        // File.Exists answers false.
        Assert.False(File.Exists(folder.FileOf(Name) + ".tmp") || new FileInfo(folder.FileOf(Name) + ".tmp").LinkTarget != null);
        var warning = Assert.Single(TempSaveFolder.Warnings("Error Saving Data " + folder.FileOf(Name)));
        Assert.Contains("no space left on the disk", warning);
        Assert.Equal($"The game could not be saved as {folder.FileOf(Name)}: there is no space left on the disk.", SaveSystem.LastProblem);
    }

    [Fact]
    public void ASaveThatCannotBeWrittenIsAFailureEvenWithAnOlderFilePresent()
    {
        using var folder = new TempSaveFolder();
        Assert.True(SaveSystem.SaveFile(Name, Record(3)));
        var before = File.ReadAllBytes(folder.FileOf(Name));
        // A directory with the temporary file's name cannot be opened as a file, which forces a
        // write failure on any platform.
        Directory.CreateDirectory(folder.FileOf(Name) + ".tmp");
        string? told = null;
        SaveSystem.ProblemReported += s => told = s;

        Assert.False(SaveData.Save(Name, Record(4)));

        Assert.Equal(before, File.ReadAllBytes(folder.FileOf(Name)));
        Assert.NotNull(told);
        Assert.StartsWith("The game could not be saved as " + folder.FileOf(Name), told);
        Assert.Equal(3, SaveSystem.LoadFile(Name)!.day);
    }

    [Theory]
    [InlineData("entries")]
    [InlineData("text")]
    [InlineData("key")]
    [InlineData("size")]
    public void ARecordTooLargeToReadBackIsRefusedAtWritingAndTheOldFileStays(string what)
    {
        using var folder = new TempSaveFolder();
        Assert.True(SaveSystem.SaveFile(Name, Record(3)));
        var before = File.ReadAllBytes(folder.FileOf(Name));
        var big = Record(4);
        switch (what)
        {
            case "entries":
                // The loop runs once more than the limit allows, so these entries alone are too
                // many.
                for (int i = 0; i <= SaveReadLimits.MaxEntriesPerMap; i++) big.removed_ids["r" + i] = 1;
                break;
            case "text":
                big.current_scene = new string('x', SaveReadLimits.MaxTextLength + 1);
                break;
            case "key":
                // Keys have a limit of their own, so a long key is tested apart from a long text.
                big.GetColonist("c").SetActionEnabled(new string('k', SaveReadLimits.MaxKeyLength + 1), false);
                break;
            case "size":
                // Each text just under the limit and each one different: no repeat is written as a reference.
                var text = new string('y', SaveReadLimits.MaxTextLength - 8);
                // Dividing and adding one always passes the limit: with a file limit of 100 and
                // texts of 30, four texts make 120.
                for (int i = 0; i < SaveReadLimits.MaxFileBytes / text.Length + 1; i++)
                    big.unique_strings["t" + i] = i.ToString("D8") + text;
                break;
        }

        Assert.False(SaveSystem.SaveFile(Name, big));

        Assert.Equal(before, File.ReadAllBytes(folder.FileOf(Name)));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        Assert.Contains("the game holds more than a save can keep", Assert.Single(TempSaveFolder.Warnings("Error Saving Data ")));
    }

    /// What the writer accepts the reader takes back, within its memory ceiling: a map as large as a map may be,
    /// and the records that cost reading the most for their size (each holding an empty map).
    [Theory]
    [InlineData("marks")]
    [InlineData("inventories")]
    public void TheCostliestRecordsTheWriterAcceptsReadBack(string shape)
    {
        using var folder = new TempSaveFolder();
        // Starts from a new record rather than Filled, so the loop alone decides how many entries
        // the map holds.
        var d = new SaveData(Name);
        if (shape == "marks")
            for (int i = 0; i < SaveReadLimits.MaxEntriesPerMap; i++) d.removed_ids["r" + i] = 1;
        else
            for (int i = 0; i < 600_000; i++) d.inventories["c" + i] = new InventoryData();

        Assert.True(SaveSystem.SaveFile(Name, d));

        var back = SaveSystem.LoadFile(Name);
        Assert.NotNull(back);
        // Only one of the two maps is filled in each case, so the sum counts the entries for both
        // shapes.
        Assert.Equal(d.removed_ids.Count + d.inventories.Count, back!.removed_ids.Count + back.inventories.Count);
    }

    [Fact]
    public void AFlippedByteIsRefusedByTheTrailerAndAFileWithoutOneIsReadAsItIs()
    {
        using var folder = new TempSaveFolder();
        Assert.True(SaveSystem.SaveFile(Name, Record(5)));
        Damage(folder.FileOf(Name));

        Assert.Null(SaveSystem.LoadFile(Name));
        Assert.Contains("the file is damaged (its checksum does not match", Assert.Single(TempSaveFolder.Warnings("Error Loading Data ")));
        // The player's message leaves out the checksum detail, which appears only in the logged
        // warning.
        Assert.Equal($"The save {folder.FileOf(Name)} could not be loaded: the file is damaged.", SaveSystem.LastProblem);

        // A file of the old formatter ends at its end record.
        File.WriteAllBytes(folder.FileOf("old"), SaveFileFormatTests.FormatterBytes(Record(6)));
        Assert.Equal(SaveFixtures.Json(Record(6)), SaveFixtures.Json(SaveSystem.LoadFile("old")!));
    }

    [Fact]
    public void ADamagedSaveIsKeptAndTheGameGoesOnFromItsBackup()
    {
        using var folder = new TempSaveFolder();
        Assert.True(SaveSystem.SaveFile(Name, Record(7)));
        // The second save is what creates the backup: day 7 moves to ".bak" when day 8 takes its
        // place.
        Assert.True(SaveSystem.SaveFile(Name, Record(8)));
        Assert.Equal(7, SaveSystem.LoadBackup(Name)!.day);
        Damage(folder.FileOf(Name));
        var damaged = File.ReadAllBytes(folder.FileOf(Name));
        // Drops earlier warnings so that the Single below counts only what AutoLoad reports.
        Log.ClearRecent();

        var data = SaveData.AutoLoad(Name);

        Assert.Equal(7, data.day);
        // The loaded name stays that of the save and not of its backup, so the next save goes to
        // the usual file.
        Assert.Equal(Name, SaveData.file_loaded);
        Assert.Equal(damaged, File.ReadAllBytes(folder.FileOf(Name) + ".damaged"));
        var fallback = Assert.Single(TempSaveFolder.Warnings("The save "));
        Assert.Contains(folder.FileOf(Name), fallback);
        Assert.Contains(folder.FileOf(Name) + ".bak", fallback);
        Assert.Equal(fallback, SaveSystem.LastProblem);

        // Saving over the damaged file keeps the good backup and the damaged copy as they are.
        Assert.True(SaveData.Save(Name, data));
        // Had the damaged day 8 file been moved to ".bak" as a normal save does, the only good
        // copy would be gone.
        Assert.Equal(7, SaveSystem.LoadBackup(Name)!.day);
        Assert.Equal(damaged, File.ReadAllBytes(folder.FileOf(Name) + ".damaged"));
        Assert.Equal(7, SaveSystem.LoadFile(Name)!.day);
    }

    [Fact]
    public void ADamagedFileIsCopiedBeforeASaveReplacesIt()
    {
        using var folder = new TempSaveFolder();
        File.WriteAllBytes(folder.FileOf(Name), new byte[] { 0, 1, 2, 3 });

        Assert.True(SaveSystem.SaveFile(Name, Record(2)));

        Assert.Equal(new byte[] { 0, 1, 2, 3 }, File.ReadAllBytes(folder.FileOf(Name) + ".damaged"));
        // The unreadable file must not become a backup; it survives only as the ".damaged" copy.
        Assert.False(File.Exists(folder.FileOf(Name) + ".bak"));
        Assert.Equal(2, SaveSystem.LoadFile(Name)!.day);
    }

    [Fact]
    public void LeftoversOfInterruptedSavesAreRemovedAtStart()
    {
        using var folder = new TempSaveFolder();
        Assert.True(SaveSystem.SaveFile(Name, Record(2)));
        File.WriteAllText(folder.FileOf(Name) + ".tmp", "half");
        // This leftover has no finished save beside it, so the cleanup cannot rely on going
        // through existing saves.
        File.WriteAllText(folder.FileOf("other") + ".tmp", "half");
        File.WriteAllText(Path.Combine(folder.Path, Preferences.FileName + ".tmp"), "half");
        File.WriteAllText(Path.Combine(folder.Path, "notes.tmp"), "mine");

        SaveSystem.RemoveLeftovers();

        Assert.Empty(Directory.GetFiles(folder.Path, "*.colony.tmp"));
        Assert.False(File.Exists(Path.Combine(folder.Path, Preferences.FileName + ".tmp")));
        // A ".tmp" file that follows none of the game's names belongs to someone else and must
        // stay, so the cleanup may not sweep by extension alone.
        Assert.True(File.Exists(Path.Combine(folder.Path, "notes.tmp")));
        Assert.Equal(2, SaveSystem.LoadFile(Name)!.day);
    }
}
