/*
 * Checks that logging keeps going when its file or its console fails. Both tests replace the
 * static Log.Console delegate and put it back in a finally block, since a delegate left behind
 * would go on receiving the lines of later tests.
 */
using Hearthvale.Engine;

namespace Hearthvale.Engine.Tests;

public class LogTests
{
    /// On a full disk the log file fails on the first line written; the game must go on, the lines on standard error.
    [Fact]
    public void ALogLineOnAFullDiskNeverThrowsAndTheLogFallsBackToStandardErrorOnce()
    {
        // /dev/full is a Linux device that refuses writes as if the disk were full; where it is
        // missing the test ends here without checking anything.
        if (!File.Exists("/dev/full")) return;
        var shown = new List<(LogLevel, string)>();
        var console = Log.Console;
        bool toConsole = Log.ToConsole;
        try
        {
            Log.Console = (level, line) => { lock (shown) shown.Add((level, line)); };
            Log.ToConsole = false;
            Log.OpenFile("/dev/full");

            Log.Warning("first line on a full disk");
            Log.Info("second line on a full disk");
            Log.Warning("third line on a full disk");

            List<string> lines;
            // Copied under the same lock the delegate takes, so a line logged meanwhile from
            // another thread cannot disturb the enumeration.
            lock (shown) lines = shown.Select(s => s.Item2).ToList();
            Assert.Single(lines, l => l.StartsWith("Log file unavailable", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith("first line on a full disk", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith("second line on a full disk", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith("third line on a full disk", StringComparison.Ordinal));
        }
        finally
        {
            Log.CloseFile();
            Log.Console = console;
            Log.ToConsole = toConsole;
        }
    }

    [Fact]
    public void AConsoleThatFailsDoesNotMakeLoggingThrow()
    {
        var console = Log.Console;
        try
        {
            Log.Console = (_, _) => throw new IOException("Broken pipe");
            Log.Warning("a line nobody can see");
            // The message is still kept in Recent, so the throwing delegate cost only the console
            // line.
            Assert.Contains(Log.Recent, e => e.Message == "a line nobody can see");
        }
        finally { Log.Console = console; }
    }
}
