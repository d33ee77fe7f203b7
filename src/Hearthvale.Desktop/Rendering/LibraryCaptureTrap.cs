using Raylib_cs;

namespace Hearthvale.Desktop.Rendering;

/// The window library takes its own picture whenever F12 goes down (screenshotNNN.png in the folder the
/// game started from) and offers no switch to stop it. F12 is ours: it writes one picture into the data
/// folder. The library writes beside its remembered working folder, a string it keeps in a buffer that
/// reading the working folder refreshes, so it is pointed once at a private folder that is emptied after
/// every frame in which F12 went down, and removed at the end.
public sealed class LibraryCaptureTrap : IDisposable
{
    private readonly string? folder;

    private LibraryCaptureTrap(string? folder) => this.folder = folder;

    /// Call after the window is open.
    public static LibraryCaptureTrap Set()
    {
        string? folder = null;
        var previous = Directory.GetCurrentDirectory();
        try
        {
            folder = Directory.CreateTempSubdirectory("hearthvale-capture-").FullName;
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
        return new LibraryCaptureTrap(folder);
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
