using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Hearthvale.Desktop.Audio;
using Hearthvale.Desktop.Input;
using Hearthvale.Desktop.Rendering;
using Hearthvale.Engine;
using Raylib_cs;

namespace Hearthvale.Desktop;

/// The game in a window: loads the scene, then each frame feeds input, steps the world, lets the
/// sound backend follow and draws.
public sealed class DesktopApp
{
    private const float MaxFrameTime = 0.1f;
    private readonly DesktopOptions options;

    public DesktopApp(DesktopOptions options) => this.options = options;

    public int Run()
    {
        // component types are found by scanning loaded assemblies: make sure the game's is one of them
        _ = typeof(GameInfo).Assembly;
        Log.OpenFile(Path.Combine(AppPaths.DataFolder, "hearthvale.log"));
        SaveSystem.RemoveLeftovers();

        PlaybackInput? playback = null;
        if (options.InputPath != null)
        {
            playback = PlaybackInput.Open(options.InputPath, out var inputError);
            if (playback == null)
            {
                Console.Error.WriteLine("Hearthvale: " + inputError);
                return File.Exists(options.InputPath) ? Commands.ExitFileDamaged : Commands.ExitFileMissing;
            }
        }

        var content = new ContentDatabase(ContentDatabase.FindContentRoot());
        // The world exists before the save is read: the record, like every game state, belongs to it.
        var world = new World(content, options.Seed ?? Environment.TickCount);
        if (options.LoadSave != null)
        {
            // The controller keeps a record that is already current, so the save chosen here is the one played.
            var data = SaveData.AutoLoad(options.LoadSave);
            if (SaveSystem.LastProblem is { } problem) Console.Error.WriteLine("Hearthvale: " + problem);
            if (!options.SceneGiven && content.SceneExists(data.current_scene)) options.Scene = data.current_scene;
        }
        if (!content.SceneExists(options.Scene))
        {
            Console.Error.WriteLine($"Hearthvale: no scene named '{options.Scene}' in {content.Root}");
            return Commands.ExitBadArguments;
        }

        using var window = GameWindow.Open(options.Width, options.Height, out var error);
        if (window == null)
        {
            Console.Error.WriteLine("Hearthvale: " + error);
            return Commands.ExitNoDisplay;
        }
        // First thing after the window opens: it briefly changes the working folder.
        using var libraryCapture = LibraryCaptureTrap.Set();

        TheGame.start_speed_multiplier = options.Speed;
        Hearthvale.Events.EventManager.story_off = options.NoStory;
        using var text = new TextDrawer();
        // before the scene: its panels lay their text out with the real font from the start
        UICanvas.Of(world).Measure = new FontTextMeasure(text);
        world.Input.ScreenSize = new Vector2(window.Width, window.Height);
        world.CompactAfterLoad = true;
        world.LoadScene(options.Scene);
        if (options.PlantTrees > 0) ForestPlanter.Plant(world, options.PlantTrees);
        DebugDraw.Enabled = options.Debug;
        DebugDraw.KeysUnlocked = options.Debug;
        using var renderer = new SceneRenderer();
        if (!renderer.ShaderIsValid) Log.Warning("The lighting shader did not compile; the scene may not show.");
        var widgets = new WidgetDrawer();
        var ui = new InterfaceDrawer();
        using var audio = DesktopAudio.Create();
        audio.Start(world);
        using var input = new InputBridge();
        var timer = new FrameTimer();
        var profile = new FrameProfile(options.ReportFrameTime);
        var pacer = new FramePacer(options.FrameCap(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        // A signal ends the game at once (the close button asks first): the loop finishes and --save-as is honoured.
        var stop = new StopRequest();
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, stop.Handle);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop.Handle);

        int frame = 0;
        int exitCode = Commands.ExitOk;
        bool shotTaken = false;
        while (!stop.Requested)
        {
            // The close button asks first, as Quit in the menu does; a second press ends the game. A replayed
            // session ignores the player's input, so there it closes at once.
            if (window.ShouldClose && (playback != null || QuitDialog.CloseNow(world))) break;
            timer.BeginFrame();
            float dt = options.FixedDeltaTime ?? Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            if (playback != null) playback.Feed(world.Input, frame + 1, world.Clock.TimeSinceStartPrecise + dt, new Vector2(window.Width, window.Height));
            else input.Feed(world.Input);
            if (options.LogInput)
                foreach (var line in InputLog.Describe(world.Input, frame + 1)) Console.WriteLine(line);
            if (world.Input.GetKeyDown(Key.F3)) DebugDraw.Enabled = !DebugDraw.Enabled;
            bool f12 = world.Input.GetKeyDown(Key.F12);
            if (DebugDraw.DebugKeysOn && world.Input.GetKeyDown(Key.F5)) DebugHits.DamageSelected();

            profile.BeginFrame(world);
            world.Step(dt);
            audio.Update(world);

            frame++;
            bool last = (options.Frames > 0 && frame >= options.Frames) || world.FindService<QuitRequest>()?.Requested == true;
            timer.BeginDraw();
            Raylib.BeginDrawing();
            DrawFrame(world, renderer, widgets, ui, text, timer, window, profile);
            if (f12) Screenshot.Save(Screenshot.NextPathInDataFolder());
            if (last && options.ScreenshotPath != null)
            {
                shotTaken = true;
                if (!Screenshot.Save(options.ScreenshotPath)) exitCode = Commands.ExitScreenshotFailed;
            }
            Raylib.EndDrawing();
            if (f12) libraryCapture.Empty();
            timer.EndDraw();
            timer.EndFrame();
            profile.EndFrame(world, frame);
            if (last) break;
            pacer.EndFrame();
        }

        if (options.ScreenshotPath != null && !shotTaken)
        {
            // closed before the last frame: the picture is of the moment it closed
            Raylib.BeginDrawing();
            DrawFrame(world, renderer, widgets, ui, text, timer, window, profile);
            if (!Screenshot.Save(options.ScreenshotPath)) exitCode = Commands.ExitScreenshotFailed;
            Raylib.EndDrawing();
        }

        if (stop.Requested) Console.WriteLine("stopped by signal");
        audio.Dispose();
        if (options.SaveAs != null && !SaveAs(options.SaveAs)) exitCode = Commands.ExitSaveFailed;
        // What a replayed session ended with, for whoever drives the game with an input file.
        if (playback != null) Console.WriteLine("selected: " + TheControls.DescribeSelection());
        world.UnloadAll();
        if (options.ReportFrameTime)
        {
            Console.WriteLine($"render-frame-ms: {timer.MeanFrameMs.ToString("0.###", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"draw-ms: {timer.MeanDrawMs.ToString("0.###", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"frames: {timer.MeasuredFrames}");
            Console.WriteLine($"fps: {timer.MeanFps.ToString("0.#", CultureInfo.InvariantCulture)}");
            foreach (var line in FrameProfile.Report(world)) Console.WriteLine(line);
        }
        return exitCode;
    }

    private static bool SaveAs(string name)
    {
        var game = TheGame.Get();
        bool saved = game != null && game.Save(name);
        if (saved) Console.WriteLine("saved: " + SaveSystem.GetFilePath(name));
        else if (game == null) Console.Error.WriteLine($"Hearthvale: the game could not be saved as '{name}' (the scene has no game controller)");
        else Console.Error.WriteLine("Hearthvale: " + (SaveSystem.LastProblem ?? $"the game could not be saved as '{name}'"));
        return saved;
    }

    private static void DrawFrame(World world, SceneRenderer renderer, WidgetDrawer widgets, InterfaceDrawer ui, TextDrawer text, FrameTimer timer, GameWindow window, FrameProfile profile)
    {
        profile.BeginDrawing(world);
        DebugDraw.CollectFrame();
        renderer.Draw(world, window.Width, window.Height);
        DebugDraw.Clear();
        widgets.Draw(world, text, window.Width, window.Height);
        profile.End(world);
        profile.BeginInterface(world);
        // Under the panels: a panel opened in the first seconds is not covered by the notice.
        DrawStartNotice(text, world);
        ui.Draw(world, text, window.Width, window.Height);
        DrawFade(world, window.Width, window.Height);
        DrawOverlay(text, renderer, timer, world);
        profile.End(world);
    }

    private static void DrawFade(World world, int width, int height)
    {
        var fade = world.FindService<ScreenFade>();
        if (fade == null || fade.Opacity <= 0f) return;
        Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)MathF.Round(fade.Opacity * 255f)));
    }

    private static void DrawOverlay(TextDrawer text, SceneRenderer renderer, FrameTimer timer, World world)
    {
        // The clock is the interface's; F3 adds the frame rate and the renderer's figures under it.
        var lines = new List<string>();
        if (DebugDraw.Enabled)
        {
            if (TheGame.Get() is { } game) lines.Add(DevOverlay.Format(game, Raylib.GetFPS()));
            var s = renderer.Stats;
            lines.Add($"{Raylib.GetFPS()} fps · {timer.LastFrameMs:0.0} ms · scene {world.SceneName}");
            lines.Add($"{s.Objects} objects drawn ({s.Simplified} simpler), {s.Culled} culled · {s.DrawCalls} draw calls · {s.Triangles / 1000.0:0.0}k triangles");
            lines.AddRange(FrameProfile.Lines(world));
        }
        var pos = new Vector2(10, 120);
        foreach (var line in lines)
        {
            // A dark band behind the text keeps it readable over a bright sky.
            var size = text.Measure(line, 18);
            Raylib.DrawRectangle((int)pos.X - 6, (int)pos.Y - 3, (int)size.X + 12, 24, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)150));
            text.Draw(line, pos + new Vector2(1, 1), 18, Engine.Color.Black.WithAlpha(0.6f));
            text.Draw(line, pos, 18, Engine.Color.White);
            pos.Y += 26;
        }
    }

    /// "Continuing NAME, day N" (or a new game's name) low in the middle for the first seconds, clear of the
    /// story's dialogue at the top and above the main bar.
    private static void DrawStartNotice(TextDrawer text, World world)
    {
        var notice = world.GetService<GameSession>().State<StartNotice>();
        float alpha = notice.Opacity(world.Clock.TimeSinceStartPrecise);
        if (alpha <= 0f) return;
        const int size = 28;
        var extent = text.Measure(notice.Text, size);
        var at = new Vector2((Raylib.GetScreenWidth() - extent.X) / 2, Raylib.GetScreenHeight() * 0.76f);
        var band = new UIRect(at.X - 16, at.Y - 8, extent.X + 32, size + 16);
        // a panel opened over it hides it: its text would show through
        if (PanelOverlaps.Covers(world, band)) return;
        Raylib.DrawRectangle((int)band.x, (int)band.y, (int)band.w, (int)band.h,
            new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)MathF.Round(160 * alpha)));
        text.Draw(notice.Text, at, size, Engine.Color.White.WithAlpha(alpha));
    }

    /// Set from a signal handler, read by the loop.
    private sealed class StopRequest
    {
        private volatile bool requested;
        public bool Requested => requested;

        public void Handle(PosixSignalContext context)
        {
            // Keep the process alive: the loop ends the run itself and saves.
            context.Cancel = true;
            requested = true;
        }
    }
}
