using Raylib_cs;

namespace Hearthvale.Desktop;

/// The Raylib window: opened resizable with vsync, Esc left to the game, closed on dispose.
public sealed class GameWindow : IDisposable
{
    private GameWindow() { }

    public const string Title = GameInfo.Title;

    /// True when an X11 or Wayland display is named in the environment.
    public static bool DisplayAvailable() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// Opens the window, or returns null with the reason when there is no display to open it on.
    public static GameWindow? Open(int width, int height, out string error)
    {
        error = "";
        if (!DisplayAvailable())
        {
            error = "no display found (DISPLAY is not set). Run it on a desktop, or under a virtual display: xvfb-run -a dotnet run --project src/Hearthvale.Desktop";
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            error = $"the window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}' (no usable OpenGL 3.3 driver?)";
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        return new GameWindow();
    }

    public bool ShouldClose => Raylib.WindowShouldClose();
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public void Dispose() => Raylib.CloseWindow();
}
