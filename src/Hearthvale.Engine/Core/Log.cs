namespace Hearthvale.Engine;

public enum LogLevel { Info, Warning }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// The engine log: information and warnings, to the program's console, a log file and any listeners.
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    // Per thread: worlds stepped side by side (tests in parallel) each read back what they logged.
    [ThreadStatic] private static List<LogEntry>? recent;
    public const int RecentLimit = 2000;

    public static event Action<LogEntry>? Written;
    /// Whether lines go to the console the program attached.
    public static bool ToConsole { get; set; } = true;

    /// Where the program shows log lines (its console); the engine and the game never write to one themselves.
    public static Action<LogLevel, string>? Console { get; set; }

    /// Recent entries logged on this thread, newest last (tests read them).
    public static IReadOnlyList<LogEntry> Recent => recent?.ToArray() ?? Array.Empty<LogEntry>();

    public static void ClearRecent() => recent?.Clear();

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                DropFile();
                file = new StreamWriter(path, append: false) { AutoFlush = true };
                fileLost = false;
            }
            catch (Exception e)
            {
                file = null;
                ToStandardError($"Log file {path} unavailable: {e.Message}");
            }
        }
    }

    /// Stops writing the log file (tests that pointed it somewhere).
    public static void CloseFile()
    {
        lock (Gate)
        {
            try { file?.Dispose(); } catch (Exception) { }
            file = null;
            fileLost = false;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    private static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        var mine = recent ??= new List<LogEntry>();
        mine.Add(entry);
        if (mine.Count > RecentLimit) mine.RemoveRange(0, mine.Count - RecentLimit);
        lock (Gate)
        {
            var line = level == LogLevel.Warning ? "[warn] " + message : message;
            bool shown = ToConsole && Show(level, line);
            if (file != null)
            {
                try { file.WriteLine(line); }
                catch (Exception e)
                {
                    // A full disk must not stop the game over a log line: the file goes, the lines go to standard error.
                    DropFile();
                    ToStandardError($"Log file unavailable ({e.Message}); log lines go to standard error");
                    fileLost = true;
                    if (!shown) ToStandardError(line);
                }
            }
            else if (fileLost && !shown) ToStandardError(line);
        }
        Written?.Invoke(entry);
    }

    private static bool fileLost;

    private static void DropFile()
    {
        var lost = file;
        file = null;
        // Disposing flushes, which fails the same way on a full disk.
        try { lost?.Dispose(); } catch (Exception) { }
    }

    private static bool Show(LogLevel level, string line)
    {
        try
        {
            if (Console == null) return false;
            Console(level, line);
            return true;
        }
        catch (Exception) { return false; }
    }

    private static void ToStandardError(string line)
    {
        try { Console?.Invoke(LogLevel.Warning, line); }
        catch (Exception) { }
    }
}
