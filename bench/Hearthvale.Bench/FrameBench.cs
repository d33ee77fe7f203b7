using static Hearthvale.Bench.Bench;
using System.Diagnostics;
using System.Globalization;
using Hearthvale.Engine;

namespace Hearthvale.Bench;

/// The valley scene: simulation alone for 600 fixed frames, then drawn in a real window without a frame
/// cap, then the frame rate a player's run idles at under the default cap, then how drawing holds up
/// with 10 000 more trees (drawing time of valley and forest, in pairs run back to back).
public static class FrameBench
{
    public const int Frames = 600;

    public static void Run(TextWriter output)
    {
        output.WriteLine($"engine-frame-ms: {Format(EngineFrameMs())}");
        // Uncapped, for the cost of a frame.
        var render = RenderFigures(new[] { "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--fixed-dt", "0.0166667", "--max-fps", "0" },
            new[] { "render-frame-ms:", "draw-ms:" }, out var error);
        if (render == null) { output.WriteLine($"render-frame-ms: unavailable ({error})"); return; }
        foreach (var line in render) output.WriteLine(line);
        // As a player runs it, with the default frame cap, against the same window without it: in a small
        // window, so that even software drawing is quicker than the cap and the cap is what is measured.
        // Three runs of each, taken in turn, and the median of each kind.
        var rates = new Dictionary<string, List<double>> { ["capped"] = new(), ["uncapped"] = new() };
        for (int repeat = 0; repeat < 3; repeat++)
            foreach (var (key, cap) in new[] { ("capped", Array.Empty<string>()), ("uncapped", new[] { "--max-fps", "0" }) })
            {
                var figures = RenderFigures(new[] { "--frames", "240", "--windowed", "320x180" }.Concat(cap).ToArray(), new[] { "fps:" }, out error);
                if (figures != null && double.TryParse(figures[0]["fps:".Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var fps))
                    rates[key].Add(fps);
            }
        foreach (var (key, list) in rates)
            output.WriteLine(list.Count == 0 ? $"{key}-fps: unavailable ({error})" : $"{key}-fps: {Format(list.Order().ElementAt(list.Count / 2))}");
        ForestFigures(output);
    }

    public const int ForestTrees = 10_000;
    public const int ForestFrames = 300;
    public const int ForestPairs = 3;

    private static void ForestFigures(TextWriter output)
    {
        var uncapped = new[] { "--frames", ForestFrames.ToString(CultureInfo.InvariantCulture), "--fixed-dt", "0.0166667", "--max-fps", "0" };
        var forest = uncapped.Concat(new[] { "--plant-trees", ForestTrees.ToString(CultureInfo.InvariantCulture) }).ToArray();
        var valleyMs = new double[ForestPairs];
        var forestMs = new double[ForestPairs];
        var ratios = new double[ForestPairs];
        for (int i = 0; i < ForestPairs; i++)
        {
            var v = DrawMs(uncapped, out var error);
            var f = v == null ? null : DrawMs(forest, out error);
            if (v == null || f == null) { output.WriteLine($"render-forest-vs-valley: unavailable ({error})"); return; }
            (valleyMs[i], forestMs[i], ratios[i]) = (v.Value, f.Value, f.Value / v.Value);
        }
        output.WriteLine($"render-forest-vs-valley: {Format(Bench.Median(ratios))}");
        output.WriteLine($"forest-draw-ms: {Format(Bench.Median(forestMs))}");
        output.WriteLine($"valley-draw-ms: {Format(Bench.Median(valleyMs))}");
        output.WriteLine($"forest-repeats: {ForestPairs} (valley: {Bench.List(valleyMs)}; forest: {Bench.List(forestMs)}; ratio: {Bench.List(ratios)})");
    }

    private static double? DrawMs(string[] options, out string error)
    {
        var figures = RenderFigures(options, new[] { "draw-ms:" }, out error);
        if (figures == null || figures.Count == 0) return null;
        return double.Parse(figures[0]["draw-ms:".Length..].Trim(), CultureInfo.InvariantCulture);
    }

    private static double EngineFrameMs()
    {
        using var host = Valley(seed: 1);
        host.Step(30); // warm up: start hooks, first allocations, JIT
        var watch = Stopwatch.StartNew();
        host.Step(Frames);
        return watch.Elapsed.TotalMilliseconds / Frames;
    }

    /// Starts the desktop build that sits beside this program and reads its mean frame times
    /// (render-frame-ms: whole frames in the window; draw-ms: the drawing part of them).
    private static List<string>? RenderFigures(string[] options, string[] keys, out string error)
    {
        error = "";
        var dll = Path.Combine(AppContext.BaseDirectory, "Hearthvale.Desktop.dll");
        if (!File.Exists(dll)) { error = "Hearthvale.Desktop.dll not found beside the benchmark"; return null; }
        var args = new List<string> { dll, "--scene", "valley", "--report-frame-time" };
        args.AddRange(options);
        string file = "dotnet";
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!hasDisplay)
        {
            args.InsertRange(0, new[] { "-a", "dotnet" });
            file = "xvfb-run";
        }
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var dataDir = Directory.CreateTempSubdirectory("hv-bench-").FullName;
        psi.Environment[AppPaths.DataDirVariable] = dataDir;
        try
        {
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var figures = stdout.Split('\n').Select(l => l.Trim())
                .Where(l => keys.Any(k => l.StartsWith(k, StringComparison.Ordinal))).ToList();
            if (p.ExitCode == 0 && figures.Count > 0) return figures;
            error = $"exit {p.ExitCode}: {stderr.Result.Trim().Split('\n').LastOrDefault()}";
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            error = $"{file} could not start: {e.Message}";
            return null;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
