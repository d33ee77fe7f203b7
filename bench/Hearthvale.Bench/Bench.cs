using System.Globalization;
using Hearthvale.Engine;

namespace Hearthvale.Bench;

/// What every benchmark needs: a quiet heap before a measurement, medians and lists of repeats.
public static class Bench
{
    public static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // packed as the window packs a colony after loading it
        Engine.MemoryLayout.Compact();
    }

    public static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    public static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    public static string List(double[] values) => string.Join(" ", values.Select(Format));

    /// Runs the small and the large case back to back, each from a quiet heap, as many times as asked:
    /// a pair shares the machine's load of the moment, so its ratio compares like with like.
    public static (double[] small, double[] large, double[] ratios) Pairs(int repeats, Func<double> small, Func<double> large)
    {
        var s = new double[repeats];
        var l = new double[repeats];
        var ratios = new double[repeats];
        for (int r = 0; r < repeats; r++)
        {
            Settle();
            s[r] = small();
            Settle();
            l[r] = large();
            ratios[r] = l[r] / s[r];
        }
        return (s, l, ratios);
    }

    /// The paired figures of a small and a large case: each one's ms per frame, the scaling, the repeats.
    public static void WritePairs(TextWriter output, string prefix, int small, int large, (double[] small, double[] large, double[] ratios) pairs)
    {
        output.WriteLine($"{prefix}-{small}-ms-per-frame: {Format(Median(pairs.small))}");
        output.WriteLine($"{prefix}-{large}-ms-per-frame: {Format(Median(pairs.large))}");
        output.WriteLine($"{prefix}-scaling: {Format(Median(pairs.ratios))}");
        output.WriteLine($"{prefix}-repeats: {pairs.ratios.Length} ({small}: {List(pairs.small)}; {large}: {List(pairs.large)}; scaling: {List(pairs.ratios)})");
    }

    /// The shipped valley loaded headless, refusing to measure one that does not load cleanly.
    public static HeadlessHost Valley(int seed, float frameTime = HeadlessHost.DefaultFrameTime)
    {
        Log.ToConsole = false;
        // the scene names the game's components: their assembly must be loaded before it is read
        _ = typeof(GameInfo).Assembly;
        var host = new HeadlessHost(seed: seed, rethrow: false) { FrameTime = frameTime };
        host.LoadScene("valley");
        if (host.Content.Errors.Count > 0)
        {
            host.Dispose();
            throw new InvalidOperationException("the valley does not load cleanly:\n" + string.Join("\n", host.Content.Errors));
        }
        return host;
    }
}
