/*
 * Checks how SaveSystem and SaveData keep saves as .colony files in one folder: which names are
 * accepted, what a write leaves on disk and what survives a failed one. Tests that touch the disk
 * first open a TempSaveFolder, which redirects the data folder on the current thread, so the
 * static save calls after it land in a fresh directory. They then compare the files found there
 * with what the save calls return.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Persistence;

public class SaveSystemTests
{
    [Theory]
    [InlineData("player", true)]
    [InlineData("My Colony 2", true)]
    [InlineData("Ålmund", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("save.colony", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("..\\up", false)]
    [InlineData("C:evil", false)]
    [InlineData("nul\0byte", false)]
    [InlineData("tab\there", false)]
    public void NamesStayPlainFileNamesInsideTheFolder(string? name, bool valid)
    {
        // A single dot is enough to refuse a name, so "save.colony" fails like "..", while inner
        // spaces and letters outside ASCII pass.
        Assert.Equal(valid, SaveSystem.IsValidFilename(name));
    }

    [Fact]
    public void OverlongNamesAreRefused()
    {
        Assert.True(SaveSystem.IsValidFilename(new string('a', SaveSystem.MaxNameLength)));
        Assert.False(SaveSystem.IsValidFilename(new string('a', SaveSystem.MaxNameLength + 1)));
    }

    [Fact]
    public void SavingUnderPlayerWritesPlayerColonyAndRemembersIt()
    {
        using var folder = new TempSaveFolder();
        SaveData.Save("player", new SaveData("x"));

        Assert.True(File.Exists(Path.Combine(folder.Path, "player.colony")));
        Assert.Equal("player", Preferences.GetString("last_save_colony"));
        // Asked again after a reload, so the remembered name has to outlast it.
        Preferences.Reload();
        Assert.Equal("player", SaveSystem.GetLastSave());
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void InvalidNamesWriteReadAndRememberNothing()
    {
        using var folder = new TempSaveFolder();
        SaveSystem.SaveFile("../escape", new SaveData("x"));
        SaveSystem.SetLastSave("a.b");
        Assert.Null(SaveSystem.LoadFile("../escape"));
        Assert.False(SaveSystem.DoesFileExist("../escape"));
        Assert.Empty(Directory.GetFiles(folder.Path));
        // Joined to the folder unchecked, "../escape" would land in its parent, so the parent is
        // searched too.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(folder.Path)!, "escape.colony")));
        Assert.Equal("", SaveSystem.GetLastSave());
    }

    [Fact]
    public void DeleteNeverReachesOutsideTheFolder()
    {
        using var folder = new TempSaveFolder();
        // The victim's name contains the folder's unique name, so runs sharing the temp directory
        // do not collide.
        var outside = Path.Combine(Path.GetDirectoryName(folder.Path)!, Path.GetFileName(folder.Path) + "-victim");
        File.WriteAllText(outside + ".colony", "keep me");
        try
        {
            // Passed without its extension, as save names are, so a plain path join would hit the
            // victim exactly.
            SaveSystem.DeleteFile("../" + Path.GetFileName(outside));
            Assert.True(File.Exists(outside + ".colony"));
        }
        finally { File.Delete(outside + ".colony"); }
    }

    [Fact]
    public void ListingFindsColonyFilesOnly()
    {
        using var folder = new TempSaveFolder();
        SaveSystem.SaveFile("player", new SaveData("player"));
        SaveSystem.SaveFile("alpha", new SaveData("alpha"));
        File.WriteAllText(Path.Combine(folder.Path, "notes.txt"), "hi");
        // The extension fits, but the stem "alpha.old" contains a dot and so is no valid save
        // name.
        File.WriteAllText(Path.Combine(folder.Path, "alpha.old.colony"), "");
        Directory.CreateDirectory(Path.Combine(folder.Path, "sub.colony"));

        var names = SaveSystem.GetAllSave();

        // Sorted first, so the test does not depend on the order of the listing.
        Assert.Equal(new[] { "alpha", "player" }, names.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void ListingAMissingFolderIsEmpty()
    {
        using var folder = new TempSaveFolder();
        // Disposing the folder later finds it gone; the DirectoryNotFoundException is an
        // IOException, which Dispose swallows.
        Directory.Delete(folder.Path);
        Assert.Empty(SaveSystem.GetAllSave());
    }

    [Fact]
    public void AFailedWriteIsLoggedAndNothingThrows()
    {
        using var folder = new TempSaveFolder();
        var blocker = Path.Combine(folder.Path, "file");
        File.WriteAllText(blocker, "");
        // The parent of this folder is a plain file, so the directory cannot be created and the
        // write must fail.
        using var blocked = AppPaths.UseFolderOnThisThread(Path.Combine(blocker, "saves"));

        SaveData.Save("alpha", new SaveData("x"));

        Assert.Single(TempSaveFolder.Warnings("Error Saving Data "));
        // The name counts as loaded even though its write failed.
        Assert.Equal("alpha", SaveData.file_loaded);
    }

    [Fact]
    public void ASaveInterruptedBeforeTheReplaceLeavesTheOldFileLoadable()
    {
        using var folder = new TempSaveFolder();
        SaveSystem.SaveFile("alpha", new SaveData("alpha") { day = 2 });
        string? temp = null;
        // The hook runs once the temp file is written and before it replaces the save; throwing
        // here stands in for a crash between the two.
        SaveSystem.afterTempWritten = path =>
        {
            temp = path;
            Assert.True(new FileInfo(path).Length > 0);
            throw new IOException("power cut");
        };

        SaveSystem.SaveFile("alpha", new SaveData("alpha") { day = 5 });
        SaveSystem.afterTempWritten = null;

        Assert.NotNull(temp);
        // The temp file lies beside the save, so replacing the save never crosses volumes.
        Assert.Equal(Path.GetDirectoryName(folder.FileOf("alpha")), Path.GetDirectoryName(temp));
        Assert.Contains(TempSaveFolder.Warnings("Error Saving Data "), m => m.Contains("power cut"));
        // Day 2 comes from the first save; the interrupted one held day 5.
        Assert.Equal(2, SaveSystem.LoadFile("alpha")!.day);
        Assert.Equal(new[] { "alpha" }, SaveSystem.GetAllSave());
    }

    [Fact]
    public void ATempFileLeftByACrashDoesNotDisturbTheNextSave()
    {
        using var folder = new TempSaveFolder();
        SaveSystem.SaveFile("alpha", new SaveData("alpha") { day = 2 });
        File.WriteAllBytes(folder.FileOf("alpha") + ".tmp", new byte[] { 1, 2, 3 });

        Assert.Equal(2, SaveSystem.LoadFile("alpha")!.day);
        SaveSystem.SaveFile("alpha", new SaveData("alpha") { day = 6 });
        Assert.Equal(6, SaveSystem.LoadFile("alpha")!.day);
        // The leftover did not block the new save, and its name is free again afterwards.
        Assert.False(File.Exists(folder.FileOf("alpha") + ".tmp"));
    }
}
