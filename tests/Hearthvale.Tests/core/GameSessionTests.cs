/*
 * Builds scenes of identified, selectable objects, with or without the game controller, and reads
 * the static lookups (Selectable, UniqueID, SaveData, TheGame, Rand) after stepping a host. Those
 * lookups answer for the world that last stepped on the calling thread, so the order of Step calls
 * decides what an assertion sees. One test alternates two hosts on a single thread; the other
 * gives each host its own thread and hands failures back as text.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Core;

/// Two worlds side by side (a game and a second world, say a generator preview) keep their objects,
/// their save record and their random draws to themselves, also when stepped on two threads at once.
public sealed class GameSessionTests : IDisposable
{
    private readonly GameCoreWorld env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// ControllerScene already opens the objects list and ends without a line break, so one is
    /// added here and the new entries join the same list.
    /// </summary>
    private static string GameScene(string prefix, int count) =>
        GameCoreWorld.ControllerScene + "\n" + Objects(prefix, count);

    private static string PreviewScene(string prefix, int count) => "objects:\n" + Objects(prefix, count);

    /// <summary>
    /// The blank last line of the raw string ends each entry with a line break; without it the
    /// joined entries would run together. Objects("g", 2) gives g0 at x = 0 and g1 at x = 1.
    /// </summary>
    private static string Objects(string prefix, int count) => string.Concat(Enumerable.Range(0, count).Select(i => $"""
          - name: {prefix}{i}
            position: [{i}, 0, 0]
            components:
              - type: UniqueID
                uid: {prefix}{i}
              - type: Selectable

        """));

    /// <summary>
    /// Sorted, so comparisons do not depend on the order in which objects registered.
    /// </summary>
    private static string[] Names() => Selectable.GetAll().Select(s => s.UID).Order().ToArray();

    private static float[] Draws(SeededRandom random, int n) => Enumerable.Range(0, n).Select(_ => random.Value).ToArray();

    [Fact]
    public void A_game_and_a_second_world_never_see_each_others_objects_record_or_draws()
    {
        var game = env.Host(GameScene("g", 3), seed: 7);
        game.Step();
        // Built directly because env.Host would carry the game's save record into the new world,
        // and the null record check below would fail. The test therefore disposes it itself.
        var preview = new HeadlessHost(env.Content, seed: 7);
        preview.LoadSceneYaml(PreviewScene("p", 2));
        preview.Step();

        // the preview is current: only its own objects, no game, no record
        Assert.Equal(new[] { "p0", "p1" }, Names());
        Assert.Null(TheGame.Get());
        Assert.Null(SaveData.Get());
        Assert.Null(UniqueID.GetByID("g0"));
        Selectable.GetAll()[0].Select();
        Assert.Equal(1, Selectable.GetSelectionCount());

        // back in the game: its objects, its record, an empty selection
        game.Step();
        Assert.Equal(new[] { "g0", "g1", "g2" }, Names());
        Assert.NotNull(TheGame.Get());
        var record = SaveData.Get();
        Assert.NotNull(record);
        Assert.NotNull(UniqueID.GetByID("g0"));
        Assert.Null(UniqueID.GetByID("p0"));
        Assert.Equal(0, Selectable.GetSelectionCount());

        // draws in one world leave the other's sequence where it was
        var fresh = new SeededRandom(7);
        var gameSoFar = game.World.Random;
        // The game is current here, so these fifty draws use up its generator. After the preview
        // steps, Rand must still give the first five values of seed 7.
        for (int i = 0; i < 50; i++) _ = Rand.Value;
        preview.Step();
        Assert.Equal(Draws(fresh, 5), Enumerable.Range(0, 5).Select(_ => Rand.Value).ToArray());
        Assert.NotSame(gameSoFar, preview.World.Random);

        // a new game in the preview does not replace the game's record
        SaveData.NewGame("preview");
        game.Step();
        Assert.Same(record, SaveData.Get());
        preview.Dispose();
    }

    [Fact]
    public void Worlds_stepped_on_two_threads_at_once_each_see_only_their_own()
    {
        const int frames = 200;
        // Both threads finish loading before either starts stepping, so their frames overlap.
        using var start = new Barrier(2);
        string? Run(string prefix, int count, int seed)
        {
            // An exception that escapes a plain thread would end the test process, so it is
            // returned as text instead.
            try
            {
                using var host = new HeadlessHost(env.Content, seed);
                host.LoadSceneYaml(prefix == "g" ? GameScene(prefix, count) : PreviewScene(prefix, count));
                var expected = Enumerable.Range(0, count).Select(i => prefix + i).Order().ToArray();
                var reference = new SeededRandom(seed);
                start.SignalAndWait();
                for (int f = 0; f < frames; f++)
                {
                    host.Step();
                    if (!Names().SequenceEqual(expected)) return $"{prefix}: frame {f} saw {string.Join(",", Names())}";
                    // One draw per frame is compared with a private generator of the same seed; a
                    // single draw taken by the other world would shift the sequence.
                    if (Rand.Value != reference.Value) return $"{prefix}: frame {f} drew another world's number";
                    if ((SaveData.Get() != null) != (prefix == "g")) return $"{prefix}: frame {f} saw the wrong record";
                    if (prefix == "g") SaveData.Get()!.SetCustomInt("frame", f);
                }
                return prefix == "g" && SaveData.Get()!.GetCustomInt("frame") != frames - 1 ? "g: record lost its value" : null;
            }
            catch (Exception e) { return prefix + ": " + e; }
        }

        // A null result means success, so the start value must not be null: a thread that never
        // reported cannot pass.
        string? gameResult = "not run", previewResult = "not run";
        var threads = new[]
        {
            new Thread(() => gameResult = Run("g", 4, 11)),
            new Thread(() => previewResult = Run("p", 6, 11)),
        };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)));
        Assert.Null(gameResult);
        Assert.Null(previewResult);
    }
}
