namespace Hearthvale.Engine;

/// Where the player's files live. HEARTHVALE_DATA_DIR overrides everything (tests, players who keep files elsewhere).
public static class AppPaths
{
    public const string DataDirVariable = "HEARTHVALE_DATA_DIR";

    // A folder set for this thread wins over the environment: tests running side by side each keep their own.
    [ThreadStatic] private static string? threadFolder;

    /// Keeps this thread's data and config files in the folder until the returned scope ends.
    public static IDisposable UseFolderOnThisThread(string? folder)
    {
        var previous = threadFolder;
        threadFolder = folder;
        return new Scope(previous);
    }

    private sealed class Scope(string? previous) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            threadFolder = previous;
        }
    }

    private static string? Override
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(threadFolder)) return threadFolder;
            var env = Environment.GetEnvironmentVariable(DataDirVariable);
            return string.IsNullOrWhiteSpace(env) ? null : env;
        }
    }

    public static string DataFolder
    {
        get
        {
            var over = Override;
            if (over != null) return over;
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrWhiteSpace(xdg) ? xdg : Path.Combine(Home, ".local", "share");
            return Path.Combine(root, "hearthvale");
        }
    }

    /// Preferences sit beside the saves when the data folder is overridden, so a test never touches the player's.
    public static string ConfigFolder
    {
        get
        {
            var over = Override;
            if (!string.IsNullOrWhiteSpace(over)) return over;
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var root = !string.IsNullOrWhiteSpace(xdg) ? xdg : Path.Combine(Home, ".config");
            return Path.Combine(root, "hearthvale");
        }
    }

    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    public static string EnsureDataFolder()
    {
        var dir = DataFolder;
        Directory.CreateDirectory(dir);
        return dir;
    }
}
