using Hearthvale.Engine;

namespace Hearthvale;

/// The game saves itself at each new game day as NAME-autosave-1, -2 and -3, keeping the last three. The frame
/// only copies the record; the copy is written on another thread, through a temporary file, so a crash while
/// writing leaves the other autosaves (and the player's own save) as they were. The writing thread reads no
/// state of the world: it gets the folder, the copy and the name from here.
public sealed class Autosave : IFrameService
{
    public const string Marker = "-autosave-";
    public const int Slots = 3;

    private Task<AutosaveResult>? pending;

    public static Autosave Of(World world) => world.GetService<Autosave>();

    /// How the last finished autosave went.
    public AutosaveResult? Last { get; private set; }

    public bool IsWriting => pending is { IsCompleted: false };

    /// Test seam: runs on the writing thread once the temporary file is complete.
    internal Action<string>? afterTempWritten;

    /// The game an autosave belongs to: "player" for "player-autosave-2", the name itself otherwise.
    public static string BaseName(string name)
    {
        int i = name.LastIndexOf(Marker, StringComparison.Ordinal);
        return i > 0 && int.TryParse(name.AsSpan(i + Marker.Length), out int slot) && slot is >= 1 and <= Slots ? name[..i] : name;
    }

    public static bool IsAutosaveName(string name) => BaseName(name) != name;

    public static string SlotName(string baseName, int slot)
    {
        string suffix = Marker + slot;
        // a long name is cut so the autosave's name still follows the name rule
        if (baseName.Length + suffix.Length > SaveSystem.MaxNameLength) baseName = baseName[..(SaveSystem.MaxNameLength - suffix.Length)];
        return baseName + suffix;
    }

    /// Copies the record and starts writing the copy; false when an autosave is still being written (this day's
    /// is then left out) or the record has no name to save under.
    public bool Begin(SaveData? data)
    {
        if (data == null) return false;
        if (IsWriting)
        {
            Log.Warning("Autosave skipped: the previous one is still being written.");
            return false;
        }
        Collect();
        string baseName = BaseName(data.filename ?? "");
        if (!SaveSystem.IsValidFilename(SlotName(baseName, 1))) return false;
        var copy = SaveCopy.Copy(data);
        copy.last_save = WallClock.Now;
        copy.version = GameInfo.Version;
        string folder = AppPaths.DataFolder;
        var seam = afterTempWritten;
        pending = Task.Run(() => Write(folder, baseName, copy, seam));
        return true;
    }

    /// Waits for the autosave being written and reports how it went; null when none was under way.
    public AutosaveResult? Wait()
    {
        if (pending == null) return null;
        try { pending.Wait(); } catch (AggregateException) { }
        return Collect();
    }

    private static AutosaveResult Write(string folder, string baseName, SaveData copy, Action<string>? seam)
    {
        int slot = SlotToWrite(folder, baseName);
        string name = SlotName(baseName, slot);
        copy.filename = name;
        string path = Path.Combine(folder, name + SaveSystem.Extension);
        try
        {
            return new AutosaveResult(name, SaveSystem.WriteFile(path, copy, keepPrevious: false, seam));
        }
        catch (Exception e)
        {
            return new AutosaveResult(name, $"The game could not be autosaved as {path}: {e.Message}.");
        }
    }

    /// The autosaves of the game on disk, the one written last first.
    public static List<string> NewestFirst(string folder, string baseName)
    {
        var found = new List<(string name, DateTime written)>();
        for (int slot = 1; slot <= Slots; slot++)
        {
            string name = SlotName(baseName, slot);
            var path = Path.Combine(folder, name + SaveSystem.Extension);
            if (File.Exists(path)) found.Add((name, File.GetLastWriteTimeUtc(path)));
        }
        return found.OrderByDescending(f => f.written).Select(f => f.name).ToList();
    }

    /// The first slot without a file, else the one written longest ago.
    public static int SlotToWrite(string folder, string baseName)
    {
        int oldest = 1;
        var oldestTime = DateTime.MaxValue;
        for (int slot = 1; slot <= Slots; slot++)
        {
            var path = Path.Combine(folder, SlotName(baseName, slot) + SaveSystem.Extension);
            if (!File.Exists(path)) return slot;
            var time = File.GetLastWriteTimeUtc(path);
            if (time < oldestTime) { oldestTime = time; oldest = slot; }
        }
        return oldest;
    }

    private AutosaveResult? Collect()
    {
        if (pending is not { IsCompleted: true } done) return null;
        pending = null;
        var result = done.IsCompletedSuccessfully ? done.Result : new AutosaveResult("", "The game could not be autosaved.");
        Last = result;
        if (result.Problem != null) SaveProblems.Report(result.Problem);
        else Log.Info("Autosaved as " + result.Name);
        return result;
    }

    public void OnFrameEnd(World world)
    {
        if (pending is { IsCompleted: true }) Collect();
    }

    // A scene change or the end of the world waits for a write under way, so it is never cut off.
    public void OnSceneUnload(World world) => Wait();
}

/// One autosave: the name it was written under and, when it failed, the player's sentence.
public sealed record AutosaveResult(string Name, string? Problem)
{
    public bool Written => Problem == null;
}
