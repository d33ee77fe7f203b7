/*
 * Drives TheAudio in a headless world and checks both its channel players and what reaches a
 * recording sound device. Effects and music live in separate channel tables, a third table
 * remembers each channel's requested volume, and the saved volumes scale these. Each test gets its
 * own world, device and manager, but the save data is static, so it is unloaded before and after.
 * Calls on the manager show on its players at once, while finishing clips and changed device
 * settings need a step. The second class takes the listener from a scene's main camera instead.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Audio;

public sealed class TheAudioTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingAudioBackend device = new();
    private readonly TheAudio audio;
    /// <summary>
    /// The clips are shared between tests and told apart by name or reference. Half a second is 30
    /// frames and three seconds 180, which the step counts below are chosen against.
    /// </summary>
    private static readonly AudioClip Beep = Clip("beep", 0.5f);
    private static readonly AudioClip Boop = Clip("boop", 0.5f);
    private static readonly AudioClip Song = Clip("song", 3f);
    private static readonly AudioClip Tune = Clip("tune", 3f);

    public TheAudioTests()
    {
        SaveData.Unload();
        // The recorder is in place before the manager exists, and the step then runs the manager's
        // start with no saved volumes to scale by.
        host.World.GetService<AudioSystem>().Backend = device;
        audio = host.Add<TheAudio>("Audio");
        host.Step();
    }

    public void Dispose()
    {
        SaveData.Unload();
        host.Dispose();
    }

    /// <summary>
    /// The samples are a constant level, as no test here listens to the content: 0.5 seconds at
    /// 8000 a second gives 4000 of them.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        new(name, Enumerable.Repeat((short)1000, (int)(seconds * 8000)).ToArray(), 8000);

    /// <summary>
    /// Objects already marked destroyed are left out, so a count of one proves that the channel's
    /// player is reused and not piled up.
    /// </summary>
    private List<SceneObject> ChannelObjects(string channel) =>
        host.World.Objects.Where(o => o.Name == TheAudio.ChannelPrefix + channel && !o.IsDestroyed).ToList();

    private IEnumerable<string> Heard() => device.Audible.Select(v => v.Clip.Name);

    [Fact]
    public void A_new_sound_on_a_channel_replaces_the_last_one()
    {
        // Both calls fall in the same frame, so the second has to cut off the first without
        // waiting for a step.
        audio.PlaySFX("ui", Beep);
        audio.PlaySFX("ui", Boop);
        host.Step();
        Assert.Equal(new[] { "boop" }, Heard());
        var objects = ChannelObjects("ui");
        Assert.Single(objects);
        Assert.Same(audio.Transform, objects[0].Transform.Parent);
        Assert.Same(audio.GetChannel("ui"), objects[0].GetComponent<AudioSource>());

        // another name gets its own player; the first channel's object is reused later
        audio.PlaySFX("shop", Beep);
        host.Step(40); // both finish
        Assert.Empty(Heard());
        audio.PlaySFX("ui", Beep);
        Assert.Single(ChannelObjects("ui"));
        Assert.Single(ChannelObjects("shop"));
        Assert.Equal(new[] { "beep" }, Heard());
    }

    [Fact]
    public void A_sound_without_priority_does_not_interrupt_but_its_volume_is_remembered()
    {
        var near = Vector3.Zero;
        audio.PlaySFX3D("harvest", Beep, near, 0.5f);
        audio.PlaySFX3D("harvest", Boop, near, 0.3f);
        Assert.Equal(new[] { "beep" }, Heard());
        // The refused call changes the table but not the player: 0.3 is stored while the running
        // sound keeps its 0.5.
        Assert.Equal(0.3f, audio.channels_volume["harvest"], 5);
        Assert.Equal(0.5f, audio.GetChannel("harvest")!.volume, 5);

        host.Step(40); // the first sound is over: now the next one plays
        audio.PlaySFX3D("harvest", Boop, near, 0.3f);
        Assert.Equal(new[] { "boop" }, Heard());
    }

    [Fact]
    public void Music_already_playing_goes_on_and_another_piece_switches_at_once()
    {
        audio.PlayMusic("music", Song);
        // One second in, the play time is no longer zero, so a wrongly restarted piece would show
        // in the comparison below.
        host.Step(60);
        var player = audio.GetMusicChannel("music")!;
        float before = player.Time;
        audio.PlayMusic("music", Song, 0.2f);
        // The repeated request keeps the position and the single voice, and only its new volume is
        // taken over.
        Assert.Equal(before, player.Time);
        Assert.Single(device.Voices);
        Assert.Equal(0.2f, audio.channels_volume["music"]);

        audio.PlayMusic("music", Tune, 0.3f, loop: false);
        Assert.Equal(new[] { "tune" }, Heard());
        Assert.Equal(0f, player.Time);
        Assert.False(player.loop);
        Assert.Equal(0.3f, player.volume, 5);
        Assert.True(audio.IsMusicPlaying("music"));

        audio.StopMusic("music");
        Assert.False(audio.IsMusicPlaying("music"));
        Assert.Empty(Heard());
        // Stopping keeps the channel registered for reuse. It is known only as a music channel,
        // because the same name in the effects table would be another player.
        Assert.True(audio.DoesMusicChannelExist("music"));
        Assert.False(audio.DoesChannelExist("music"));
    }

    [Fact]
    public void Music_loops_by_default_and_effects_do_not()
    {
        audio.PlayMusic("music", Beep);
        audio.PlaySFX("ui", Boop);
        // With no volume given and no save loaded, music plays at 0.4 and effects at 0.8.
        Assert.Equal(0.4f, audio.GetMusicChannel("music")!.volume, 5);
        Assert.Equal(0.8f, audio.GetChannel("ui")!.volume, 5);
        host.Step(120); // two seconds: well past both clips
        Assert.Equal(new[] { "beep" }, Heard());
        Assert.True(audio.IsMusicPlaying("music"));
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 0.25f, 0.8f)]
    [InlineData(0f, 1f, 0.5f)]
    public void Music_and_effect_volumes_are_each_scaled_and_master_is_the_listener(float master, float music, float sfx)
    {
        // NewGame makes this record the current one, and it is filled before the second manager is
        // added because a manager picks the volumes up when it starts.
        var save = SaveData.NewGame("volumes");
        save.master_volume = master;
        save.music_volume = music;
        save.sfx_volume = sfx;
        var fresh = host.Add<TheAudio>("Audio2"); // a manager starting with this record
        host.Step();
        Assert.Equal(master, device.MasterVolume, 5);

        fresh.PlayMusic("music", Song, 0.4f);
        fresh.PlaySFX("ui", Beep, 0.6f);
        host.Step();
        // In the middle case the music plays at 0.4 × 0.25 = 0.1 and the effect at 0.6 × 0.8 =
        // 0.48. The master of 0.5 shows up in neither, only on the device.
        Assert.Equal(0.4f * music, fresh.GetMusicChannel("music")!.volume, 5);
        Assert.Equal(0.6f * sfx, fresh.GetChannel("ui")!.volume, 5);
        // Both voices must be listed even with a master of 0, so the master may not be multiplied
        // into a single voice.
        var sent = device.Audible.ToDictionary(v => v.Clip.Name, v => v.Settings.Volume);
        Assert.Equal(0.4f * music, sent["song"], 5);
        Assert.Equal(0.6f * sfx, sent["beep"], 5);
    }

    [Fact]
    public void Refreshing_applies_changed_volumes_to_every_channel()
    {
        audio.PlayMusic("music", Song, 0.5f);
        audio.PlaySFX("ui", Beep, 0.6f);
        audio.RefreshVolume(); // no saved game: nothing changes
        Assert.Equal(0.5f, audio.GetMusicChannel("music")!.volume, 5);

        var save = SaveData.NewGame("volumes");
        save.master_volume = 0.3f;
        save.music_volume = 0.5f;
        save.sfx_volume = 0.25f;
        audio.channels_volume.Remove("ui"); // a channel without a remembered volume falls back to 0.8
        audio.RefreshVolume();
        host.Step();
        // The remembered 0.5 is scaled by 0.5. The effect lost its remembered 0.6, so it comes to
        // 0.8 × 0.25 = 0.2.
        Assert.Equal(0.25f, audio.GetMusicChannel("music")!.volume, 5);
        Assert.Equal(0.8f * 0.25f, audio.GetChannel("ui")!.volume, 5);
        Assert.Equal(0.3f, host.World.GetService<AudioSystem>().ListenerVolume, 5);
        Assert.Equal(0.3f, device.MasterVolume, 5);
        Assert.Equal(0.25f, device.Audible.Single(v => v.Clip == Song).Settings.Volume, 5);
    }

    /// <summary>
    /// The volume stays at 0.5 up to 10 units, then falls in a straight line to 0 at 40: at 25 it
    /// is 0.5 × 15 / 30 = 0.25. At 39.5 the line would still give about 0.008, but so faint a sound
    /// is not played.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(10f, 0.5f)]
    [InlineData(25f, 0.25f)]
    [InlineData(39f, 0.5f / 30f)]
    [InlineData(39.5f, 0f)]
    [InlineData(40f, 0f)]
    [InlineData(200f, 0f)]
    public void World_sounds_fade_with_distance_from_the_camera(float distance, float expected)
    {
        var camera = new SceneObject("Camera", host.World);
        camera.Transform.Position = new Vector3(4, 12, -3);
        audio.Listener = camera.Transform;
        // A slanted direction of length 1 shows that the full distance counts, height included,
        // and not just the one along the ground.
        var direction = Vector3.Normalize(new Vector3(1, -2, 2));
        audio.PlaySFX3D("build", Beep, camera.Transform.Position + direction * distance);
        if (expected == 0)
        {
            // A sound out of reach must not even create a channel object, let alone occupy a
            // voice.
            Assert.Empty(ChannelObjects("build"));
            Assert.Empty(device.Voices);
            return;
        }
        Assert.Equal(expected, audio.GetChannel("build")!.volume, 4);
        Assert.Equal(expected, device.Voices.Single().Settings.Volume, 4);
    }

    [Fact]
    public void Without_a_set_listener_distances_are_from_the_sound_systems_listener()
    {
        var system = host.World.GetService<AudioSystem>();
        system.ListenerPosition = new Vector3(100, 0, 0);
        // 25 units from the listener at 100, hence 0.25 as on the fade line.
        audio.PlaySFX3D("build", Beep, new Vector3(125, 0, 0));
        Assert.Equal(0.25f, audio.GetChannel("build")!.volume, 4);
        var eye = new SceneObject("Eye", host.World);
        // A listener transform wins over the position set before it, so the distance becomes 125.
        system.ListenerTransform = eye.Transform; // at the origin: the same sound is too far now
        audio.PlaySFX3D("far", Beep, new Vector3(125, 0, 0));
        Assert.False(audio.DoesChannelExist("far"));
    }

    [Fact]
    public void Empty_names_and_missing_clips_are_ignored()
    {
        audio.PlaySFX("", Beep);
        audio.PlaySFX(null, Beep);
        audio.PlaySFX("ui", null);
        audio.PlaySFX3D("", Beep, Vector3.Zero);
        audio.PlaySFX3D("harvest", null, Vector3.Zero);
        audio.PlayMusic("", Song);
        audio.PlayMusic("music", null);
        audio.StopMusic("never");
        audio.StopMusic(null);
        Assert.Empty(audio.channels_sfx);
        Assert.Empty(audio.channels_music);
        // A refused call must not leave a remembered volume behind either, so the arguments are
        // checked before anything is stored.
        Assert.Empty(audio.channels_volume);
        Assert.Null(audio.GetChannel("ui"));
        Assert.Null(audio.GetMusicChannel(""));
        Assert.False(audio.IsMusicPlaying("music"));
        Assert.Null(audio.CreateChannel(""));
        Assert.DoesNotContain(host.World.Objects, o => o.Name.StartsWith(TheAudio.ChannelPrefix));
    }

    [Fact]
    public void A_created_channel_is_a_quiet_child_player_not_yet_registered()
    {
        var player = audio.CreateChannel("extra", 40)!;
        Assert.Equal("AudioChannel-extra", player.Object.Name);
        Assert.Same(audio.Transform, player.Transform.Parent);
        Assert.Equal(40, player.priority);
        Assert.False(player.loop);
        Assert.False(player.play_on_start);
        Assert.False(player.spatial);
        // CreateChannel only builds the player; a channel becomes known by name when something is
        // played on it.
        Assert.False(audio.DoesChannelExist("extra"));
        host.Step();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Static_shortcuts_use_the_manager_and_do_nothing_without_one()
    {
        TheAudio.SFX("ui", Beep);
        TheAudio.Music("music", Song);
        // The static calls default to full volume, unlike the manager's own 0.4 and 0.8.
        Assert.Equal(1f, audio.GetChannel("ui")!.volume, 5);
        Assert.Equal(1f, audio.GetMusicChannel("music")!.volume, 5);
        Assert.True(audio.GetMusicChannel("music")!.loop);
        TheAudio.Stop("music");
        Assert.False(audio.IsMusicPlaying("music"));

        audio.Object.Destroy();
        host.Step();
        Assert.Null(TheAudio.Get());
        // These three calls pass by not throwing once the manager is gone.
        TheAudio.SFX("ui", Beep);
        TheAudio.Music("music", Song);
        TheAudio.Stop("music");
    }

    [Fact]
    public void With_no_sound_device_everything_is_a_silent_no_op()
    {
        using var quiet = new HeadlessHost();
        var a = quiet.Add<TheAudio>("Audio");
        quiet.Step();
        a.PlayMusic("music", Song);
        a.PlaySFX("ui", Beep);
        a.PlaySFX3D("build", Beep, new Vector3(5, 0, 0));
        a.RefreshVolume();
        // 200 frames outlast the three-second song, so the music must be counted as looping even
        // with no device to report back.
        quiet.Step(200);
        Assert.True(a.IsMusicPlaying("music"));
        Assert.False(quiet.World.GetService<AudioSystem>().HasDevice);

        // A backend that is present but not ready must be handled like none: no voice may reach
        // it.
        quiet.World.GetService<AudioSystem>().Backend = new RecordingAudioBackend { IsReady = false };
        a.PlayMusic("music", Tune);
        a.PlaySFX("ui", Boop);
        quiet.Step(10);
        Assert.Empty(((RecordingAudioBackend)quiet.World.GetService<AudioSystem>().Backend!).Voices);
    }

    [Fact]
    public void Without_a_device_music_is_never_synthesized()
    {
        using var quiet = new HeadlessHost();
        var a = quiet.Add<TheAudio>("Audio");
        int renders = 0;
        // The clip lasts one second and 100 frames run past its end, so play time and looping have
        // to work from the declared length without asking for samples.
        var lazy = new AudioClip("lazy", 8000, 8000, 1, () => { renders++; return new short[8000]; });
        a.PlayMusic("music", lazy);
        quiet.Step(100);
        Assert.True(a.IsMusicPlaying("music"));
        Assert.Equal(0, renders);
    }

    [Fact]
    public void A_channel_whose_object_was_destroyed_is_made_again()
    {
        audio.PlaySFX("ui", Beep);
        audio.GetChannel("ui")!.Object.Destroy();
        host.Step();
        // The table may still know the name, but a player whose object is gone must read as
        // missing, so that the next sound builds a new one.
        Assert.Null(audio.GetChannel("ui"));
        audio.PlaySFX("ui", Boop);
        Assert.Single(ChannelObjects("ui"));
        Assert.Equal(new[] { "boop" }, Heard());
    }
}

/// <summary>
/// No Listener is assigned here, so the manager has to find the camera for itself.
/// </summary>
public sealed class TheAudioCameraTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void World_sounds_are_measured_from_the_main_camera_and_pan_with_it()
    {
        host.LoadSceneYaml("""
            objects:
              - name: Main Camera
                tag: MainCamera
                position: [0, 30, 0]
                components:
                  - { type: Camera }
              - name: Audio
                components:
                  - { type: TheAudio }
            """);
        host.Step();
        var audio = TheAudio.Get()!;
        // Silent samples do, since only volumes and channels are looked at.
        var clip = new AudioClip("c", new short[8000], 8000);
        audio.PlaySFX3D("build", clip, new Vector3(0, 5, 0)); // 25 below the camera
        Assert.Equal(0.25f, audio.GetChannel("build")!.volume, 4);
        audio.PlaySFX3D("far", clip, new Vector3(0, 30, 50));
        Assert.False(audio.DoesChannelExist("far"));

        // The camera moves with no step before the next sound, so its position must be read when
        // the sound is played: 5 units away gives the full 0.5.
        host.World.Find("Main Camera")!.Transform.Position = new Vector3(0, 30, 45);
        audio.PlaySFX3D("near", clip, new Vector3(0, 30, 50));
        Assert.Equal(0.5f, audio.GetChannel("near")!.volume, 4);
        // The sound system's own listener follows the camera only when a frame runs.
        host.Step();
        Assert.Equal(new Vector3(0, 30, 45), AudioSystem.Of(host.World).ListenerPosition);
    }
}
