/*
 * Launches the desktop program as a child process and collects its exit code and output for the
 * tests. Run is the one-shot path: Start builds the command line and environment, the Running it
 * returns reads both output streams, and Finish waits for exit. A test that must act on the live
 * process calls Start itself, then Finish, and disposes the Running. GamePid searches /proc, so it
 * depends on Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Hearthvale.Desktop.Tests;

/// Runs the desktop build that sits beside the tests, in a real window: on the display we have,
/// or under xvfb-run when there is none.
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "Hearthvale.Desktop.dll");

    /// A save file as the inspect-save command prints it.
    public static JsonElement InspectSave(string file, string dataDir)
    {
        var run = Run(new[] { "inspect-save", file }, dataDir, useDisplay: false);
        Assert.True(run.ExitCode == 0, run.Stderr);
        // The clone does not depend on the parsed document, so callers can keep the element.
        return JsonDocument.Parse(run.Stdout).RootElement.Clone();
    }

    /// A point on the screen as a playback script writes it.
    public static string P(Vector2 v) => $"{v.X.ToString("0", CultureInfo.InvariantCulture)} {v.Y.ToString("0", CultureInfo.InvariantCulture)}";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static Result Run(IEnumerable<string> args, string dataDir, IDictionary<string, string?>? env = null, bool useDisplay = true, int timeoutMs = 60_000)
    {
        using var game = Start(args, dataDir, env, useDisplay);
        return game.Finish(timeoutMs);
    }

    /// A running game the test talks to (signals, keys) before collecting it with Finish.
    public static Running Start(IEnumerable<string> args, string dataDir, IDictionary<string, string?>? env = null, bool useDisplay = true,
        string? workingDir = null)
    {
        Assert.True(File.Exists(DllPath), $"the desktop build is missing beside the tests: {DllPath}");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without a display the command becomes xvfb-run -a dotnet plus the dll, where -a picks a
        // free display number. Commands that open no window pass useDisplay false and skip the
        // wrapper.
        if (useDisplay && !HasDisplay)
        {
            psi.FileName = "xvfb-run";
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("dotnet");
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HEARTHVALE_DATA_DIR"] = dataDir;
        // Applied after the data folder is set, so env can override even that. A null value
        // removes an inherited variable instead of setting it.
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        if (workingDir != null) psi.WorkingDirectory = workingDir;
        var started = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
        return new Running(started);
    }

    /// A started game with its output being read.
    public sealed class Running : IDisposable
    {
        private readonly Task<string> stdout, stderr;

        public Running(Process process)
        {
            Process = process;
            // Both reads start at once, since a child that fills an unread pipe would block and
            // never exit while Finish waits.
            stdout = process.StandardOutput.ReadToEndAsync();
            stderr = process.StandardError.ReadToEndAsync();
        }

        public Process Process { get; }

        public Result Finish(int timeoutMs = 60_000)
        {
            if (!Process.WaitForExit(timeoutMs))
            {
                // The whole tree goes, because the process started may be a wrapper with the game
                // beneath it.
                Process.Kill(entireProcessTree: true);
                Assert.Fail($"the desktop did not finish within {timeoutMs / 1000} s");
            }
            return new Result(Process.ExitCode, stdout.Result, stderr.Result);
        }

        public void Dispose()
        {
            // Reached with the process still alive when a test throws before Finish, so no game
            // outlives its test.
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    /// The game's own process: the one started, or the game under it when xvfb-run wraps it.
    public static int GamePid(Process p)
    {
        if (IsGame(p.Id)) return p.Id;
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            // A process can exit between the listing and the read; it is then left out of the map.
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name in parentheses may itself hold spaces or brackets, so splitting starts
                // after the last one. From "42 (a b) S 7 1" this leaves "S 7 1", and field 1 is
                // the parent, 7.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        foreach (var (pid, _) in parents)
        {
            // Climbs from each candidate towards p, for at most 10 hops. If p is 100, its child
            // 101 and grandchild 102, then 102 steps to 101, whose parent is 100, and is returned
            // if its command line names the dll.
            for (int up = pid, hops = 0; up > 1 && hops < 10 && parents.TryGetValue(up, out var parent); up = parent, hops++)
                if (parent == p.Id && IsGame(pid)) return pid;
        }
        return p.Id;
    }

    private static bool IsGame(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Contains("Hearthvale.Desktop.dll", StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }
}
