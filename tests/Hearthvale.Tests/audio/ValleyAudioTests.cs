using Hearthvale.Engine;

namespace Hearthvale.Tests.Audio;

/// The valley as the window opens it, without a sound device.
public sealed class ValleyAudioTests : IDisposable
{
    private readonly ValleyHost valley = new(seed: 4);
    private readonly HeadlessHost host;

    public ValleyAudioTests() => host = valley.Host;

    public void Dispose() => valley.Dispose();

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

    // The starting view must be close enough to hear what happens where the player looks.
    [Fact]
    public void A_hit_on_the_tree_nearest_the_view_centre_is_heard()
    {
        host.LoadScene("valley");
        host.Step(30);
        var centre = TheCamera.Get()!.GetTargetPos();
        var tree = Destructible.GetAll().Where(d => d.Name.StartsWith("Oak") || d.Name.StartsWith("Pine"))
            .OrderBy(d => System.Numerics.Vector3.Distance(d.Transform.Position, centre)).First();
        Assert.True(tree.Selectable!.IsNearCamera(20), "no tree near the point the view looks at");
        tree.TakeDamage(10);
        var channel = TheAudio.Get()!.GetChannel("destruct");
        Assert.NotNull(channel);
        Assert.True(channel!.volume > 0.1f, $"the hit plays at volume {channel.volume}");
    }
}
