using System.Runtime.CompilerServices;

namespace Hearthvale;

/// Note and noise painters that write into a <see cref="SynthBuffer"/>. Oscillator phases and decays are
/// stepped sample by sample (no per-sample powers or exponentials), since music renders millions of samples.
public static class SynthVoices
{
    /// A plucked tone whose pitch glides from one frequency to another; partials are (ratio, level) pairs
    /// and higher partials die away faster, as in struck wood or strings.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pluck(SynthBuffer b, float start, float freq, float freqEnd, float seconds, float amp,
        float attack, float decay, params (float ratio, float level)[] partials)
    {
        if (partials.Length == 0) partials = new[] { (1f, 1f) };
        int i0 = b.Index(start), n = b.Index(seconds), glideN = Math.Max(1, n);
        float rate = b.SampleRate;
        Span<float> phase = stackalloc float[partials.Length];
        Span<float> level = stackalloc float[partials.Length];
        Span<float> fall = stackalloc float[partials.Length];
        for (int k = 0; k < partials.Length; k++)
        {
            level[k] = partials[k].level;
            fall[k] = MathF.Exp(-(partials[k].ratio - 1) * 0.8f / Math.Max(1e-3f, decay) / rate);
        }
        float f = freq, glide = MathF.Pow(freqEnd / freq, 1f / glideN);
        var env = new PluckEnvelope(attack, decay, rate);
        for (int i = 0; i < n; i++)
        {
            float s = 0;
            for (int k = 0; k < partials.Length; k++)
            {
                s += level[k] * SynthBuffer.SineUnit(phase[k]);
                level[k] *= fall[k];
                phase[k] += f * partials[k].ratio / rate;
                if (phase[k] >= 1) phase[k] -= MathF.Floor(phase[k]);
            }
            f *= glide;
            b.Add(i0 + i, amp * s * env.Next());
        }
    }

    /// A burst of noise shaped by a band-pass around a centre frequency.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void NoiseBand(SynthBuffer b, float start, float seconds, float amp, float attack, float decay,
        float centre, float q)
    {
        var filter = new BandPass(centre, q, b.SampleRate);
        var env = new PluckEnvelope(attack, decay, b.SampleRate);
        int i0 = b.Index(start), n = b.Index(seconds);
        for (int i = 0; i < n; i++) b.Add(i0 + i, amp * filter.Next(b.Noise()) * env.Next());
    }

    /// A burst of noise through a low-pass: soft thumps, steps, rustles.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void NoiseLow(SynthBuffer b, float start, float seconds, float amp, float attack, float decay, float cutoff)
    {
        float a = OnePole.Coefficient(cutoff, b.SampleRate), y = 0, y2 = 0;
        var env = new PluckEnvelope(attack, decay, b.SampleRate);
        int i0 = b.Index(start), n = b.Index(seconds);
        for (int i = 0; i < n; i++)
        {
            y += a * (b.Noise() - y);
            y2 += a * (y - y2);
            b.Add(i0 + i, amp * y2 * 3 * env.Next());
        }
    }

    /// A held, soft note (flute-like or pad): a few partials, slow vibrato, attack and release;
    /// with detune, each partial is doubled slightly sharp for a gentle chorus.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Held(SynthBuffer b, float start, float freq, float length, float amp, float attack, float release,
        float vibrato, (float ratio, float level)[] partials, float detune = 0)
    {
        int i0 = b.Index(start), n = b.Index(length + release);
        float rate = b.SampleRate;
        int voices = detune != 0 ? 2 : 1;
        int count = partials.Length * voices;
        Span<float> phase = stackalloc float[count];
        Span<float> inc = stackalloc float[count];
        Span<float> level = stackalloc float[count];
        for (int k = 0; k < partials.Length; k++)
            for (int v = 0; v < voices; v++)
            {
                inc[k * voices + v] = freq * partials[k].ratio * (v == 0 ? 1 : 1 + detune) / rate;
                level[k * voices + v] = partials[k].level / voices;
            }
        float vibPhase = 0, vibInc = 5.1f / rate;
        for (int i = 0; i < n; i++)
        {
            float t = i / rate;
            float vib = 1;
            if (vibrato != 0)
            {
                vib += vibrato * Math.Min(1, t / 0.6f) * SynthBuffer.SineUnit(vibPhase);
                vibPhase += vibInc;
                if (vibPhase >= 1) vibPhase -= 1;
            }
            float s = 0;
            for (int j = 0; j < count; j++)
            {
                s += level[j] * SynthBuffer.SineUnit(phase[j]);
                phase[j] += inc[j] * vib;
                if (phase[j] >= 1) phase[j] -= MathF.Floor(phase[j]);
            }
            b.Add(i0 + i, amp * s * Envelope.Held(t, length, attack, release));
        }
    }

    /// A soft bell-like key (a sine lightly modulated by another at twice its frequency, the brightness
    /// fading quickly): music-box and electric-piano colours.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Key(SynthBuffer b, float start, float freq, float amp, float decay, float brightness = 0.8f)
    {
        int i0 = b.Index(start), n = b.Index(decay * 5);
        float rate = b.SampleRate;
        float carrier = 0, modulator = 0, inc = freq / rate;
        float index = brightness / (2 * MathF.PI), indexFall = MathF.Exp(-1 / (decay * 0.25f * rate));
        var env = new PluckEnvelope(0.004f, decay, rate);
        for (int i = 0; i < n; i++)
        {
            float p = carrier + index * SynthBuffer.SineUnit(modulator);
            p -= MathF.Floor(p);
            b.Add(i0 + i, amp * SynthBuffer.SineUnit(p) * env.Next());
            index *= indexFall;
            carrier += inc; if (carrier >= 1) carrier -= 1;
            modulator += 2 * inc; if (modulator >= 1) modulator -= MathF.Floor(modulator);
        }
    }

    public static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);
}

/// <see cref="Envelope.Pluck"/> stepped one sample at a time.
public struct PluckEnvelope
{
    private readonly int attackSamples;
    private readonly float fall;
    private float level;
    private int i;

    public PluckEnvelope(float attack, float decay, float rate)
    {
        attackSamples = Math.Max(0, (int)(attack * rate));
        fall = MathF.Exp(-1 / (Math.Max(1e-4f, decay) * rate));
        level = 1;
        i = 0;
    }

    public float Next()
    {
        float rise = 1;
        if (i < attackSamples)
        {
            rise = i / (float)attackSamples;
            rise = rise * rise * (3 - 2 * rise);
        }
        i++;
        float v = rise * level;
        level *= fall;
        return v;
    }
}
