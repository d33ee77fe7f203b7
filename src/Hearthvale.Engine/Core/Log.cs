namespace Hearthvale.Engine;

public enum LogLevel { Info, Warning }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// The engine log: information and warnings, to the console, a log file and any listeners.
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    // Per thread: worlds stepped side by side (tests in parallel) each read back what they logged.
    [ThreadStatic] private static List<LogEntry>? recent;
    public const int RecentLimit = 2000;

    public static event Action<LogEntry>? Written;
    public static bool ToConsole { get; set; } = true;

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
                file?.Dispose();
                file = new StreamWriter(path, append: false) { AutoFlush = true };
            }
            catch (Exception e) { Console.Error.WriteLine($"Log file {path} unavailable: {e.Message}"); }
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
            if (ToConsole) (level == LogLevel.Warning ? Console.Error : Console.Out).WriteLine(line);
            file?.WriteLine(line);
        }
        Written?.Invoke(entry);
    }
}
