/*
 * Looks up the first command-line argument in a table of delegates and hands the matching one
 * standard output to write its figures to. Given `all`, it walks the table in ordinal key order
 * with a heading before each benchmark. An exception from a benchmark is not caught here, so it
 * also ends an `all` run at that point. The exit code is 0 after a run and 2 when no benchmark
 * matched.
 */
namespace Hearthvale.Bench;

/// Runs benchmarks by name: `-- NAME` runs one, `-- all` runs every one. Each prints `key: value` lines.
public static class Program
{
    /// Every benchmark by name. Adding one is one line here.
    public static readonly IReadOnlyDictionary<string, Action<TextWriter>> Benches = new SortedDictionary<string, Action<TextWriter>>(StringComparer.Ordinal)
    {
        ["chain"] = ChainBench.Run,
        ["colony"] = ColonyBench.Run,
        ["frame"] = FrameBench.Run,
        ["memory"] = output => MemoryProbe.Write(output),
        ["physics"] = PhysicsBench.Run,
        ["queries"] = QueriesBench.Run,
        ["save"] = SaveBench.Run,
        ["scale"] = ScaleBench.Run,
        ["soak"] = SoakBench.Run,
        ["sound"] = SoundBench.Run,
        ["walkers"] = WalkersBench.Run,
    };

    public static int Main(string[] args)
    {
        // Set before any benchmark runs: warnings go to standard error, while lines of other
        // levels share standard output with the figures.
        Engine.Log.Console = (level, line) => (level == Engine.LogLevel.Warning ? Console.Error : Console.Out).WriteLine(line);
        var name = args.Length > 0 ? args[0] : "";
        var output = Console.Out;
        if (name == "all")
        {
            foreach (var (benchName, run) in Benches)
            {
                output.WriteLine($"bench: {benchName}");
                run(output);
            }
            return 0;
        }
        if (Benches.TryGetValue(name, out var one))
        {
            one(output);
            return 0;
        }
        Console.Error.WriteLine(name.Length == 0 ? "usage: Hearthvale.Bench NAME | all" : $"no benchmark named '{name}'");
        Console.Error.WriteLine("benchmarks: " + string.Join(", ", Benches.Keys));
        return 2;
    }
}
