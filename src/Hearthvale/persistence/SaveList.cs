namespace Hearthvale;

/// One save of the data folder as the save list shows it.
public sealed record SaveSummary(string name, int day, float day_time, bool is_autosave, DateTime written, bool readable);

public static partial class SaveSystem
{
    /// Every save of the data folder with its day and hour, whether it is an autosave and when it was written,
    /// newest first; a save that cannot be read is listed as not readable, with day 0.
    public static List<SaveSummary> ListSaves()
    {
        var list = new List<SaveSummary>();
        foreach (var name in GetAllSave())
        {
            var path = GetFilePath(name);
            DateTime written;
            try { written = File.GetLastWriteTime(path); }
            catch (Exception) { written = DateTime.MinValue; }
            var data = ReadFile(path, out _);
            list.Add(new SaveSummary(name, data?.day ?? 0, data?.day_time ?? 0f, Autosave.IsAutosaveName(name), written, data != null));
        }
        list.Sort((a, b) => b.written.CompareTo(a.written));
        return list;
    }
}
