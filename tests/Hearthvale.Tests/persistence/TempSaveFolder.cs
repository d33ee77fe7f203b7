/*
 * Gives a test its own save folder: the constructor creates it, redirects AppPaths and resets the
 * static save state and recent log, and Dispose lifts the redirect before deleting it. The
 * redirect is per thread, so each thread that saves needs its own instance.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Persistence;

/// Points the data folder and the preferences at a fresh temporary folder and starts with no current game.
public sealed class TempSaveFolder : IDisposable
{
    private readonly IDisposable folder;
    public string Path { get; }

    public TempSaveFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hv-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        folder = AppPaths.UseFolderOnThisThread(Path);
        SaveData.Unload();
        SaveSystem.afterTempWritten = null;
        Log.ClearRecent();
    }

    public string FileOf(string name) => System.IO.Path.Combine(Path, name + ".colony");

    public static IEnumerable<string> Warnings(string prefix) =>
        Log.Recent.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Message);

    public void Dispose()
    {
        SaveSystem.afterTempWritten = null;
        SaveData.Unload();
        folder.Dispose();
        // Cleanup must not fail a test, for instance one that already deleted the folder.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
