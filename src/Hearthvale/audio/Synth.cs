using System.Runtime.CompilerServices;
using Hearthvale.Engine;

namespace Hearthvale;

/// Building blocks for the game's synthesized sounds: a mono float buffer with oscillators, noise,
/// envelopes and gentle filters. Everything is deterministic: randomness comes from the buffer's own seed,
/// never from the game's shared generator.
public sealed class SynthBuffer
{
    public const int DefaultRate = 44100;
    private const int TableSize = 4096;
    private static readonly float[] SineTable = MakeSineTable();

    public SynthBuffer(float seconds, int seed, int sampleRate = DefaultRate)
    {
        SampleRate = sampleRate;
        Data = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        Random = new SeededRandom(seed);
    }

    public float[] Data { get; }
    public int SampleRate { get; }
    public SeededRandom Random { get; }
    public int Length => Data.Length;
    public float Seconds => Data.Length / (float)SampleRate;

    /// When on, sound written past the end comes back in at the start, so a piece loops without a seam.
    public bool Wrap { get; set; }

    private static float[] MakeSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = MathF.Sin(2 * MathF.PI * i / TableSize);
        return t;
    }

    /// Sine of a phase given in cycles (any real number).
    public static float Sine(double phase)
    {
        double p = phase - Math.Floor(phase);
        double x = p * TableSize;
        int i = (int)x;
        float f = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// Sine of a phase in [0, 1).
    public static float SineUnit(float phase)
    {
        float x = phase * TableSize;
        int i = (int)x;
        if ((uint)i >= TableSize) i = 0;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * (x - i);
    }

    public int Index(float seconds) => (int)MathF.Round(seconds * SampleRate);

    public void Add(int index, float value)
    {
        if ((uint)index >= (uint)Data.Length)
        {
            if (!Wrap) return;
            index = ((index % Data.Length) + Data.Length) % Data.Length;
        }
        Data[index] += value;
    }

    /// Noise in [-1, 1].
    public float Noise() => Random.Value * 2 - 1;

    // --- shaping the whole buffer ---

    /// Scales the buffer so its loudest sample is at the given peak.
    public void Normalize(float peak)
    {
        float max = 0;
        foreach (var v in Data) max = Math.Max(max, Math.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < Data.Length; i++) Data[i] *= k;
    }

    /// Raised-cosine fades at both ends, so the sound starts and ends at zero (no click).
    public void FadeEnds(float fadeIn, float fadeOut)
    {
        int a = Math.Min(Data.Length / 2, Index(fadeIn)), b = Math.Min(Data.Length / 2, Index(fadeOut));
        for (int i = 0; i < a; i++) Data[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / a);
        for (int i = 0; i < b; i++) Data[Data.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / b);
        if (Data.Length > 0) { if (a > 0) Data[0] = 0; if (b > 0) Data[^1] = 0; }
    }

    /// A gentle one-pole low-pass over the whole buffer (takes the edge off bright sounds).
    public void LowPass(float cutoff) => OnePole.LowPass(Data, cutoff, SampleRate, Wrap);

    /// A soft room: a few feedback combs and all-passes, mixed under the dry sound. With Wrap on, the
    /// echo of the end rings into the start, as it would when the piece loops.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Reverb(float mix, float decaySeconds = 1.6f)
    {
        var wet = new float[Data.Length];
        int[] combs = { 1557, 1617, 1491, 1422 };
        int[] allpasses = { 225, 556 };
        int passes = Wrap ? 2 : 1;
        foreach (var length in combs)
        {
            int len = Math.Max(1, length * SampleRate / 44100);
            float feedback = MathF.Pow(0.001f, len / (decaySeconds * SampleRate));
            var line = new float[len];
            float damp = 0, dampK = 0.35f;
            int p = 0;
            for (int pass = 0; pass < passes; pass++)
                for (int i = pass < passes - 1 ? WarmStart(decaySeconds) : 0; i < Data.Length; i++)
                {
                    float y = line[p];
                    damp = y + (damp - y) * dampK;
                    line[p] = Data[i] + damp * feedback;
                    p = p + 1 == len ? 0 : p + 1;
                    if (pass == passes - 1) wet[i] += y * 0.25f;
                }
        }
        foreach (var length in allpasses)
        {
            int len = Math.Max(1, length * SampleRate / 44100);
            var line = new float[len];
            int p = 0;
            var input = (float[])wet.Clone();
            for (int pass = 0; pass < passes; pass++)
                for (int i = pass < passes - 1 ? WarmStart(decaySeconds) : 0; i < input.Length; i++)
                {
                    float b = line[p];
                    float x = input[i];
                    line[p] = x + b * 0.5f;
                    p = p + 1 == len ? 0 : p + 1;
                    if (pass == passes - 1) wet[i] = b - x * 0.5f;
                }
        }
        for (int i = 0; i < Data.Length; i++) Data[i] = Data[i] * (1 - mix * 0.5f) + wet[i] * mix;
    }

    // Warming a looping reverb on the last few decay times of the piece is as good as on all of it.
    private int WarmStart(float decaySeconds) => Math.Max(0, Data.Length - (int)(decaySeconds * 2 * SampleRate));

    public AudioClip ToClip(string name) => AudioClip.FromFloats(name, Data, SampleRate);
}

