namespace Hearthvale.Engine;

public enum LogLevel { Info, Warning }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// The engine log: information and warnings, to the console, a log file and any listeners.
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static readonly List<LogEntry> recent = new();
    public const int RecentLimit = 2000;

    public static event Action<LogEntry>? Written;
    public static bool ToConsole { get; set; } = true;

    /// Recent entries, newest last (tests read them).
    public static IReadOnlyList<LogEntry> Recent { get { lock (Gate) return recent.ToArray(); } }

    public static void ClearRecent() { lock (Gate) recent.Clear(); }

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
        lock (Gate)
        {
            recent.Add(entry);
            if (recent.Count > RecentLimit) recent.RemoveRange(0, recent.Count - RecentLimit);
            var line = level == LogLevel.Warning ? "[warn] " + message : message;
            if (ToConsole) (level == LogLevel.Warning ? Console.Error : Console.Out).WriteLine(line);
            file?.WriteLine(line);
        }
        Written?.Invoke(entry);
    }
}
