using System.Globalization;

namespace Hearthvale.Desktop;

/// What the command line asked for.
public sealed class DesktopOptions
{
    public string Scene { get; set; } = "valley";
    public int? Seed { get; set; }
    /// Quit after this many frames; 0 runs until the window closes.
    public int Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// Step the game by this many seconds each frame instead of the measured frame time.
    public float? FixedDeltaTime { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// Print the mean frame time on exit (the benchmark reads it).
    public bool ReportFrameTime { get; set; }
    /// Start with the debug view (F3) on.
    public bool Debug { get; set; }
    /// Print every press and release the game sees.
    public bool LogInput { get; set; }
    public bool ShowHelp { get; set; }
    /// Starting speed multiplier of the game clock; the scene's own when not given.
    public float? Speed { get; set; }
    /// Play keyboard and mouse events from this file instead of the devices.
    public string? InputPath { get; set; }
    /// Whether --scene was given (a loaded save otherwise picks its own scene).
    public bool SceneGiven { get; set; }
    /// Continue this save (or start a fresh game under its name when there is no file).
    public string? LoadSave { get; set; }
    /// Save the running game under this name when the run ends.
    public string? SaveAs { get; set; }
    /// Frames per second at most; 0 lifts the cap. Unset: 60 (the display's rate when higher), none with --fixed-dt.
    public int? MaxFps { get; set; }
    /// Scatter this many more trees over the scene's terrain (measuring drawing).
    public int PlantTrees { get; set; }
    /// Start without the story's events.
    public bool NoStory { get; set; }

    public int FrameCap(int displayRate) =>
        MaxFps ?? (FixedDeltaTime != null ? 0 : Math.Max(FramePacer.DefaultCap, displayRate));
}

/// Reads the command line. Every option is one row of the table below.
public static class OptionsParser
{
    private sealed record Option(string Name, string? Value, string Help, Action<DesktopOptions, string> Apply);

    private static readonly Option[] Table =
    {
        new("--scene", "NAME", "scene to open (default valley)", (o, v) => { o.Scene = v; o.SceneGiven = true; }),
        new("--seed", "N", "seed of the shared random generator and of a new game's generated world", (o, v) => o.Seed = Int(v, "--seed")),
        new("--frames", "N", "quit after N frames (0: run until the window closes, the default)", (o, v) => o.Frames = NonNegative(Int(v, "--frames"), "--frames")),
        new("--screenshot", "PATH", "write a PNG of the last frame", (o, v) => o.ScreenshotPath = v),
        new("--fixed-dt", "S", "step the game by S seconds every frame", (o, v) => o.FixedDeltaTime = PositiveFloat(v, "--fixed-dt")),
        new("--windowed", "WxH", "window size, e.g. 1280x720", (o, v) => (o.Width, o.Height) = Size(v)),
        new("--report-frame-time", null, "print the mean frame times on exit", (o, _) => o.ReportFrameTime = true),
        new("--input", "FILE", "play timed input events from FILE instead of the devices", (o, v) => o.InputPath = v),
        new("--debug", null, "start with the debug view (F3) on", (o, _) => o.Debug = true),
        new("--save", "NAME", "continue the save NAME (a fresh game under that name when there is none)", (o, v) => o.LoadSave = SaveName(v, "--save")),
        new("--save-as", "NAME", "save the game as NAME when the run ends", (o, v) => o.SaveAs = SaveName(v, "--save-as")),
        new("--speed", "M", "starting speed multiplier of the game clock (0 stops it)", (o, v) => o.Speed = Multiplier(v, "--speed")),
        new("--plant-trees", "N", "scatter N more trees over the terrain (for measuring drawing)", (o, v) => o.PlantTrees = NonNegative(Int(v, "--plant-trees"), "--plant-trees")),
        new("--no-story", null, "start without the story's events (for measuring and tests)", (o, _) => o.NoStory = true),
        new("--max-fps", "N", "frame cap (default 60, none with --fixed-dt; 0 lifts it)", (o, v) => o.MaxFps = NonNegative(Int(v, "--max-fps"), "--max-fps")),
        new("--log-input", null, "print every press and release the game sees", (o, _) => o.LogInput = true),
        new("--help", null, "show this help", (o, _) => o.ShowHelp = true),
    };

    /// Parses the options; a mistake throws an OptionsException with a message for the player.
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            var option = Array.Find(Table, o => o.Name == arg) ?? throw new OptionsException($"unknown option '{arg}'");
            string value = "";
            if (option.Value != null)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else throw new OptionsException($"{option.Name} needs a value ({option.Value})");
            }
            else if (inline != null) throw new OptionsException($"{option.Name} takes no value");
            option.Apply(options, value);
        }
        return options;
    }

    /// The commands the first argument may name, with what they take and do.
    public static readonly (string Usage, string Help)[] CommandHelp =
    {
        ("inspect-save FILE", "print a save file as indented JSON"),
        ("check-content [FOLDER]", "check a content folder (default: the game's) and list its problems"),
        ("check-layout", "lay every panel out at common window sizes and list text that does not fit"),
    };

    public static string Help()
    {
        var lines = Table.Select(o => $"  {(o.Name + (o.Value != null ? " " + o.Value : "")),-24} {o.Help}");
        var commands = CommandHelp.Select(c => $"  {c.Usage,-24} {c.Help}");
        return "usage: Hearthvale.Desktop [OPTIONS]\n       Hearthvale.Desktop COMMAND ARGS\n\noptions:\n" + string.Join("\n", lines)
            + "\n\ncommands:\n" + string.Join("\n", commands);
    }

    private static string SaveName(string v, string option) =>
        SaveSystem.IsValidFilename(v) ? v : throw new OptionsException($"{option} expects a save name: {SaveSystem.NameRule}; got '{v}'");

    private static int Int(string v, string name) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new OptionsException($"{name} expects a whole number, got '{v}'");

    private static int NonNegative(int n, string name) => n >= 0 ? n : throw new OptionsException($"{name} must not be negative");

    private static float PositiveFloat(string v, string name) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && float.IsFinite(f)
            ? f : throw new OptionsException($"{name} expects a positive number of seconds, got '{v}'");

    private static float Multiplier(string v, string name) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0 && f <= 1000 && float.IsFinite(f)
            ? f : throw new OptionsException($"{name} expects a multiplier from 0 to 1000, got '{v}'");

    private static (int, int) Size(string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w is >= 160 and <= 16384 && h is >= 120 and <= 16384)
            return (w, h);
        throw new OptionsException($"--windowed expects WIDTHxHEIGHT such as 1280x720, got '{v}'");
    }
}

public sealed class OptionsException(string message) : Exception(message);
