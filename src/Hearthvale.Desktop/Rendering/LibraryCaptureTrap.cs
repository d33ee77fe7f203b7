using Hearthvale.Engine;
using Raylib_cs;

namespace Hearthvale.Desktop.Rendering;

/// The window library takes its own picture whenever F12 goes down (screenshotNNN.png in the folder the
/// game started from) and offers no switch to stop it. F12 is ours: it writes one picture into the data
/// folder. The library writes beside its remembered working folder, a string it keeps in a buffer that
/// reading the working folder refreshes, so it is pointed once at a private folder that is emptied after
/// every frame in which F12 went down, and removed at the end. The folder (".capture" in the data
/// folder) is the same every time: a game that is killed leaves it behind, and the next start takes it
/// over instead of adding another.
public sealed class LibraryCaptureTrap : IDisposable
{
    public const string CaptureFolder = ".capture";

    private readonly string? folder;

    private LibraryCaptureTrap(string? folder) => this.folder = folder;

    /// Call after the window is open.
    public static LibraryCaptureTrap Set()
    {
        string? folder = null;
        var previous = Directory.GetCurrentDirectory();
        try
        {
            folder = Directory.CreateDirectory(Path.Combine(AppPaths.EnsureDataFolder(), CaptureFolder)).FullName;
            Directory.SetCurrentDirectory(folder);
            unsafe { _ = Raylib.GetWorkingDirectory(); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folder = null;
        }
        finally
        {
            Directory.SetCurrentDirectory(previous);
        }
        var trap = new LibraryCaptureTrap(folder);
        trap.Empty();
        return trap;
    }

    /// Throws away what the library wrote this frame.
    public void Empty()
    {
        if (folder == null) return;
        try
        {
            foreach (var file in Directory.GetFiles(folder)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (folder == null) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
