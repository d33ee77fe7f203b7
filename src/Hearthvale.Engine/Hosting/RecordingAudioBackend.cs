/*
 * Keeps each started voice in a list for order and in a dictionary for lookup by id, both holding
 * the same object. Play makes the record and returns its id; the voice calls find it by that id
 * and only set its fields, so the history stays readable after a stop. No playing time is
 * simulated: a voice counts as audible until Stop or Pause is called on it.
 */
namespace Hearthvale.Engine;

/// A sound device that plays nothing but remembers what it was asked to do, so headless runs and tests
/// can tell what a listener would hear.
public sealed class RecordingAudioBackend : IAudioBackend
{
    public sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public VoiceSettings Settings;
        public bool Loop;
        public int Priority;
        public bool Stopped;
        public bool Paused;
        public bool Audible => !Stopped && !Paused;
    }

    private readonly List<Voice> voices = new();
    private readonly Dictionary<int, Voice> byId = new();
    private int nextId = 1;

    public bool IsReady { get; set; } = true;
    public float MasterVolume { get; private set; } = 1;
    public int Updates { get; private set; }
    /// Every voice ever started, oldest first.
    public IReadOnlyList<Voice> Voices => voices;
    public IEnumerable<Voice> Audible => voices.Where(v => v.Audible);

    public int Play(AudioClip clip, VoiceSettings settings, bool loop, int priority)
    {
        var v = new Voice { Id = nextId++, Clip = clip, Settings = settings, Loop = loop, Priority = priority };
        voices.Add(v);
        byId[v.Id] = v;
        return v.Id;
    }

    public void SetVoice(int voice, VoiceSettings settings)
    {
        if (Find(voice) is { } v) v.Settings = settings;
    }

    public void Stop(int voice)
    {
        if (Find(voice) is { } v) v.Stopped = true;
    }

    public void Pause(int voice)
    {
        if (Find(voice) is { } v) v.Paused = true;
    }

    public void Resume(int voice)
    {
        // Clears only the pause; a stopped voice stays silent, because Audible needs both flags
        // false.
        if (Find(voice) is { } v) v.Paused = false;
    }

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Update() => Updates++;

    /// <summary>
    /// Gives null for an id Play did not return, which turns the voice calls above into no-ops.
    /// </summary>
    private Voice? Find(int id) => byId.GetValueOrDefault(id);
}
