/*
 * Runs the shipped valley scene over a throwaway save folder and follows sound from the game side:
 * the playlist, hits on trees, the settings sliders and a new game. Each test loads the scene
 * itself and steps it before asking for TheAudio, the camera or the save, as these come to life
 * with the scene.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Audio;

/// The valley as the window opens it, without a sound device.
public sealed class ValleyAudioTests : IDisposable
{
    /// <summary>
    /// The trees grow from the seed, so a fixed one keeps their layout the same from run to run.
    /// </summary>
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
        // Ten seconds of frames, to show that the music carries on well after its start.
        host.Step(600);
        Assert.True(audio.IsMusicPlaying("music"));
    }

    // A tree the view looks at is heard when hit; one across the valley is not.
    [Fact]
    public void A_hit_on_the_tree_the_view_looks_at_is_heard_and_a_far_one_is_not()
    {
        host.World.Input.MovePointer(host.World.Input.ScreenSize / 2);
        host.LoadScene("valley");
        host.Step(30);
        var trees = Destructible.GetAll().Where(d => d.Name.StartsWith("Oak") || d.Name.StartsWith("Pine")).ToList();
        // The nearest tree is searched for, as its place depends on the seed, and the view is then
        // centred on its foot at ground level.
        var tree = trees.OrderBy(d => System.Numerics.Vector3.Distance(d.Transform.Position, TheCamera.Get()!.GetTargetPos())).First();
        TheCamera.Get()!.MoveToTarget(tree.Transform.Position with { Y = 0 });
        host.Step();
        Assert.True(tree.Selectable!.IsNearCamera(20), "no tree near the point the view looks at");
        tree.TakeDamage(10);
        var channel = TheAudio.Get()!.GetChannel("destruct");
        Assert.NotNull(channel);
        Assert.True(channel!.volume > 0.1f, $"the hit plays at volume {channel.volume}");

        // The first hit may still be sounding on this channel, and would make the far one seem
        // heard.
        channel.Stop();
        // World sounds reach 40 units from the listener; 60 from the near tree leaves some margin,
        // since the camera does not stand at that tree.
        var far = trees.First(d => System.Numerics.Vector3.Distance(d.Transform.Position, tree.Transform.Position) > 60);
        far.TakeDamage(10);
        Assert.False(channel.IsPlaying, "a hit across the valley is heard");
    }

    [Fact]
    public void The_volume_sliders_change_the_music_and_effects_already_playing()
    {
        host.LoadScene("valley");
        host.Step();
        var audio = TheAudio.Get()!;
        var music = audio.GetMusicChannel("music")!;
        audio.PlaySFX("ui", SoundLibrary.Get("build_complete"), 0.8f);
        var effect = audio.GetChannel("ui")!;
        Assert.True(music.IsPlaying && effect.IsPlaying);

        var settings = UIInstances.Get<SettingsPanel>()!;
        settings.Show(true);
        host.Step();
        // No step follows the sliders, so each must reach the running players at once: 0.4 × 0.25
        // = 0.1 for the music, 0.8 × 0.5 = 0.4 for the effect.
        settings.music.SetValue(0.25f);
        settings.sfx.SetValue(0.5f);
        Assert.Equal(0.4f * 0.25f, music.volume, 5);
        Assert.Equal(0.8f * 0.5f, effect.volume, 5);
        settings.music.SetValue(0f);
        Assert.Equal(0f, music.volume);
        // Moving one slider must leave the other's saved value alone.
        Assert.Equal((0f, 0.5f), (SaveData.Get()!.music_volume, SaveData.Get()!.sfx_volume));
    }

    [Fact]
    public void A_new_game_from_the_menu_keeps_the_players_volumes()
    {
        host.LoadScene("valley");
        host.Step();
        // The volumes are written to the current record only, and the new game has to take them
        // from there.
        var before = SaveData.Get()!;
        (before.master_volume, before.music_volume, before.sfx_volume) = (0.6f, 0f, 0.3f);
        Assert.True(TheGame.NewGame("another", "valley"));
        // The steps let the new game's scene load and its manager start, so the volumes below
        // belong to the new world.
        host.Step(2);

        var fresh = SaveData.Get()!;
        Assert.Equal("another", fresh.filename);
        Assert.Equal(1, fresh.day);
        Assert.Equal((0.6f, 0f, 0.3f), (fresh.master_volume, fresh.music_volume, fresh.sfx_volume));
        // The carried-over 0 has to silence the music that the new scene starts by itself, not
        // just stand in the record.
        Assert.Equal(0f, TheAudio.Get()!.GetMusicChannel("music")!.volume);
        Assert.Equal(0.6f, AudioSystem.Of(host.World).ListenerVolume, 5);
    }
}
