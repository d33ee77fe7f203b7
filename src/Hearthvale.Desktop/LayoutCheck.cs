using System.Globalization;
using System.Numerics;
using Hearthvale.Desktop.Rendering;
using Hearthvale.Engine;

namespace Hearthvale.Desktop;

/// `check-layout`: opens every panel of the valley at the usual window sizes and interface scales, measures
/// their text with the window's real font, and lists every text that does not fit its panel and every two
/// panels that can be open together and cover each other.
public static class LayoutCheck
{
    public const int ExitOverflow = 5;

    public static readonly (int w, int h)[] Sizes = { (1280, 720), (1920, 1080) };
    public static readonly float[] Scales = { 1f, 1.5f, 2f };

    public static int Run(string[] args)
    {
        using var window = GameWindow.Open(640, 360, out var error);
        if (window == null)
        {
            Console.Error.WriteLine("Hearthvale: " + error);
            return Commands.ExitNoDisplay;
        }
        using var text = new TextDrawer();
        Console.WriteLine("font: " + (text.FontPath ?? "built-in"));
        var problems = new List<string>();
        var content = new ContentDatabase(ContentDatabase.FindContentRoot());
        foreach (var (w, h) in Sizes)
            foreach (var scale in Scales)
                problems.AddRange(Check(content, new FontTextMeasure(text), new Vector2(w, h), scale));
        foreach (var p in problems) Console.WriteLine(p);
        // panels that cover each other are listed for whoever arranges them; a text that does not fit, or that
        // draws a character the font lacks, fails the check
        int overflows = problems.Count(p => p.StartsWith("overflow:", StringComparison.Ordinal) || p.StartsWith("glyph:", StringComparison.Ordinal));
        Console.WriteLine("panel overlaps: " + (problems.Count - overflows).ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("layout problems: " + overflows.ToString(CultureInfo.InvariantCulture));
        return overflows == 0 ? Commands.ExitOk : ExitOverflow;
    }

    /// Every element whose text or rectangle spills out, and every two panels open together that cover each
    /// other, with every panel open, at one size and scale.
    public static List<string> Check(ContentDatabase content, ITextMeasure measure, Vector2 screen, float scale)
    {
        var world = new World(content);
        try
        {
            var canvas = UICanvas.Of(world);
            canvas.Measure = measure;
            world.Input.ScreenSize = screen;
            world.Input.MovePointer(screen / 2);
            SaveData.Unload();
            world.LoadScene("valley");
            // after the scene: its interface starts at the player's own scale
            canvas.Scale = scale;
            world.Step(1f / 60f);
            LayoutShowcase.OpenEverything(world);
            world.Step(1f / 60f);
            canvas.Layout(screen);
            string where = $"{screen.X}x{screen.Y} at {scale.ToString("0.##", CultureInfo.InvariantCulture)}";
            if (Environment.GetEnvironmentVariable("HV_LAYOUT_VERBOSE") == "1")
                foreach (var c in canvas.BuildDrawList(screen).Commands)
                    if (c.Kind == UIDrawKind.Text && c.Source != null) Console.WriteLine($"{where}: text '{c.Text}' at {c.Rect.x},{c.Rect.y} in {c.Source.Rect}");
            var problems = canvas.FindOverflows().Select(e => $"overflow: {where}: {PathOf(e)} {Describe(e)}").ToList();
            problems.AddRange(MissingGlyphs(canvas.BuildDrawList(screen).Commands, where));
            foreach (var o in PanelOverlaps.Find(world))
                problems.Add($"overlap: {where}: {o.A.GetType().Name} {Short(o.RectA)} and {o.B.GetType().Name} {Short(o.RectB)} cover each other");
            return problems;
        }
        finally
        {
            world.UnloadAll();
            if (World.Current == world) World.Current = null;
        }
    }

    // The font holds only the characters it was loaded with; any other shows as a question mark.
    private static readonly HashSet<int> Glyphs = new(TextDrawer.Codepoints());

    private static IEnumerable<string> MissingGlyphs(IEnumerable<UIDrawCommand> commands, string where)
    {
        foreach (var c in commands)
        {
            if (c.Kind != UIDrawKind.Text || string.IsNullOrEmpty(c.Text)) continue;
            foreach (var rune in c.Text.EnumerateRunes())
                if (rune.Value >= 32 && !Glyphs.Contains(rune.Value))
                    yield return string.Create(CultureInfo.InvariantCulture, $"glyph: {where}: {(c.Source != null ? PathOf(c.Source) : "text")} '{c.Text}' draws U+{rune.Value:X4}, which the font does not hold");
        }
    }

    private static string Short(UIRect r) => string.Create(CultureInfo.InvariantCulture, $"({r.x:0},{r.y:0} {r.w:0}x{r.h:0})");

    private static string PathOf(UIElement e)
    {
        var names = new List<string>();
        for (var x = e; x != null && x.Parent != null; x = x.Parent) names.Add(x.name.Length > 0 ? x.name : x.GetType().Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string Describe(UIElement e) => e switch
    {
        UILabel l => $"'{l.text}' {l.Rect}",
        UIButton b => $"button '{b.text}' {b.Rect}",
        _ => $"{e.GetType().Name} {e.Rect} outside {e.Parent?.Rect}",
    };
}
