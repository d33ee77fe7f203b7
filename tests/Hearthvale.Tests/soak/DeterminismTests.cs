/*
 * Plays the valley script in pairs of ValleyRun games and compares their save bytes, with equal
 * seeds in turn and on separate threads, and with different seeds. The field's TempSaveFolder
 * serves the test's own thread.
 */
using Hearthvale.Engine;
using Hearthvale.Tests.Persistence;

namespace Hearthvale.Tests.Soak;

/// The same seed and the same script give the same save, byte for byte, once the wall-clock stamp is set alike.
public class DeterminismTests : IDisposable
{
    private readonly TempSaveFolder saves = new();

    public void Dispose() => saves.Dispose();

    private const int Frames = 6000;

    private static void AssertSame(byte[] a, byte[] b)
    {
        // Bytes decide; the records are parsed only after a mismatch, to name up to ten differing
        // fields.
        if (a.AsSpan().SequenceEqual(b)) return;
        var first = SaveFileFormat.Read(a, a.Length);
        var second = SaveFileFormat.Read(b, b.Length);
        var diff = RecordWalker.Differences(first, second).Take(10).ToList();
        Assert.Fail($"the saves differ ({a.Length} and {b.Length} bytes):\n" + string.Join("\n", diff));
    }

    [Fact]
    public void Two_worlds_stepped_in_turn_save_the_same_bytes()
    {
        using var a = new ValleyRun(seed: 7);
        using var b = new ValleyRun(seed: 7);
        // Alternating the worlds frame by frame would expose static state leaking from one into
        // the other.
        for (int i = 0; i < Frames; i++)
        {
            a.Step();
            b.Step();
        }
        // Two games in which nothing happened would also match, so some script progress is
        // required.
        Assert.True(a.StepsDone >= 3, $"{a.StepsDone} steps: " + "the script did too little to show anything");
        AssertSame(a.SaveBytes(), b.SaveBytes());
    }

    [Fact]
    public void Two_worlds_on_two_threads_save_the_same_bytes_as_one_stepped_alone()
    {
        byte[] Play()
        {
            // Opened inside Play because the folder redirect holds only for the thread that made
            // it.
            using var folder = new TempSaveFolder();
            using var run = new ValleyRun(seed: 7);
            run.StepFrames(Frames);
            return run.SaveBytes();
        }
        var results = new byte[2][];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() => results[i] = Play())).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var alone = Play();
        AssertSame(results[0], results[1]);
        AssertSame(alone, results[0]);
    }

    [Fact]
    public void Another_seed_gives_another_game()
    {
        using var a = new ValleyRun(seed: 7);
        using var b = new ValleyRun(seed: 8);
        a.StepFrames(600);
        b.StepFrames(600);
        Assert.False(a.SaveBytes().AsSpan().SequenceEqual(b.SaveBytes()));
    }
}