/// One-pole filters over a buffer.
public static class OnePole
{
    public static float Coefficient(float cutoff, int sampleRate) =>
        1 - MathF.Exp(-2 * MathF.PI * Math.Clamp(cutoff, 1f, sampleRate * 0.45f) / sampleRate);

    public static void LowPass(float[] data, float cutoff, int sampleRate, bool wrap = false)
    {
        float a = Coefficient(cutoff, sampleRate), y = 0;
        // Looping sounds settle the filter on the tail first, so the start matches the end.
        if (wrap) foreach (var x in data) y += a * (x - y);
        for (int i = 0; i < data.Length; i++) { y += a * (data[i] - y); data[i] = y; }
    }
}

/// A resonant band-pass (two-pole), for the body of knocks and thuds made from noise.
public struct BandPass
{
    private float b0, b2, a1, a2, x1, x2, y1, y2;

    public BandPass(float centre, float q, int sampleRate)
    {
        float w = 2 * MathF.PI * Math.Clamp(centre, 10f, sampleRate * 0.45f) / sampleRate;
        float alpha = MathF.Sin(w) / (2 * Math.Max(0.1f, q));
        float a0 = 1 + alpha;
        b0 = alpha / a0; b2 = -alpha / a0;
        a1 = -2 * MathF.Cos(w) / a0; a2 = (1 - alpha) / a0;
        x1 = x2 = y1 = y2 = 0;
    }

    public float Next(float x)
    {
        float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }
}

/// Envelope shapes, as gain at t seconds after the start of a note.
public static class Envelope
{
    /// A quick rise then an exponential fall: plucks, knocks, bells.
    public static float Pluck(float t, float attack, float decay)
    {
        if (t < 0) return 0;
        float rise = attack <= 0 ? 1 : Math.Min(1, t / attack);
        rise = rise * rise * (3 - 2 * rise);
        return rise * MathF.Exp(-t / Math.Max(1e-4f, decay));
    }

    /// Attack, hold at sustain level, release after the note's length: pads and held notes.
    public static float Held(float t, float length, float attack, float release, float sustain = 1)
    {
        if (t < 0) return 0;
        float a = attack <= 0 ? 1 : Math.Min(1, t / attack);
        a = a * a * (3 - 2 * a);
        float level = a * sustain;
        if (t <= length) return level;
        float r = (t - length) / Math.Max(1e-4f, release);
        if (r >= 1) return 0;
        float fall = 1 - r;
        return level * fall * fall;
    }
}
