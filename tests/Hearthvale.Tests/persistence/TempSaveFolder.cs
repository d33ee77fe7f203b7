using Hearthvale.Engine;

namespace Hearthvale.Tests.Persistence;

/// Points the data folder and the preferences at a fresh temporary folder and starts with no current game.
public sealed class TempSaveFolder : IDisposable
{
    private readonly string? previous;
    public string Path { get; }

    public TempSaveFolder()
    {
        previous = Environment.GetEnvironmentVariable(AppPaths.DataDirVariable);
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hv-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, Path);
        Preferences.Reload();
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
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, previous);
        Preferences.Reload();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
