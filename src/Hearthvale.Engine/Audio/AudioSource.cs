using System.Numerics;

namespace Hearthvale.Engine;

public enum PlayState { Stopped, Playing, Paused }

/// A sound player on a scene object. Without a sound device it keeps its state and timing all the same,
/// so game code and tests see the same thing with and without sound.
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    /// 0–1, before distance fade and the listener volume.
    public float volume = 1;
    public bool loop;
    /// Mixing priority, 0 (most important) to 256; 128 is the usual middle.
    public int priority = 128;
    public float pitch = 1;
    public bool play_on_start;
    /// When on, the sound fades with distance from the listener and pans to its side.
    public bool spatial;
    /// Full volume up to this distance…
    public float min_distance = 1;
    /// …fading linearly to silence here.
    public float max_distance = 500;

    internal int voice;
    internal AudioClip? voiceClip;
    internal VoiceSettings sent;
    private AudioSystem? system;

    public PlayState State { get; internal set; }
    public bool IsPlaying => State == PlayState.Playing;
    /// Seconds into the clip.
    public float Time { get; internal set; }
    /// Volume after distance fade (what the device is given, before the listener volume).
    public float EffectiveVolume { get; internal set; }
    public float Pan { get; internal set; }

    private AudioSystem System => system ??= AudioSystem.Of(World);

    protected internal override void OnCreate() => System.Register(this);

    protected internal override void OnStart()
    {
        if (play_on_start) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        System.Unregister(this);
    }

    /// Plays the clip from its start, cutting off whatever this source was playing.
    public void Play()
    {
        if (IsDestroyed || clip == null) return;
        System.StartVoice(this);
    }

    public void Stop()
    {
        if (State == PlayState.Stopped) return;
        System.StopVoice(this);
    }

    public void Pause()
    {
        if (State != PlayState.Playing) return;
        System.PauseVoice(this);
    }

    public void UnPause()
    {
        if (State != PlayState.Paused) return;
        System.ResumeVoice(this);
    }

    internal Vector3 WorldPosition => Transform.Position;
}
