/*
 * Starts the real game as a child process, acts on it from outside with libc signals and X11
 * requests, then checks its exit code, its output and the files it left. A test waits in
 * WaitUntilPlaying before it acts, because a signal or key sent earlier could reach a game that is
 * not yet listening. Data folders sit under one temporary folder that Dispose deletes. CloseButton
 * and FakeKeyboard each open their own display connection, separate from the game's.
 */
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Hearthvale.Desktop.Tests;

/// Ending the game from outside (SIGINT, SIGTERM) saves where --save-as asks, the close button asks first, and a
/// real F12 press writes one picture, into the data folder only.
public sealed class QuitAndCaptureWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("hv-quit-").FullName;

    public void Dispose()
    {
        // An IOException is swallowed so that a file still in use cannot fail a test whose checks
        // have passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Sets how the whole test process treats a signal, so StartHearing must put back what it
    /// changes.
    /// </summary>
    [DllImport("libc", EntryPoint = "signal")]
    private static extern IntPtr SetSignalHandler(int signal, IntPtr handler);

    /// <summary>
    /// The two special handler values of libc: 0 is the default action, 1 is ignore.
    /// </summary>
    private static readonly IntPtr DefaultAction = IntPtr.Zero, Ignore = new(1);

    /// A run started in the background inherits SIGINT ignored, and the game, like any program, would
    /// then never hear it: the game is started with the default action so the test asks what it claims.
    private static bool Ignored(int signal)
    {
        // Linux lists the ignored signals of this process here as a hexadecimal mask.
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        // Signal n is bit n - 1: SIGINT (2) is mask 0x2, SIGTERM (15) is mask 0x4000.
        return (mask & (1UL << (signal - 1))) != 0;
    }

    /// <summary>
    /// A child inherits ignored signals from its parent, so the test process itself switches to the
    /// default action just while the game starts. The finally block restores the ignoring even when
    /// the start throws. If the signal was not ignored, nothing is touched.
    /// </summary>
    private static DesktopProcess.Running StartHearing(int signal, string[] args, string data)
    {
        bool ignored = Ignored(signal);
        if (ignored) SetSignalHandler(signal, DefaultAction);
        try { return DesktopProcess.Start(args, data); }
        finally { if (ignored) SetSignalHandler(signal, Ignore); }
    }

    /// Waits until the game has started its first frame (it logs what the start did).
    private static void WaitUntilPlaying(string data, DesktopProcess.Running game)
    {
        var log = Path.Combine(data, "hearthvale.log");
        // 300 tries with 100 ms between them give the game about 30 s.
        for (int i = 0; i < 300; i++)
        {
            // A game that has already ended fails the test at once instead of using up the wait.
            Assert.False(game.Process.HasExited, "the game ended before it started playing");
            try
            {
                // The game may still be writing this log, so the reader shares it for writing and
                // deleting. A log or folder that does not exist yet raises an IOException, which
                // counts as not ready.
                using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(stream).ReadToEnd().Contains("New game", StringComparison.Ordinal)) return;
            }
            catch (IOException) { }
            Thread.Sleep(100);
        }
        Assert.Fail("the game never started playing");
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    public void A_signal_ends_the_game_cleanly_and_leaves_the_save_asked_for(int signal)
    {
        var data = Path.Combine(dir, "data" + signal);
        // No --frames is passed, so the test relies on the signal to end the run.
        using var game = StartHearing(signal, new[] { "--scene", "valley", "--speed", "50", "--save-as", "evening" }, data);
        WaitUntilPlaying(data, game);
        // At the clock rate worked out in SaveAsWindowTests, half a second at speed 50 is about
        // 0.5 × 50 × 144 / 3600 = 1 game hour, enough to tell the saved time from the 06:00 start.
        Thread.Sleep(500);
        // A result of 0 says only that the signal was sent; Finish then collects how the game
        // ended.
        Assert.Equal(0, kill(DesktopProcess.GamePid(game.Process), signal));
        var run = game.Finish();
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("saved: ", run.Stdout);

        var inspect = DesktopProcess.Run(new[] { "inspect-save", Path.Combine(data, "evening.colony") }, dir, useDisplay: false);
        Assert.True(inspect.ExitCode == 0, inspect.Stderr);
        var save = JsonDocument.Parse(inspect.Stdout).RootElement;
        Assert.True(save.GetProperty("day_time").GetSingle() > 6f, "the clock never ran");
        Assert.Equal("valley", save.GetProperty("current_scene").GetString());
    }

    [Fact]
    public void A_real_F12_press_writes_one_picture_into_the_data_folder_and_none_where_the_game_started()
    {
        Assert.True(DesktopProcess.HasDisplay, "this test presses a real key: run the tests on a display or under xvfb-run");
        var data = Path.Combine(dir, "data");
        var startedIn = Directory.CreateDirectory(Path.Combine(dir, "cwd")).FullName;
        // The working folder is kept apart from the data folder, so a picture written to the wrong
        // place shows up in the last check.
        using var game = DesktopProcess.Start(new[] { "--scene", "valley", "--frames", "240" }, data, workingDir: startedIn);
        WaitUntilPlaying(data, game);
        using (var keyboard = FakeKeyboard.Open())
        {
            // Without a window manager, keys normally go to the window under the pointer, so the
            // pointer is placed before F12 is pressed.
            keyboard.PointAt(400, 300);
            Thread.Sleep(300);
            keyboard.Press(FakeKeyboard.F12);
        }
        var run = game.Finish();
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        // Single fails on two pictures as well as on none, so one press must not capture twice.
        Assert.Single(Directory.GetFiles(data, "*.png"));
        Assert.Empty(Directory.GetFiles(startedIn));
    }

    [Fact]
    public void A_killed_game_leaves_its_capture_folder_in_the_data_folder_for_the_next_start_to_take_over()
    {
        var data = Path.Combine(dir, "killed");
        var capture = Path.Combine(data, ".capture");
        using (var game = DesktopProcess.Start(new[] { "--scene", "valley" }, data))
        {
            WaitUntilPlaying(data, game);
            // Signal 9 is SIGKILL, which a program cannot catch, so the game gets no chance to
            // tidy up.
            Assert.Equal(0, kill(DesktopProcess.GamePid(game.Process), 9));
            game.Process.WaitForExit(10_000);
        }
        // Without this check the last assertion could pass simply because the folder had never
        // existed.
        Assert.True(Directory.Exists(capture), "the killed game's folder is not where the next start looks");

        // The same data folder is used again, and this run ends by itself after 20 frames, so the
        // folder must be gone afterwards.
        var run = DesktopProcess.Run(new[] { "--scene", "valley", "--frames", "20" }, data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.False(Directory.Exists(capture));
    }

    [Fact]
    public void The_close_button_asks_first_and_a_second_press_ends_the_game()
    {
        Assert.True(DesktopProcess.HasDisplay, "this test closes a real window: run the tests on a display or under xvfb-run");
        var data = Path.Combine(dir, "data");
        // At 60 frames a second, 6000 frames last 100 s, well past the 30 s given to Finish, so
        // running out of frames is not mistaken for the button working.
        using var game = DesktopProcess.Start(new[] { "--scene", "valley", "--frames", "6000" }, data);
        WaitUntilPlaying(data, game);
        Thread.Sleep(300);
        // Exactly one window must match; a count of 0 means the game's window was not found, and 2
        // that another carries the same title.
        Assert.Equal(1, CloseButton.Press(Hearthvale.Desktop.GameWindow.Title));
        // Leaves time for a wrong immediate exit to happen before the process is checked.
        Thread.Sleep(1500);
        Assert.False(game.Process.HasExited, "the first press of the close button ended the game without asking");
        Assert.Equal(1, CloseButton.Press(Hearthvale.Desktop.GameWindow.Title));
        // long before its 6 000 frames had run
        var run = game.Finish(timeoutMs: 30_000);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
    }

    /// What a window manager sends when its close button is pressed: WM_DELETE_WINDOW to the named windows.
    private static class CloseButton
    {
        /// <summary>
        /// Looks only at the direct children of the root window, sends the close request to those
        /// whose title equals the given one exactly, and returns how many were sent.
        /// </summary>
        public static int Press(string title)
        {
            // A null name makes Xlib use the DISPLAY environment variable.
            var d = XOpenDisplay(IntPtr.Zero);
            Assert.True(d != IntPtr.Zero, "cannot open the display");
            try
            {
                XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out uint count);
                int sent = 0;
                for (int i = 0; i < count; i++)
                {
                    // The list is a native array of window ids, each as wide as a C long, which is
                    // pointer size on 64-bit Linux.
                    var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    if (XFetchName(d, w, out var name) == 0 || name == IntPtr.Zero) continue;
                    bool ours = Marshal.PtrToStringAnsi(name) == title;
                    // Xlib allocated the name. It is freed only after the comparison has made its
                    // managed copy, and before the continue so that other windows' names are freed
                    // too.
                    XFree(name);
                    if (!ours) continue;
                    // Type 33 is ClientMessage, and format 32 makes the receiver read the data as
                    // longs. The first long names the protocol being invoked.
                    var e = new ClientMessage
                    {
                        type = 33, window = w, format = 32,
                        message_type = XInternAtom(d, "WM_PROTOCOLS", false),
                        data0 = XInternAtom(d, "WM_DELETE_WINDOW", false),
                    };
                    // With an empty event mask, the server delivers the event to the client that
                    // created the window.
                    XSendEvent(d, w, false, IntPtr.Zero, ref e);
                    sent++;
                }
                if (children != IntPtr.Zero) XFree(children);
                XFlush(d);
                return sent;
            }
            finally { XCloseDisplay(d); }
        }

        // XClientMessageEvent, padded to the size of any event
        [StructLayout(LayoutKind.Sequential, Size = 192)]
        private struct ClientMessage
        {
            /// <summary>
            /// The order and widths of these fields must match the C structure, since Xlib reads
            /// this memory directly. Fields that Press does not set stay zero.
            /// </summary>
            public int type;
            public IntPtr serial;
            public int send_event;
            public IntPtr display;
            public IntPtr window;
            public IntPtr message_type;
            public int format;
            public IntPtr data0, data1, data2, data3, data4;
        }

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
        [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, IntPtr w, out IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
        [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, IntPtr w, bool propagate, IntPtr mask, ref ClientMessage e);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    }

    /// Key presses through the display's test extension, as if typed.
    private sealed class FakeKeyboard : IDisposable
    {
        /// <summary>
        /// This is a keysym, which names the key's meaning; Press turns it into the keycode of the
        /// current keyboard mapping.
        /// </summary>
        public const ulong F12 = 0xFFC9;
        private readonly IntPtr display;

        /// <summary>
        /// Private, so Open is the way in and an instance holds a connection that did open; Dispose
        /// closes it.
        /// </summary>
        private FakeKeyboard(IntPtr display) => this.display = display;

        public static FakeKeyboard Open()
        {
            var d = XOpenDisplay(IntPtr.Zero);
            Assert.True(d != IntPtr.Zero, "cannot open the display");
            return new FakeKeyboard(d);
        }

        public void PointAt(int x, int y)
        {
            // Screen -1 means the one the pointer is on; x and y are screen positions, not
            // positions within the game's window.
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XFlush(display);
        }

        /// <summary>
        /// Holds the key for 100 ms so that a game reading its input once a frame can see it down,
        /// then waits 300 ms after release before the caller goes on.
        /// </summary>
        public void Press(ulong keysym)
        {
            uint code = XKeysymToKeycode(display, keysym);
            XTestFakeKeyEvent(display, code, true, 0);
            // Xlib buffers requests. Without this flush the press could leave together with the
            // release, and the hold would be lost.
            XFlush(display);
            Thread.Sleep(100);
            XTestFakeKeyEvent(display, code, false, 0);
            XFlush(display);
            Thread.Sleep(300);
        }

        public void Dispose() => XCloseDisplay(display);

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    }
}
