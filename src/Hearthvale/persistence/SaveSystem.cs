using Hearthvale.Engine;

namespace Hearthvale;

/// Saved games as files of the data folder, one per save name, and the name of the last save in the preferences.
/// Nothing here throws: failures are logged and read as "no record".
public static class SaveSystem
{
    public const string Extension = ".colony";
    public const string LastSaveKey = "last_save_colony";
    public const int MaxNameLength = 64;

    /// Largest file we agree to read; a real save is a small fraction of this.
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// Test seam: runs after the temporary file is complete and flushed, before it replaces the save.
    internal static Action<string>? afterTempWritten
    {
        get => GameSession.Current.State<Seam>().afterTempWritten;
        set => GameSession.Current.State<Seam>().afterTempWritten = value;
    }

    private sealed class Seam
    {
        public Action<string>? afterTempWritten;
    }

    public static string GetFilePath(string filename) => Path.Combine(AppPaths.DataFolder, filename + Extension);

    private static string GetTempPath(string filename) => GetFilePath(filename) + ".tmp";

    /// IsValidFilename in words, for messages to the player.
    public const string NameRule = "1 to 64 characters, not only blanks, with no '.', '/', '\\', ':' or control characters";

    /// A name that stays a plain file name inside the data folder: no dots (so no extension and no ".."),
    /// no separators of any platform, no control characters, not rooted, not too long.
    public static bool IsValidFilename(string? filename)
    {
        if (string.IsNullOrWhiteSpace(filename)) return false;
        if (filename.Length > MaxNameLength) return false;
        if (filename.Contains('.')) return false;
        foreach (var c in filename)
            if (c == '/' || c == '\\' || c == ':' || char.IsControl(c)) return false;
        if (filename.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        if (Path.IsPathRooted(filename)) return false;
        return true;
    }

    public static void SaveFile(string filename, SaveData data)
    {
        if (!IsValidFilename(filename) || data == null) return;
        string path = GetFilePath(filename);
        string tmp = GetTempPath(filename);
        try
        {
            AppPaths.EnsureDataFolder();
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                SaveFileFormat.Write(stream, data);
                stream.Flush(flushToDisk: true);
            }
            afterTempWritten?.Invoke(tmp);
            // The old save is only replaced by a complete file, so a crash or a full disk leaves it readable.
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Warning("Error Saving Data " + path + ": " + e.Message);
            TryDelete(tmp);
        }
    }

    public static SaveData? LoadFile(string filename)
    {
        if (!IsValidFilename(filename)) return null;
        string path = GetFilePath(filename);
        if (!File.Exists(path)) return null;
        var data = ReadPath(path, out string? error);
        if (data == null) Log.Warning("Error Loading Data " + error);
        return data;
    }

    /// Reads a save file by its path; on failure gives no record and a reason that names the file.
    public static SaveData? ReadPath(string path, out string? error)
    {
        error = null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            if (stream.Length > MaxFileBytes)
                throw new InvalidDataException($"the file is {stream.Length} bytes, more than the {MaxFileBytes} a save may have");
            // Read it whole first: decoding from memory is quicker than from many small file reads.
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            var notes = new List<string>();
            SaveData data;
            data = SaveFileFormat.Read(bytes, bytes.Length, notes);
            if (notes.Count > 0) Log.Warning("Save " + path + " had values out of range: " + string.Join("; ", notes));
            return data;
        }
        catch (Exception e)
        {
            error = path + ": " + Reason(e);
            return null;
        }
    }

    private static string Reason(Exception e) => e switch
    {
        EndOfStreamException => "the file ends too early (" + e.Message + ")",
        _ => e.Message,
    };

    /// Deletes the save of the name. The name is checked like everywhere else, so no other file can be deleted through it.
    public static void DeleteFile(string filename)
    {
        if (!IsValidFilename(filename)) return;
        try
        {
            string path = GetFilePath(filename);
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) { Log.Warning("Error Deleting Data " + e.Message); }
    }

    public static bool DoesFileExist(string filename)
    {
        if (!IsValidFilename(filename)) return false;
        try { return File.Exists(GetFilePath(filename)); }
        catch (Exception) { return false; }
    }

    public static void SetLastSave(string filename)
    {
        if (IsValidFilename(filename)) Preferences.SetString(LastSaveKey, filename);
    }

    public static string GetLastSave() => Preferences.GetString(LastSaveKey, "");

    /// Save names in the data folder, in the folder listing's order.
    public static List<string> GetAllSave()
    {
        var names = new List<string>();
        try
        {
            var dir = AppPaths.DataFolder;
            if (!Directory.Exists(dir)) return names;
            foreach (var file in Directory.EnumerateFiles(dir))
            {
                if (!file.EndsWith(Extension, StringComparison.Ordinal)) continue;
                var name = Path.GetFileName(file);
                int dot = name.IndexOf('.');
                if (dot >= 0) name = name[..dot];
                if (!names.Contains(name)) names.Add(name);
            }
        }
        catch (Exception e) { Log.Warning("Error Listing Saves " + e.Message); }
        return names;
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception) { }
    }
}
