using Hearthvale.Engine;

namespace Hearthvale;

/// Saved games as files of the data folder, one per save name, and the name of the last save in the preferences.
/// Nothing here throws: failures are logged, told to the player in one sentence (LastProblem) and read as "no record".
public static partial class SaveSystem
{
    public const string Extension = ".colony";
    public const string LastSaveKey = "last_save_colony";
    public const int MaxNameLength = 64;

    /// Largest file we agree to read (or write); a real save is a small fraction of this.
    public const long MaxFileBytes = SaveReadLimits.MaxFileBytes;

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

    private const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged";

    private static string GetTempPath(string filename) => GetFilePath(filename) + TempSuffix;
    public static string GetBackupPath(string filename) => GetFilePath(filename) + BackupSuffix;
    public static string GetDamagedPath(string filename) => GetFilePath(filename) + DamagedSuffix;

    /// The last problem a save or a load of this game ran into, as one sentence for the player; null when none.
    public static string? LastProblem => SaveProblems.Last;

    /// Raised with that sentence whenever a save or a load runs into a problem, for whatever shows it to the player.
    public static event Action<string>? ProblemReported
    {
        add => SaveProblems.Reported += value;
        remove => SaveProblems.Reported -= value;
    }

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

    /// Writes the record as the save of the name and says whether it was written. The new file is written and
    /// flushed beside the old one, the old one is kept as NAME.colony.bak (or, when it was damaged, as
    /// NAME.colony.damaged), and only then does the new file take its name, so NAME.colony is never missing or half
    /// written. A record the reader would refuse is not written at all and the old file stays as it was.
    public static bool SaveFile(string filename, SaveData data)
    {
        if (!IsValidFilename(filename) || data == null) return false;
        string path = GetFilePath(filename);
        var problem = WriteFile(path, data, keepPrevious: true, afterTempWritten);
        if (problem != null) SaveProblems.Report(problem);
        return problem == null;
    }

