using System.Diagnostics;
using Hearthvale.Engine;
using Hearthvale.Tests.Soak;

namespace Hearthvale.Bench;

/// A month of the valley from a new game: the scripted player, the managers, events and spawners, at a fixed
/// step of 1/30 s and ×4, each day's save read back into a second world and compared. A second run to day 10
/// must save the same bytes as the first did that day.
public static class SoakBench
{
    private const int Seed = 7;
    private const int Days = 30;
    private const int ReplayDay = 10;

    public static void Run(TextWriter output)
    {
        var verbose = Environment.GetEnvironmentVariable("HV_SOAK_TRACE") != null ? output : null;
        var clock = Stopwatch.StartNew();
        var report = InFolder(() => Soak.Run(Seed, Days, verbose));
        var wall = clock.Elapsed;
        var replay = InFolder(() => Soak.Run(Seed, ReplayDay));
        bool identical = report.Day10Save != null && replay.Day10Save != null && report.Day10Save.AsSpan().SequenceEqual(replay.Day10Save);

        foreach (var fault in report.Faults.Take(20)) output.WriteLine("  fault: " + fault);
        foreach (var death in report.Deaths) output.WriteLine("  death: " + death);
        output.WriteLine($"soak-days: {report.Days}");
        output.WriteLine($"soak-faults: {report.Faults.Count}");
        output.WriteLine($"soak-heap-ratio: {report.HeapRatio:0.00}");
        output.WriteLine($"soak-sim-ms-per-frame: mean {report.MeanMs:0.000} p99 {report.P99Ms:0.000}");
        output.WriteLine($"soak-population: {report.PopulationEnd} (from {report.PopulationStart})");
        output.WriteLine($"soak-deaths: {report.Deaths.Count}");
        output.WriteLine($"soak-buildings: {report.BuildingsEnd} (from {report.BuildingsStart})");
        output.WriteLine($"soak-stock: {report.StockEnd} (from {report.StockStart})");
        output.WriteLine($"soak-grown: {(report.Grown ? 1 : 0)}");
        output.WriteLine($"soak-wall-seconds: {wall.TotalSeconds:0}");
        output.WriteLine($"soak-replay-identical: {(identical ? 1 : 0)}");
    }

    private static SoakReport InFolder(Func<SoakReport> run)
    {
        var folder = Directory.CreateTempSubdirectory("hv-soak-").FullName;
        try
        {
            using (AppPaths.UseFolderOnThisThread(folder))
            {
                SaveData.Unload();
                return run();
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
