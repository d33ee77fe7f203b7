using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Audio;

public sealed class TheAudioTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TheAudio audio;
    private static readonly AudioClip Beep = Clip("beep", 0.5f);
    private static readonly AudioClip Boop = Clip("boop", 0.5f);

    public TheAudioTests()
    {
        SaveData.Unload();
        audio = host.Add<TheAudio>("Audio");
        host.Step();
    }

    public void Dispose()
    {
        SaveData.Unload();
        host.Dispose();
    }

    private static AudioClip Clip(string name, float seconds) =>
        new(name, Enumerable.Repeat((short)1000, (int)(seconds * 8000)).ToArray(), 8000);

    private List<SceneObject> ChannelObjects(string channel) =>
        host.World.Objects.Where(o => o.Name == TheAudio.ChannelPrefix + channel && !o.IsDestroyed).ToList();

    [Fact]
    public void Music_starts_on_its_channel_and_loops()
    {
        audio.PlayMusic("music", Beep);
        Assert.True(audio.IsMusicPlaying("music"));
        var player = audio.GetMusicChannel("music")!;
        Assert.True(player.loop);
        Assert.Equal(0.4f, player.volume, 5);
        host.Step(120); // two seconds: well past the clip's length
        Assert.True(audio.IsMusicPlaying("music"));
        Assert.Single(ChannelObjects("music"));
        Assert.Same(audio.Transform, ChannelObjects("music")[0].Transform.Parent);
    }
}