    /// Writes a record to a save file by its path through a temporary file, and gives the player's sentence when
    /// it failed, null when it was written. It reads no state of any world, so it may run on another thread.
    internal static string? WriteFile(string path, SaveData data, bool keepPrevious, Action<string>? afterTemp)
    {
        string tmp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                SaveFileFormat.Write(stream, data);
                stream.Flush(flushToDisk: true);
            }
            afterTemp?.Invoke(tmp);
            if (keepPrevious) KeepPrevious(path);
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e)
        {
            string reason = SavingReason(e);
            Log.Warning("Error Saving Data " + path + ": " + reason + " (" + e.Message + ")");
            TryDelete(tmp);
            return $"The game could not be saved as {path}: {reason}.";
        }
    }

    private static string SavingReason(Exception e) => e switch
    {
        SaveLimitException => "the game holds more than a save can keep",
        IOException io when IsDiskFull(io) => "there is no space left on the disk",
        UnauthorizedAccessException => "the save folder may not be written to",
        _ => "the file could not be written",
    };

    // ENOSPC where errors carry the system's number, ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 or 0x27 or 0x70;

    /// The file a save replaces is kept: a sound one as the backup, one that does not read as the damaged copy
    /// (the backup from before it stays). A damaged file is never replaced without its copy.
    private static void KeepPrevious(string path)
    {
        if (!File.Exists(path)) return;
        bool sound = IsSound(path);
        string keep = path + (sound ? BackupSuffix : DamagedSuffix);
        try { File.Copy(path, keep, overwrite: true); }
        catch (Exception e) when (sound)
        {
            Log.Warning("Error Saving Data " + keep + ": no backup of the previous save was kept (" + e.Message + ")");
        }
    }

    private static bool IsSound(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return SaveFileFormat.HasSoundTrailer(bytes, bytes.Length) || ReadBytes(bytes, null) != null;
        }
        catch (Exception) { return false; }
    }

    /// The record of the save of the name, or null when there is none or it cannot be read; a file that cannot be
    /// read is kept as NAME.colony.damaged and the player is told in one sentence.
    public static SaveData? LoadFile(string filename)
    {
        if (!IsValidFilename(filename)) return null;
        string path = GetFilePath(filename);
        if (!File.Exists(path)) return null;
        var data = ReadFile(path, out SaveReadFailure? failure);
        if (data != null) return data;
        Log.Warning("Error Loading Data " + failure!.LogText(path));
        SaveProblems.Report(failure.Sentence(path));
        if (failure.Content) KeepDamaged(path, GetDamagedPath(filename));
        return null;
    }

    /// Whether the save of the name has a backup to fall back on.
    public static bool HasBackup(string filename) => IsValidFilename(filename) && File.Exists(GetBackupPath(filename));

    /// The record of the save's backup, when the save itself could not be read; the warning names both files.
    public static SaveData? LoadBackup(string filename)
    {
        if (!HasBackup(filename)) return null;
        string path = GetFilePath(filename), backup = GetBackupPath(filename);
        var data = ReadFile(backup, out SaveReadFailure? failure);
        if (data == null)
        {
            Log.Warning("Error Loading Data " + failure!.LogText(backup));
            return null;
        }
        string sentence = $"The save {path} could not be loaded, so the game goes on from its backup {backup}.";
        Log.Warning(sentence);
        SaveProblems.Report(sentence);
        return data;
    }

    private static void KeepDamaged(string path, string damaged)
    {
        try { File.Copy(path, damaged, overwrite: true); }
        catch (Exception e) { Log.Warning("Error Saving Data " + damaged + ": the damaged save was not copied (" + e.Message + ")"); }
    }

    /// Reads a save file by its path; on failure gives no record and a reason that names the file.
    public static SaveData? ReadPath(string path, out string? error)
    {
        var data = ReadFile(path, out SaveReadFailure? failure);
        error = failure?.LogText(path);
        return data;
    }

    internal static SaveData? ReadFile(string path, out SaveReadFailure? failure)
    {
        failure = null;
        try
        {
            byte[] bytes;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            {
                if (stream.Length > MaxFileBytes)
                    throw new SaveFormatException($"the file is {stream.Length} bytes, more than the {MaxFileBytes} a save may have", SaveProblem.TooLarge);
                bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
            }
            var notes = new List<string>();
            var data = ReadBytes(bytes, notes)!;
            if (notes.Count > 0) Log.Warning("Save " + path + " had values out of range: " + string.Join("; ", notes));
            return data;
        }
        catch (SaveFormatException e) { failure = new SaveReadFailure(SaveFormatException.Reason(e.Problem), e.Message, Content: true); }
        catch (EndOfStreamException e) { failure = new SaveReadFailure(SaveFormatException.Reason(SaveProblem.EndsEarly), e.Message, Content: true); }
        catch (FileNotFoundException e) { failure = new SaveReadFailure("the file is gone", e.Message, Content: false); }
        catch (UnauthorizedAccessException e) { failure = new SaveReadFailure("the file may not be read", e.Message, Content: false); }
        catch (IOException e) { failure = new SaveReadFailure("the file could not be read", e.Message, Content: false); }
        return null;
    }

    private static SaveData? ReadBytes(byte[] bytes, List<string>? notes) => SaveFileFormat.Read(bytes, bytes.Length, notes);

    /// Removes what a crash or a full disk left half written: temporary save files and the preferences' own.
    /// Run at start, before anything saves.
    public static void RemoveLeftovers()
    {
        Preferences.RemoveLeftovers();
        try
        {
            var dir = AppPaths.DataFolder;
            if (!Directory.Exists(dir)) return;
            foreach (var file in Directory.EnumerateFiles(dir, "*" + Extension + TempSuffix))
            {
                try
                {
                    File.Delete(file);
                    Log.Info("Removed the unfinished save " + file);
                }
                catch (Exception e) { Log.Warning("Error Deleting Data " + file + ": " + e.Message); }
            }
        }
        catch (Exception e) { Log.Warning("Error Listing Saves " + e.Message); }
    }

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

    /// The remembered name of the last save; "" when none is, or when the preferences hold one that is not a save
    /// name (a hand-edited or damaged file): such a name could never be saved, so the game starts from the default.
    public static string GetLastSave()
    {
        var name = Preferences.GetString(LastSaveKey, "");
        if (name.Length == 0 || IsValidFilename(name)) return name;
        var told = GameSession.Current.State<BadLastSaveTold>();
        if (told.name != name)
        {
            told.name = name;
            Log.Warning($"{Path.Combine(AppPaths.ConfigFolder, Preferences.FileName)}: {LastSaveKey}: \"{name}\" is not a save name ({NameRule}); it is left out.");
        }
        return "";
    }

    private sealed class BadLastSaveTold
    {
        public string? name;
    }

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
