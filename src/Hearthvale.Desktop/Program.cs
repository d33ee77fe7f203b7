namespace Hearthvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        AttachConsoleLog();
        return Commands.Run(args);
    }

    /// Log lines go to the console: warnings to the error stream. The streams are looked up per line, so
    /// a command that redirects them is followed.
    public static void AttachConsoleLog() =>
        Engine.Log.Console = (level, line) => (level == Engine.LogLevel.Warning ? Console.Error : Console.Out).WriteLine(line);
}
