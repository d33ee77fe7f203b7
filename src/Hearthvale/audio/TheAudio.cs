using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// The sound manager of a scene. Sounds play on named channels, one player per name, so a new sound on a
/// channel replaces the last one instead of piling up. Effects and music are separate sets of channels,
/// each under its own volume and the master volume.
public sealed class TheAudio : Component
{
    public const string ChannelPrefix = "AudioChannel-";
    public const int DefaultPriority = 128;
    public const float DefaultSfxVolume = 0.8f;
    public const float DefaultMusicVolume = 0.4f;

    [Runtime] public Dictionary<string, AudioSource> channels_sfx = new();
    [Runtime] public Dictionary<string, AudioSource> channels_music = new();
    /// The volume last asked for on each channel name (both kinds).
    [Runtime] public Dictionary<string, float> channels_volume = new();


    /// Where distances of world sounds are measured from, when set; otherwise the main camera's position.
    public Transform? Listener { get; set; }

    public static TheAudio? Get() => SceneSingleton.Find<TheAudio>();

    protected override void OnCreate() => SceneSingleton.Keep(this);

    protected override void OnStart()
    {
        var save = SaveData.Get();
        if (save != null) AudioSystem.Of(World).ListenerVolume = save.master_volume;
    }

    protected override void OnDestroy() => SceneSingleton.Forget(this);

    // --- playing ---

    public void PlaySFX(string? channel, AudioClip? sound, float vol = DefaultSfxVolume, bool priority = true)
    {
        if (string.IsNullOrEmpty(channel) || sound == null) return;
        float factor = SaveData.Get()?.sfx_volume ?? 1;
        channels_volume[channel] = vol;
        var player = RegisteredOrNew(channels_sfx, channel);
        if (player == null) return;
        // A sound that may not interrupt leaves the running one alone and is dropped.
        if (!priority && player.IsPlaying) return;
        player.clip = sound;
        player.volume = factor * vol;
        player.Play();
    }

    public void PlaySFX3D(string? channel, AudioClip? sound, Vector3 pos, float vol = 0.5f,
        float range_min = 10, float range_max = 40, bool priority = false)
    {
        if (string.IsNullOrEmpty(channel) || sound == null) return;
        float d = Vector3.Distance(ListenerPosition(), pos);
        float fade = AudioSystem.DistanceFade(d, range_min, range_max);
        // Barely audible sounds are not worth a channel.
        if (fade > 0.02f) PlaySFX(channel, sound, vol * fade, priority);
    }

    public void PlayMusic(string? channel, AudioClip? music, float vol = DefaultMusicVolume, bool loop = true)
    {
        if (string.IsNullOrEmpty(channel) || music == null) return;
        float factor = SaveData.Get()?.music_volume ?? 1;
        channels_volume[channel] = vol;
        var player = RegisteredOrNew(channels_music, channel);
        if (player == null) return;
        // The same piece already playing goes on without restarting.
        if (player.IsPlaying && player.clip == music) return;
        player.clip = music;
        player.volume = factor * vol;
        player.loop = loop;
        player.Play();
    }

    public void StopMusic(string? channel)
    {
        if (string.IsNullOrEmpty(channel)) return;
        Registered(channels_music, channel)?.Stop();
    }

    /// Re-applies the player's volumes to the listener and every channel.
    public void RefreshVolume()
    {
        var volumes = SaveData.Get();
        if (volumes == null) return;
        AudioSystem.Of(World).ListenerVolume = volumes.master_volume;
        foreach (var (name, player) in channels_sfx)
            player.volume = channels_volume.GetValueOrDefault(name, DefaultSfxVolume) * volumes.sfx_volume;
        foreach (var (name, player) in channels_music)
            player.volume = channels_volume.GetValueOrDefault(name, DefaultMusicVolume) * volumes.music_volume;
    }

    // --- queries ---

    public bool IsMusicPlaying(string? channel) =>
        !string.IsNullOrEmpty(channel) && Registered(channels_music, channel) is { IsPlaying: true };

    public AudioSource? GetChannel(string? channel) => string.IsNullOrEmpty(channel) ? null : Registered(channels_sfx, channel);

    public AudioSource? GetMusicChannel(string? channel) => string.IsNullOrEmpty(channel) ? null : Registered(channels_music, channel);

    public bool DoesChannelExist(string? channel) => GetChannel(channel) != null;

    public bool DoesMusicChannelExist(string? channel) => GetMusicChannel(channel) != null;

    /// A new player on its own child object "AudioChannel-" + name; it is not registered as a channel.
    public AudioSource? CreateChannel(string? channel, int priority = DefaultPriority)
    {
        if (string.IsNullOrEmpty(channel) || IsDestroyed) return null;
        var obj = new SceneObject(ChannelPrefix + channel, World);
        obj.Transform.SetParent(Transform, keepWorld: false);
        var player = obj.AddComponent<AudioSource>();
        player.play_on_start = false;
        player.loop = false;
        player.spatial = false;
        player.priority = priority;
        return player;
    }

    // --- static shortcuts ---

    public static void Music(string? channel, AudioClip? audio, float volume = 1) => Get()?.PlayMusic(channel, audio, volume, true);

    public static void SFX(string? channel, AudioClip? audio, float volume = 1) => Get()?.PlaySFX(channel, audio, volume, true);

    public static void Stop(string? channel) => Get()?.StopMusic(channel);

    // --- helpers ---

    /// The point world sounds are heard from: the set listener, else the main camera (through the sound
    /// system, which also takes a listener set there).
    public Vector3 ListenerPosition()
    {
        if (Listener != null && !Listener.Object.IsDestroyed) return Listener.Position;
        return AudioSystem.Of(World).CurrentListenerPosition;
    }

    /// The channel's player, made and registered in the map on first use; null once this object is destroyed.
    private AudioSource? RegisteredOrNew(Dictionary<string, AudioSource> map, string channel)
    {
        var player = Registered(map, channel);
        if (player != null) return player;
        player = CreateChannel(channel, DefaultPriority);
        if (player != null) map[channel] = player;
        return player;
    }

    // A player whose object was destroyed from outside counts as absent and is made again on next use.
    private static AudioSource? Registered(Dictionary<string, AudioSource> map, string channel) =>
        map.TryGetValue(channel, out var p) && !p.IsDestroyed ? p : null;
}
