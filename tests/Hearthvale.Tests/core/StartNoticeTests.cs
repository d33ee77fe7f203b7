/*
 * Checks the short notice shown at program start, through a headless host that loads the
 * controller scene with a controls object added. Each test plays, saves, then calls env.Restart,
 * which stands for closing and reopening the program, and reads StartNotice.Current after one
 * step. The save file and the remembered last save name carry the state across the restart.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Core;

/// A start says what it did for a few seconds.
public sealed class StartNoticeTests : IDisposable
{
    private const string Scene = GameCoreWorld.ControllerScene + """

          - name: Controls
            components:
              - type: TheControls
        """;

    private readonly GameCoreWorld env = new();

    public void Dispose() => env.Dispose();

    [Fact]
    public void A_fresh_start_says_new_game_and_a_later_start_says_which_save_and_day_it_continues()
    {
        var host = env.Host(Scene);
        host.Step();
        var notice = StartNotice.Current;
        Assert.Equal("New game: player", notice.Text);
        Assert.Equal(1f, notice.Opacity(host.World.Clock.TimeSinceStartPrecise));
        SaveData.Get()!.day = 3;
        Assert.True(TheGame.Get()!.Save("meadow"));

        host = env.Restart(Scene);
        host.Step();
        notice = StartNotice.Current;
        Assert.Equal("Continuing meadow, day 3", notice.Text);
        Assert.True(GameCoreWorld.Logged("Continuing meadow, day 3"));
        // shown for a few seconds, fading over the last one, then gone
        double start = host.World.Clock.TimeSinceStartPrecise;
        Assert.Equal(1f, notice.Opacity(start + 2.9));
        // Half a second into the one-second fade the opacity is about 0.5, and at ShowSeconds it
        // has reached 0.
        Assert.InRange(notice.Opacity(start + 3.5), 0.4f, 0.6f);
        Assert.Equal(0f, notice.Opacity(start + StartNotice.ShowSeconds));
    }

    [Fact]
    public void A_save_copied_under_another_name_continues_under_that_name_and_leaves_the_original_alone()
    {
        var host = env.Host(Scene);
        host.Step();
        SaveData.Get()!.day = 3;
        Assert.True(TheGame.Get()!.Save("meadow"));
        string original = Path.Combine(env.DataDir, "meadow.colony");
        // the player keeps a copy of the file and plays on from the copy
        File.Copy(original, Path.Combine(env.DataDir, "copy.colony"));
        var before = File.ReadAllBytes(original);
        // The next start continues whichever save is remembered as last, so naming the copy here
        // is enough to make Restart open it.
        SaveSystem.SetLastSave("copy");

        host = env.Restart(Scene);
        host.Step();
        Assert.Equal("Continuing copy, day 3", StartNotice.Current.Text);
        SaveData.Get()!.day = 4;
        // Save without a name writes under the record's current filename. That must be "copy",
        // taken from the file's name, or the bytes of the first file would change.
        TheGame.Get()!.Save();
        Assert.Equal(before, File.ReadAllBytes(original));
        Assert.Equal(4, SaveSystem.LoadFile("copy")!.day);
        // its autosaves are the copy's own
        Assert.Equal("copy", Autosave.BaseName(SaveData.Get()!.filename));
    }
}
