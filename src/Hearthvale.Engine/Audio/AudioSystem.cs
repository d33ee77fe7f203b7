using System.Numerics;

namespace Hearthvale.Engine;

/// The world's sound service: the listener (volume, position, facing), every audio source, and the device.
/// Any failure of the device is logged once and the game goes on silently.
public sealed class AudioSystem : IFrameService
{
    private readonly List<AudioSource> sources = new();
    private IAudioBackend? backend;
    private float listenerVolume = 1;
    private float sentMasterVolume = -1;

    /// The sound device; null means silence.
    public IAudioBackend? Backend
    {
        get => backend;
        set
        {
            if (backend == value) return;
            foreach (var s in sources) DeviceStop(s);
            backend = value;
            sentMasterVolume = -1;
            // Sources already playing start again on the new device (devices do not seek).
            foreach (var s in sources) if (s.State == PlayState.Playing) StartOnDevice(s);
        }
    }

    /// True when sound actually reaches a device.
    public bool HasDevice => backend != null && Guard(() => backend.IsReady, false);

    /// The global listener volume, 0–1.
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public Vector3 ListenerPosition { get; set; }
    /// The listener's right-hand direction, for panning.
    public Vector3 ListenerRight { get; set; } = Vector3.UnitX;
    /// When set, the listener follows this transform; otherwise it follows the main camera, if any.
    public Transform? ListenerTransform { get; set; }

    private World? world;

    /// The sound service of a world.
    public static AudioSystem Of(World world)
    {
        var s = world.GetService<AudioSystem>();
        s.world ??= world;
        return s;
    }

    /// The transform the listener follows now: the set one, else the main camera's.
    public Transform? ListenerFollows
    {
        get
        {
            if (ListenerTransform is { } t && !t.Object.IsDestroyed) return t;
            var cam = world?.FindService<RenderScene>()?.MainCamera;
            return cam != null && !cam.IsDestroyed ? cam.Transform : null;
        }
    }

    /// Where the listener is at this moment.
    public Vector3 CurrentListenerPosition => ListenerFollows?.Position ?? ListenerPosition;

    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);

    // --- voices ---

    internal void StartVoice(AudioSource s)
    {
        if (s.voice != 0) DeviceStop(s);
        s.State = PlayState.Playing;
        s.Time = 0;
        Refresh(s);
        StartOnDevice(s);
    }

    private void StartOnDevice(AudioSource s)
    {
        var b = backend;
        if (b == null || s.clip == null || !Guard(() => b.IsReady, false)) return;
        s.sent = Settings(s);
        s.voiceClip = s.clip;
        s.voice = Guard(() => b.Play(s.clip, s.sent, s.loop, s.priority), 0);
    }

    internal void StopVoice(AudioSource s)
    {
        DeviceStop(s);
        s.State = PlayState.Stopped;
        s.Time = 0;
    }

    internal void PauseVoice(AudioSource s)
    {
        s.State = PlayState.Paused;
        var b = backend;
        if (b != null && s.voice != 0) Guard(() => { b.Pause(s.voice); return 0; }, 0);
    }

    internal void ResumeVoice(AudioSource s)
    {
        s.State = PlayState.Playing;
        var b = backend;
        if (b == null) return;
        // paused before the device came: it starts there now (from the clip's start; devices do not seek)
        if (s.voice == 0) StartOnDevice(s);
        else Guard(() => { b.Resume(s.voice); return 0; }, 0);
    }

    private void DeviceStop(AudioSource s)
    {
        var b = backend;
        int v = s.voice;
        s.voice = 0;
        if (b != null && v != 0) Guard(() => { b.Stop(v); return 0; }, 0);
    }

    // --- per frame ---

    public void OnFrameEnd(World world)
    {
        this.world = world;
        Update(world.Clock.DeltaTime);
    }

    public void OnSceneUnload(World world)
    {
        foreach (var s in sources.ToArray()) DeviceStop(s);
        sources.Clear();
        ListenerTransform = null;
    }

    /// Advances every playing source by dt seconds and brings the device up to date.
    public void Update(float dt)
    {
        if (ListenerTransform != null && ListenerTransform.Object.IsDestroyed) ListenerTransform = null;
        if (ListenerFollows is { } ear)
        {
            ListenerPosition = ear.Position;
            ListenerRight = ear.Right;
        }
        foreach (var s in sources.ToArray())
        {
            if (s.State != PlayState.Playing) continue;
            float length = s.voiceClip?.Length ?? s.clip?.Length ?? 0;
            s.Time += dt * Math.Max(0f, s.pitch);
            if (s.Time >= length)
            {
                if (s.loop && length > 0) s.Time %= length;
                else { StopVoice(s); continue; }
            }
            Refresh(s);
            var b = backend;
            if (b != null && s.voice != 0)
            {
                var now = Settings(s);
                if (now != s.sent)
                {
                    s.sent = now;
                    Guard(() => { b.SetVoice(s.voice, now); return 0; }, 0);
                }
            }
        }
        var dev = backend;
        if (dev == null) return;
        if (sentMasterVolume != listenerVolume)
        {
            sentMasterVolume = listenerVolume;
            Guard(() => { dev.SetMasterVolume(listenerVolume); return 0; }, 0);
        }
        Guard(() => { dev.Update(); return 0; }, 0);
    }

    /// Volume after distance fade: full up to min_distance, silent from max_distance, linear between.
    public static float DistanceFade(float distance, float minDistance, float maxDistance)
    {
        if (maxDistance <= minDistance) return distance < maxDistance ? 1 : 0;
        return 1 - Math.Clamp((distance - minDistance) / (maxDistance - minDistance), 0f, 1f);
    }

    private void Refresh(AudioSource s)
    {
        float v = float.IsNaN(s.volume) ? 0 : Math.Clamp(s.volume, 0f, 1f);
        if (!s.spatial || s.Object == null)
        {
            s.EffectiveVolume = v;
            s.Pan = 0;
            return;
        }
        var offset = s.WorldPosition - ListenerPosition;
        float d = offset.Length();
        s.EffectiveVolume = v * DistanceFade(d, s.min_distance, s.max_distance);
        var right = ListenerRight.LengthSquared() > 1e-8f ? Vector3.Normalize(ListenerRight) : Vector3.UnitX;
        s.Pan = d < 1e-4f ? 0 : Math.Clamp(Vector3.Dot(offset / d, right), -1f, 1f);
    }

    private static VoiceSettings Settings(AudioSource s) =>
        new(s.EffectiveVolume, s.Pan, Math.Clamp(s.pitch, 0.1f, 4f));

    private T Guard<T>(Func<T> call, T fallback)
    {
        try { return call(); }
        catch (Exception e)
        {
            Log.Warning($"Sound device failed ({e.GetType().Name}: {e.Message}); playing silently from now on");
            backend = null;
            foreach (var s in sources) s.voice = 0;
            return fallback;
        }
    }
}
