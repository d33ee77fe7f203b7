namespace Hearthvale.Engine;

/// Key–value preferences kept as "key=value" lines in a small file of the config folder.
public static class Preferences
{
    public const string FileName = "preferences.txt";
    // A cache of each file read, by path: threads with folders of their own (tests side by side) each read theirs.
    private static readonly Dictionary<string, Dictionary<string, string>> read = new();
    private static readonly object Gate = new();

    private static string FilePath => Path.Combine(AppPaths.ConfigFolder, FileName);

    private static Dictionary<string, string> Values => ValuesOf(FilePath);

    private static Dictionary<string, string> ValuesOf(string path)
    {
        if (read.TryGetValue(path, out var values)) return values;
        values = new Dictionary<string, string>();
        read[path] = values;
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

    public static string GetString(string key, string fallback = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) ? v : fallback;
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return Values.ContainsKey(key);
    }

    public static void SetString(string key, string value)
    {
        lock (Gate)
        {
            Values[key] = value;
            Save();
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
            if (Values.Remove(key)) Save();
    }

    /// Forget the cached values of this thread's file (tests switch folders, or change the file behind our back).
    public static void Reload()
    {
        lock (Gate) read.Remove(FilePath);
    }

    private static void Save()
    {
        var path = FilePath;
        var tmp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllLines(tmp, ValuesOf(path).Select(kv => Escape(kv.Key) + "=" + Escape(kv.Value)));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Warning($"Preferences {path} not saved: {e.Message}");
            try { File.Delete(tmp); } catch (Exception) { }
        }
    }

    private const string TempSuffix = ".tmp";

    /// Removes the half-written file a crash or a full disk left behind while the preferences were being saved.
    public static void RemoveLeftovers()
    {
        var tmp = FilePath + TempSuffix;
        try { if (File.Exists(tmp)) File.Delete(tmp); }
        catch (Exception e) { Log.Warning($"Preferences {tmp} left behind and not removed: {e.Message}"); }
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("=", "\\e");
    private static string Unescape(string s) => s.Replace("\\e", "=").Replace("\\n", "\n").Replace("\\\\", "\\");
}
