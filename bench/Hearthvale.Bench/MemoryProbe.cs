using System.Diagnostics;
using System.Globalization;

namespace Hearthvale.Bench;

/// How long one read from memory takes when the reads go nowhere the processor can guess, by the size
/// of the block they fall in. Where the time jumps is how much of the cache this program really gets:
/// a shared machine may hand it far less than the processor has. The walkers' scaling depends on it:
/// a frame of walkers whose memory fits in it pays a cache's price per read, one that does not pays the
/// memory's, so the figure tells what a scaling ratio measured on this machine means.
public static class MemoryProbe
{
    public static readonly int[] SizesKb = { 256, 512, 1024, 1536, 2048, 3072, 4096, 6144, 8192, 16384, 32768 };
    private const int Line = 64;
    private const int Reads = 2_000_000;
    // Where the last read lands, so the chain is not optimised away.
    private static int sink;

    /// Nanoseconds per read for each size, the median of the passes.
    public static double[] Latencies(int passes = 3, int seed = 5)
    {
        var random = new Random(seed);
        var result = new double[SizesKb.Length];
        for (int s = 0; s < SizesKb.Length; s++)
        {
            int[] next = Chain(SizesKb[s] * 1024 / Line, random);
            var times = new double[passes];
            for (int p = 0; p < passes; p++) times[p] = NsPerRead(next);
            result[s] = Bench.Median(times);
        }
        return result;
    }

    /// The largest size still read at cache speed: below the midpoint of the smallest and largest
    /// sizes' times (0 when even the smallest is not).
    public static int FastKb(double[] latencies)
    {
        double mid = (latencies[0] + latencies[^1]) / 2;
        int fast = 0;
        for (int s = 0; s < latencies.Length && latencies[s] < mid; s++) fast = SizesKb[s];
        return fast;
    }

    public static void Write(TextWriter output, string prefix = "")
    {
        var latencies = Latencies();
        var list = SizesKb.Select((kb, i) => $"{kb} KB {latencies[i].ToString("0.#", CultureInfo.InvariantCulture)}");
        output.WriteLine($"{prefix}memory-read-ns: {string.Join("; ", list)}");
        output.WriteLine($"{prefix}memory-fast-kb: {FastKb(latencies)}");
    }

    // One int per cache line, each naming the line read next, in a shuffled ring over all of them.
    private static int[] Chain(int lines, Random random)
    {
        var order = new int[lines];
        for (int i = 0; i < lines; i++) order[i] = i;
        random.Shuffle(order);
        const int stride = Line / sizeof(int);
        var next = new int[lines * stride];
        for (int i = 0; i < lines; i++) next[order[i] * stride] = order[(i + 1) % lines] * stride;
        return next;
    }

    private static double NsPerRead(int[] next)
    {
        int at = 0;
        // once round first, so the block is in whatever cache will hold it
        for (int i = 0; i < next.Length / (Line / sizeof(int)); i++) at = next[at];
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Reads; i++) at = next[at];
        watch.Stop();
        sink = at;
        return watch.Elapsed.TotalNanoseconds / Reads;
    }
}
