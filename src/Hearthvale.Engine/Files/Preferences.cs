namespace Hearthvale.Engine;

/// Key–value preferences kept as "key=value" lines in a small file of the config folder.
public static class Preferences
{
    public const string FileName = "preferences.txt";
    private static Dictionary<string, string>? values;
    private static string? loadedFrom;

    private static string FilePath => Path.Combine(AppPaths.ConfigFolder, FileName);

    private static Dictionary<string, string> Values
    {
        get
        {
            var path = FilePath;
            if (values != null && loadedFrom == path) return values;
            values = new Dictionary<string, string>();
            loadedFrom = path;
            try
            {
                if (File.Exists(path))
                    foreach (var line in File.ReadAllLines(path))
                    {
                        int eq = line.IndexOf('=');
                        if (eq > 0) values[Unescape(line[..eq])] = Unescape(line[(eq + 1)..]);
                    }
            }
            catch (Exception e) { Log.Warning($"Preferences {path} unreadable: {e.Message}"); }
            return values;
        }
    }

    public static string GetString(string key, string fallback = "") => Values.TryGetValue(key, out var v) ? v : fallback;
    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void SetString(string key, string value)
    {
        Values[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    /// Forget the cached values (tests switch folders).
    public static void Reload() => values = null;

    private static void Save()
    {
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllLines(tmp, Values.Select(kv => Escape(kv.Key) + "=" + Escape(kv.Value)));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) { Log.Warning($"Preferences {path} not saved: {e.Message}"); }
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("=", "\\e");
    private static string Unescape(string s) => s.Replace("\\e", "=").Replace("\\n", "\n").Replace("\\\\", "\\");
}
