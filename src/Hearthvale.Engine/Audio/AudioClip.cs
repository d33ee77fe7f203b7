namespace Hearthvale.Engine;

/// A sound in memory: 16-bit PCM samples, interleaved when there is more than one channel.
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "one or two channels");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// Sample frames (one sample per channel each).
    public int Frames => Samples.Length / Channels;

    /// Length in seconds.
    public float Length => Frames / (float)SampleRate;

    private byte[]? wav;

    /// The clip as a WAV file (made once, then kept: the desktop loads sounds from it).
    public byte[] WavBytes => wav ??= Wav.Encode(Samples, SampleRate, Channels);

    /// Makes a clip from float samples in [-1, 1]; values outside are clipped.
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = Wav.ToPcm16(samples[i]);
        return new AudioClip(name, pcm, sampleRate, channels);
    }

    public override string ToString() => $"AudioClip {Name} ({Length:0.00} s, {SampleRate} Hz, {Channels} ch)";
}
