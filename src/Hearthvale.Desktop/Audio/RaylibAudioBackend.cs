using System.Runtime.InteropServices;
using Hearthvale.Engine;
using Raylib_cs;

namespace Hearthvale.Desktop.Audio;

/// Plays the engine's voices through Raylib's audio device. One-shot voices are aliases of one loaded
/// sound per clip (so a clip can overlap itself); looping voices are music streams, which loop without a gap.
/// Without a device every call does nothing.
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDesktopAudio
{
    private sealed class Voice
    {
        public bool IsStream;
        public Sound Sound;
        public Music Music;
        public byte* Memory;
        public bool Paused;
    }

    private readonly Dictionary<AudioClip, Sound> sounds = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int nextVoice = 1;
    private bool opened;
    private bool disposed;

    public bool IsReady { get; private set; }

    /// Voices still held on the device.
    internal int VoiceCount => voices.Count;

    /// Opens the device; when there is none the game goes on silently.
    public void Open()
    {
        if (opened) return;
        opened = true;
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) Log.Info("No sound device: the game plays silently.");
    }

    // --- IDesktopAudio ---

    public void Start(World world)
    {
        Open();
        AudioSystem.Of(world).Backend = this;
        // long music takes a moment to render: start on it while the scene gets going
        if (IsReady) _ = SoundLibrary.WarmUpAsync(SoundLibrary.MusicNames);
    }

    // The world's sound service brings the device up to date at the end of every frame.
    public void Update(World world) { }

    // --- IAudioBackend ---

    public int Play(AudioClip clip, VoiceSettings settings, bool loop, int priority)
    {
        if (!IsReady || disposed) return 0;
        var voice = loop ? OpenStream(clip) : OpenAlias(clip);
        if (voice == null) return 0;
        int id = nextVoice++;
        voices[id] = voice;
        Apply(voice, settings);
        if (voice.IsStream) Raylib.PlayMusicStream(voice.Music);
        else Raylib.PlaySound(voice.Sound);
        return id;
    }

    public void SetVoice(int voice, VoiceSettings settings)
    {
        if (voices.TryGetValue(voice, out var v)) Apply(v, settings);
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Close(v);
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.IsStream) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.IsStream) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Sound);
    }

    public void SetMasterVolume(float volume)
    {
        if (IsReady && !disposed) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    public void Update()
    {
        if (!IsReady || disposed) return;
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.IsStream) Raylib.UpdateMusicStream(v.Music);
            else if (!v.Paused && !Raylib.IsSoundPlaying(v.Sound)) finished.Add(id);
        }
        foreach (var id in finished) Stop(id);
    }

    // --- loading ---

    private Voice? OpenAlias(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var sound))
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", clip.WavBytes);
            if (!Raylib.IsWaveValid(wave))
            {
                Log.Warning($"Sound '{clip.Name}' could not be loaded");
                sounds[clip] = default;
                return null;
            }
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            sounds[clip] = sound;
        }
        // an alias of a sound that failed to load would take the process down
        if (!Raylib.IsSoundValid(sound)) return null;
        var alias = Raylib.LoadSoundAlias(sound);
        return Raylib.IsSoundValid(alias) ? new Voice { Sound = alias } : null;
    }

    private Voice? OpenStream(AudioClip clip)
    {
        var bytes = clip.WavBytes;
        // the stream reads from this memory for as long as it plays, so it must not move or go away
        var memory = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(memory, bytes.Length));
        Music music;
        fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, memory, bytes.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(memory);
            Log.Warning($"Music '{clip.Name}' could not be loaded");
            return null;
        }
        music.Looping = true;
        return new Voice { IsStream = true, Music = music, Memory = memory };
    }

    private static void Apply(Voice v, VoiceSettings s)
    {
        float volume = Math.Clamp(s.Volume, 0f, 1f);
        // Raylib's pan runs the other way: 1 is fully left, 0 fully right
        float pan = 0.5f - 0.5f * Math.Clamp(s.Pan, -1f, 1f);
        float pitch = Math.Clamp(s.Pitch, 0.1f, 4f);
        if (v.IsStream)
        {
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPan(v.Music, pan);
            Raylib.SetMusicPitch(v.Music, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
            Raylib.SetSoundPan(v.Sound, pan);
            Raylib.SetSoundPitch(v.Sound, pitch);
        }
    }

    private static void Close(Voice v)
    {
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            NativeMemory.Free(v.Memory);
            v.Memory = null;
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!IsReady) return;
        foreach (var v in voices.Values) Close(v);
        voices.Clear();
        foreach (var s in sounds.Values)
            if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
