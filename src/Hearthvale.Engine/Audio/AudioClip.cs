namespace Hearthvale.Engine;

/// A sound in memory: 16-bit PCM samples, interleaved when there is more than one channel.
public sealed class AudioClip
{
    private readonly Lazy<short[]> samples;

    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
        : this(name, samples.Length / Math.Max(1, channels), sampleRate, channels, null)
    {
        this.samples = new Lazy<short[]>(samples);
    }

    /// A clip whose samples are made the first time they are needed (long synthesized music: a game
    /// without a sound device never pays for it). The length is known up front.
    public AudioClip(string name, int frames, int sampleRate, int channels, Func<short[]>? make)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "one or two channels");
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = Math.Max(0, frames);
        int count = Frames * channels;
        samples = new Lazy<short[]>(() =>
        {
            var made = make?.Invoke() ?? Array.Empty<short>();
            if (made.Length != count) Array.Resize(ref made, count);
            return made;
        });
    }

    public string Name { get; }
    /// The samples, made now if they were not yet.
    public short[] Samples => samples.Value;
    public bool IsMade => samples.IsValueCreated;
    public int SampleRate { get; }
    public int Channels { get; }

    /// Sample frames (one sample per channel each).
    public int Frames { get; }

    /// Length in seconds.
    public float Length => Frames / (float)SampleRate;

    private byte[]? wav;
    private readonly object wavGate = new();

    /// The clip as a WAV file (made once, then kept: the desktop loads sounds from it).
    public byte[] WavBytes
    {
        get
        {
            lock (wavGate) return wav ??= Wav.Encode(Samples, SampleRate, Channels);
        }
    }

    /// Makes a clip from float samples in [-1, 1]; values outside are clipped.
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = Wav.ToPcm16(samples[i]);
        return new AudioClip(name, pcm, sampleRate, channels);
    }

    public override string ToString() => $"AudioClip {Name} ({Length:0.00} s, {SampleRate} Hz, {Channels} ch)";
}
