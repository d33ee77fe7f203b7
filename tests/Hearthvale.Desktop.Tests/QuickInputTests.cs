/*
 * Starts an Xvfb server, runs the game on it with --log-input, and sends fake key and button
 * events over a separate X connection. The game's output arrives on another thread and is gathered
 * in a list, which also serves as the lock for reading it. The test repeats its taps until Seen
 * finds a down and an up with the same frame number for both inputs, or until the game exits or 20
 * seconds pass. The display must be running before the game or the X connection can use it, and
 * Dispose stops it last.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Hearthvale.Desktop.Tests;

/// A key and a click that go down and up between two frames still reach the game. The test runs its
/// own virtual display so it can press and release with the X test extension.
public partial class QuickInputTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("hv-input-").FullName;
    /// <summary>
    /// Null until StartDisplay has run; Dispose copes with that if the test fails earlier.
    /// </summary>
    private Process? xvfb;

    public void Dispose()
    {
        if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(); }
        xvfb?.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The ulong parameters stand for C's unsigned long, which has 64 bits on 64-bit Linux. The
    /// display handle must be released with XCloseDisplay.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    /// <summary>
    /// The groups are frame, input and direction: "input: frame 12 key F3 down" gives "12", "key
    /// F3" and "down".
    /// </summary>
    [GeneratedRegex(@"input: frame (\d+) (key F3|button Left) (down|up)")]
    private static partial Regex EventLine();

    [Fact]
    public void A_key_and_a_click_within_one_frame_are_both_seen_as_pressed_and_released()
    {
        var display = StartDisplay();
        var lines = new List<string>();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopProcess.DllPath, "--scene", "valley", "--frames", "2000", "--log-input" }) psi.ArgumentList.Add(a);
        // Set for the child process only; the test's own environment stays as it was.
        psi.Environment["DISPLAY"] = display;
        psi.Environment["HEARTHVALE_DATA_DIR"] = dir;
        using var game = Process.Start(psi)!;
        // Data is null once the stream ends. The handler runs on another thread, hence the lock.
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        // Standard error is read and dropped, since a full pipe would block the game.
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();

        var x = XOpenDisplay(display);
        Assert.NotEqual(IntPtr.Zero, x);
        try
        {
            // XTest wants a keycode, which depends on the server's keyboard map, so the keysym is
            // looked up on this display.
            byte f3 = XKeysymToKeycode(x, 0xFFC0);
            var watch = Stopwatch.StartNew();
            // keep tapping until the window is up and has seen both
            while (watch.Elapsed < TimeSpan.FromSeconds(20) && !game.HasExited && !(Seen(lines, "key F3") && Seen(lines, "button Left")))
            {
                XTestFakeMotionEvent(x, -1, 640, 512, 0); // the middle of the window
                // The third argument is 1 for a press and 0 for a release, and a delay of 0 leaves
                // no pause between them.
                XTestFakeKeyEvent(x, f3, 1, 0);
                XTestFakeKeyEvent(x, f3, 0, 0);
                XTestFakeButtonEvent(x, 1, 1, 0);
                XTestFakeButtonEvent(x, 1, 0, 0);
                // Xlib buffers requests; the flush sends the whole tap at once. A single tap may
                // come before the window exists or straddle two frames, so the loop tries again
                // after 250 ms.
                XFlush(x);
                Thread.Sleep(250);
            }
        }
        finally
        {
            XCloseDisplay(x);
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
        }
        // Seen takes the same lock again, which is allowed on one thread. The outer lock also
        // covers joining the lines for the message.
        lock (lines)
        {
            Assert.True(Seen(lines, "key F3"), "no key press and release in one frame:\n" + string.Join("\n", lines));
            Assert.True(Seen(lines, "button Left"), "no click in one frame:\n" + string.Join("\n", lines));
        }
    }

    /// A down and an up of the same thing in the same frame.
    private static bool Seen(List<string> lines, string what)
    {
        lock (lines)
        {
            var events = lines.Select(l => EventLine().Match(l)).Where(m => m.Success && m.Groups[2].Value == what)
                .Select(m => (frame: m.Groups[1].Value, kind: m.Groups[3].Value)).ToList();
            // Down and up in frame 12 count, but down in 12 and up in 13 do not.
            return events.Any(d => d.kind == "down" && events.Contains((d.frame, "up")));
        }
    }

    private string StartDisplay()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 the server picks a free display number and writes it to standard
        // output, so no fixed number can clash with a running display.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        try { xvfb = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { Assert.Fail("Xvfb is needed for this test (apt-get install xvfb): " + e.Message); }
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        // Blocks until the server reports its number, which it does when ready for connections. If
        // it exits first, the result is null and the assertion fails.
        var number = xvfb.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not report its display number");
        return ":" + number!.Trim();
    }
}
