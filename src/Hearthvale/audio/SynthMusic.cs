using static Hearthvale.SynthVoices;

namespace Hearthvale;

/// How one calm piece is made: key, tempo, chords, and which voices play.
public sealed class MusicStyle
{
    public string name = "";
    public int seed = 1;
    /// The key's tonic as a MIDI note in the fourth octave (60 = C).
    public int key = 60;
    public float bpm = 88;
    public int beats_per_bar = 4;
    /// One chord per bar, as degrees of the major scale (0 = I … 5 = vi).
    public int[] progression = { 0, 4, 5, 3 };
    /// Melody notes as bell-like keys instead of a soft flute.
    public bool bell_melody;
    /// Broken chords in eighth notes under the melody.
    public bool arpeggio = true;
}

/// Composes and renders calm looping pieces: a pad holding the chords, a soft bass, broken chords and a
/// melody made from a seeded walk over the scale, in phrases that repeat (A A B A). The piece is rendered
/// as a loop: what rings past the end comes back in at the start.
public static class SynthMusic
{
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };

    /// Music is soft and low-passed well below 11 kHz, so half the effects' rate loses nothing.
    public const int SampleRate = 22050;

    public static float BarSeconds(MusicStyle s) => s.beats_per_bar * 60f / s.bpm;

    public static float LengthSeconds(MusicStyle s) => s.progression.Length * BarSeconds(s);

    public static SynthBuffer Render(MusicStyle style)
    {
        var b = new SynthBuffer(LengthSeconds(style), style.seed, SampleRate) { Wrap = true };
        float beat = 60f / style.bpm, bar = BarSeconds(style);
        int bars = style.progression.Length;

        for (int i = 0; i < bars; i++)
        {
            int degree = style.progression[i];
            float t0 = i * bar;
            // pad: the chord held through the bar, voiced around the middle of the keyboard
            foreach (var n in ChordNotes(style.key, degree, 52, 65))
                Held(b, t0, Midi(n), bar, 0.06f, 0.35f, 0.7f, 0, new[] { (1f, 1f), (2f, 0.18f) }, 0.003f);
            // bass: the root on the first beat, the fifth half-way through a bar of four
            int root = Fit(style.key + Major[degree % 7], 36, 48);
            Pluck(b, t0, Midi(root), Midi(root), bar * 0.9f, 0.2f, 0.01f, 0.6f, (1, 1), (2, 0.25f), (3, 0.06f));
            if (style.beats_per_bar == 4)
                Pluck(b, t0 + 2 * beat, Midi(root + 7), Midi(root + 7), bar * 0.45f, 0.13f, 0.01f, 0.45f, (1, 1), (2, 0.25f));
            // broken chords
            var arp = ChordNotes(style.key, degree, 64, 77);
            if (style.arpeggio)
            {
                int[] order = { 0, 1, 2, 1 };
                int steps = style.beats_per_bar * 2;
                for (int k = 0; k < steps; k++)
                    Key(b, t0 + k * beat / 2, Midi(arp[order[k % order.Length]]), k % 2 == 0 ? 0.06f : 0.045f, 0.22f, 0.5f);
            }
            else
            {
                for (int k = 0; k < style.beats_per_bar; k++)
                    Key(b, t0 + k * beat, Midi(arp[k % arp.Length] + 12), 0.04f, 0.35f, 0.4f);
            }
        }

        foreach (var note in Melody(style))
        {
            float start = note.beat * beat, length = note.beats * beat;
            float freq = Midi(note.midi);
            if (style.bell_melody) Key(b, start, freq, 0.2f, Math.Max(0.3f, length * 0.6f), 0.7f);
            else Held(b, start, freq, length * 0.92f, 0.17f, 0.06f, 0.2f, 0.004f, new[] { (1f, 1f), (2f, 0.12f), (3f, 0.05f) });
        }

        b.LowPass(5200);
        b.Reverb(0.32f, 2.2f);
        b.Normalize(0.7f);
        // the loop point dips to silence for a few milliseconds, so the seam cannot click
        b.FadeEnds(0.012f, 0.012f);
        return b;
    }

    public readonly record struct Note(float beat, float beats, int midi);

    /// The melody: four-bar phrases in the form A A' B A'', A' and A'' differing from A in their cadence.
    public static List<Note> Melody(MusicStyle style)
    {
        var rng = new Engine.SeededRandom(style.seed * 7919 + 13);
        int bars = style.progression.Length;
        var phraseA = Phrase(style, rng, 0);
        var phraseB = Phrase(style, rng, 8 % Math.Max(1, bars));
        var notes = new List<Note>();
        for (int p = 0; p * 4 < bars; p++)
        {
            int firstBar = p * 4;
            bool last = firstBar + 4 >= bars;
            var source = p % 4 == 2 ? phraseB : phraseA;
            foreach (var n in source)
            {
                int bar = firstBar + (int)(n.beat / style.beats_per_bar);
                if (bar >= bars) continue;
                notes.Add(n with { beat = n.beat + firstBar * style.beats_per_bar });
            }
            // every phrase but the first ends on a long root of its last chord
            if (p % 4 != 0 || last)
            {
                int endBar = Math.Min(bars, firstBar + 4) - 1;
                notes.RemoveAll(n => n.beat >= endBar * style.beats_per_bar);
                int previous = notes.Count > 0 ? notes[^1].midi : style.key + 12;
                int target = NearestRoot(style.key + Major[style.progression[endBar] % 7], previous, style.key + 7, style.key + 24);
                // the closing note is shorter so the loop point is quiet
                float len = last ? style.beats_per_bar * 0.5f : style.beats_per_bar - 1;
                notes.Add(new Note(endBar * style.beats_per_bar, len, target));
            }
        }
        return notes;
    }

    private static List<Note> Phrase(MusicStyle style, Engine.SeededRandom rng, int startBar)
    {
        float[][] rhythms4 = { new[] { 2f, 1, 1 }, new[] { 1f, 1, 2 }, new[] { 1.5f, 0.5f, 2 }, new[] { 1f, 1, 1, 1 }, new[] { 3f, 1 }, new[] { 2f, 2 } };
        float[][] rhythms3 = { new[] { 2f, 1 }, new[] { 1f, 1, 1 }, new[] { 3f }, new[] { 1.5f, 0.5f, 1 } };
        var rhythms = style.beats_per_bar == 3 ? rhythms3 : rhythms4;
        var notes = new List<Note>();
        // scale steps counted from the tonic of the fifth octave
        int step = 2 + rng.Range(0, 3);
        for (int bar = 0; bar < 4; bar++)
        {
            int degree = style.progression[(startBar + bar) % style.progression.Length];
            var rhythm = bar == 3 ? new[] { (float)style.beats_per_bar } : rhythms[rng.Range(0, rhythms.Length)];
            float beat = bar * style.beats_per_bar;
            for (int k = 0; k < rhythm.Length; k++)
            {
                if (k == 0)
                {
                    // strong beat: the nearest chord tone
                    step = NearestChordStep(step + rng.Range(-1, 2), degree);
                }
                else
                {
                    int move = rng.Range(0, 10) switch { < 5 => 1, < 8 => -1, 8 => 2, _ => -2 };
                    if (step > 7) move = -Math.Abs(move);
                    if (step < 1) move = Math.Abs(move);
                    step += move;
                }
                step = Math.Clamp(step, 0, 8);
                notes.Add(new Note(beat, rhythm[k], StepToMidi(style.key + 12, step)));
                beat += rhythm[k];
            }
        }
        return notes;
    }

    private static int NearestChordStep(int step, int degree)
    {
        int best = step, bestDist = int.MaxValue;
        for (int s = -2; s <= 12; s++)
        {
            int d = ((s % 7) + 7) % 7;
            bool chordTone = d == degree % 7 || d == (degree + 2) % 7 || d == (degree + 4) % 7;
            if (!chordTone) continue;
            int dist = Math.Abs(s - step);
            if (dist < bestDist) { bestDist = dist; best = s; }
        }
        return best;
    }

    private static int StepToMidi(int tonic, int step)
    {
        int octave = (int)Math.Floor(step / 7.0);
        int d = step - octave * 7;
        return tonic + octave * 12 + Major[d];
    }

    /// The three notes of the triad on a scale degree, each moved into [low, high).
    public static int[] ChordNotes(int key, int degree, int low, int high)
    {
        var notes = new int[3];
        for (int i = 0; i < 3; i++)
        {
            int d = degree + 2 * i;
            notes[i] = Fit(key + Major[d % 7] + 12 * (d / 7), low, high);
        }
        Array.Sort(notes);
        return notes;
    }

    /// The octave of a chord's root closest to the note before it, within [low, high].
    private static int NearestRoot(int root, int previous, int low, int high)
    {
        int best = Fit(root, low, low + 12);
        for (int n = best; n <= high; n += 12)
            if (Math.Abs(n - previous) < Math.Abs(best - previous)) best = n;
        return best;
    }

    private static int Fit(int note, int low, int high)
    {
        while (note < low) note += 12;
        while (note >= high) note -= 12;
        return note;
    }
}
