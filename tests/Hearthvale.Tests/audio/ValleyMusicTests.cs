/*
 * Checks that the valley scene starts its playlist music on the first frame, run headless. The
 * save and preferences go to a temporary folder chosen before the host is built, and static state
 * is cleared on both sides. The test then loads the scene, steps it and asks the music channel
 * what it plays.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Audio;

/// The valley as the window opens it, without a sound device.
public sealed class ValleyMusicTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("hv-audio-data-").FullName;
    private readonly HeadlessHost host;

    public ValleyMusicTests()
    {
        // Set before the reload, so that preferences are read from the temporary folder rather
        // than the one in normal use.
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, dataDir);
        Preferences.Reload();
        SaveData.Unload();
        TheGame.instance = null;
        TheData.instance = null;
        host = new HeadlessHost(seed: 4);
    }

    public void Dispose()
    {
        host.Dispose();
        SaveData.Unload();
        TheGame.instance = null;
        TheData.instance = null;
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, null);
        Preferences.Reload();
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void The_first_frame_starts_a_piece_of_the_playlist()
    {
        host.LoadScene("valley");
        host.Step();
        var audio = TheAudio.Get();
        Assert.NotNull(audio);
        Assert.Equal(TheAudio.ChannelPrefix + "music", audio.GetMusicChannel("music")!.Object.Name);
        Assert.True(audio.IsMusicPlaying("music"));
        var clip = audio.GetMusicChannel("music")!.clip!;
        Assert.Contains(clip, GameData.Get()!.music_playlist);
        Assert.StartsWith("music_", clip.Name);
        Assert.Equal(0.4f, audio.GetMusicChannel("music")!.volume, 5);
        host.Step(600);
        Assert.True(audio.IsMusicPlaying("music"));
    }
}
