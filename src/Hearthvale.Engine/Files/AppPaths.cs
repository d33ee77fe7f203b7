namespace Hearthvale.Engine;

/// Where the player's files live. HEARTHVALE_DATA_DIR overrides everything (tests, players who keep files elsewhere).
public static class AppPaths
{
    public const string DataDirVariable = "HEARTHVALE_DATA_DIR";

    public static string DataFolder
    {
        get
        {
            var over = Environment.GetEnvironmentVariable(DataDirVariable);
            if (!string.IsNullOrWhiteSpace(over)) return over;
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
            var over = Environment.GetEnvironmentVariable(DataDirVariable);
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
