using static Hearthvale.SynthVoices;

namespace Hearthvale;

/// The game's sound effects, each made from a seed. Kept short, round and low rather than bright:
/// they repeat a lot.
public static class SynthEffects
{
    /// A soft wooden tick for buttons.
    public static SynthBuffer UiClick(int seed)
    {
        var b = new SynthBuffer(0.09f, seed);
        Pluck(b, 0, 1180, 1100, 0.09f, 0.55f, 0.0015f, 0.018f, (1, 1), (2.3f, 0.25f));
        NoiseBand(b, 0, 0.01f, 0.25f, 0.0005f, 0.002f, 2600, 1.5f);
        return Finish(b, 0.5f, 7000);
    }

    /// Two quick rising notes: something was picked.
    public static SynthBuffer UiSelect(int seed) => UiTwoNotes(seed, 76, 83);

    /// Two quick falling notes: an order was given.
    public static SynthBuffer UiOrder(int seed) => UiTwoNotes(seed, 79, 74);

    /// The interface's two-note cue; only the notes tell picking from ordering.
    private static SynthBuffer UiTwoNotes(int seed, int firstNote, int secondNote)
    {
        var b = new SynthBuffer(0.26f, seed);
        Key(b, 0, Midi(firstNote), 0.5f, 0.05f, 0.5f);
        Key(b, 0.07f, Midi(secondNote), 0.45f, 0.06f, 0.5f);
        return Finish(b, 0.45f, 6000);
    }

    /// Coins: two small bells.
    public static SynthBuffer ShopCoin(int seed)
    {
        var b = new SynthBuffer(0.45f, seed);
        Key(b, 0, Midi(88), 0.4f, 0.07f, 1.2f);
        Key(b, 0.06f, Midi(93), 0.35f, 0.08f, 1.2f);
        return Finish(b, 0.45f, 7500);
    }

    /// An axe biting into wood: a dull knock with a short woody ring.
    public static SynthBuffer Chop(int seed)
    {
        var b = new SynthBuffer(0.32f, seed);
        float pitch = b.Random.Range(0.94f, 1.06f);
        NoiseBand(b, 0, 0.02f, 0.5f, 0.0005f, 0.004f, 2200, 1.2f);
        NoiseBand(b, 0, 0.25f, 1.6f, 0.001f, 0.035f, 420 * pitch, 5);
        Pluck(b, 0, 210 * pitch, 150 * pitch, 0.3f, 0.6f, 0.002f, 0.05f, (1, 1), (2.1f, 0.3f), (3.4f, 0.12f));
        return Finish(b, 0.7f, 4500);
    }

    /// A pick on stone: a short knock and a faint stony ring.
    public static SynthBuffer Mine(int seed)
    {
        var b = new SynthBuffer(0.4f, seed);
        float pitch = b.Random.Range(0.95f, 1.05f);
        NoiseBand(b, 0, 0.02f, 0.45f, 0.0005f, 0.003f, 3200, 1.5f);
        NoiseLow(b, 0, 0.15f, 0.5f, 0.001f, 0.03f, 900);
        Pluck(b, 0, 1250 * pitch, 1240 * pitch, 0.35f, 0.16f, 0.001f, 0.07f, (1, 1), (1.49f, 0.6f), (2.18f, 0.35f));
        Pluck(b, 0, 160 * pitch, 120 * pitch, 0.2f, 0.35f, 0.002f, 0.04f, (1, 1));
        return Finish(b, 0.65f, 5000);
    }

    /// A hammer on a beam: a thump with a short nail-head ring.
    public static SynthBuffer Hammer(int seed)
    {
        var b = new SynthBuffer(0.3f, seed);
        float pitch = b.Random.Range(0.96f, 1.04f);
        Pluck(b, 0, 150 * pitch, 95 * pitch, 0.25f, 0.7f, 0.002f, 0.045f, (1, 1), (2, 0.2f));
        Pluck(b, 0, 940 * pitch, 930 * pitch, 0.25f, 0.14f, 0.001f, 0.06f, (1, 1), (2.76f, 0.3f));
        NoiseBand(b, 0, 0.015f, 0.4f, 0.0005f, 0.003f, 2500, 1.2f);
        return Finish(b, 0.7f, 4500);
    }

    /// A blow landing: a low punch.
    public static SynthBuffer Hit(int seed)
    {
        var b = new SynthBuffer(0.3f, seed);
        Pluck(b, 0, 170, 60, 0.25f, 0.8f, 0.002f, 0.07f, (1, 1), (2, 0.15f));
        NoiseLow(b, 0, 0.12f, 0.6f, 0.001f, 0.025f, 1300);
        return Finish(b, 0.75f, 3500);
    }

    /// Something falls for good: a soft falling tone that fades away.
    public static SynthBuffer Death(int seed)
    {
        var b = new SynthBuffer(1.1f, seed);
        Pluck(b, 0, 392, 130, 1.0f, 0.5f, 0.03f, 0.35f, (1, 1), (2, 0.25f), (3, 0.08f));
        Pluck(b, 0.04f, 294, 98, 1.0f, 0.35f, 0.03f, 0.3f, (1, 1), (2, 0.2f));
        NoiseLow(b, 0, 0.6f, 0.25f, 0.05f, 0.2f, 600);
        return Finish(b, 0.6f, 2500);
    }

    /// A creature falls: a short cry that drops in pitch, then a soft thump.
    public static SynthBuffer CreatureDeath(int seed)
    {
        var b = new SynthBuffer(0.9f, seed);
        Pluck(b, 0, 620, 210, 0.45f, 0.6f, 0.02f, 0.18f, (1, 1), (2, 0.3f), (3, 0.1f));
        NoiseLow(b, 0.35f, 0.3f, 0.5f, 0.005f, 0.08f, 400);
        return Finish(b, 0.65f, 3000);
    }

    /// A wolf howls far off: a long tone that rises, holds and sinks.
    public static SynthBuffer WolfHowl(int seed)
    {
        var b = new SynthBuffer(1.45f, seed);
        Pluck(b, 0, 330, 560, 0.5f, 0.5f, 0.2f, 0.4f, (1, 1), (2, 0.15f));
        Pluck(b, 0.4f, 560, 420, 1.0f, 0.55f, 0.05f, 0.35f, (1, 1), (2, 0.12f));
        return Finish(b, 0.6f, 2200);
    }

    /// A bow string lets go: a dull twang and the hiss of the arrow.
    public static SynthBuffer BowShot(int seed)
    {
        var b = new SynthBuffer(0.35f, seed);
        Pluck(b, 0, 220, 180, 0.2f, 0.6f, 0.001f, 0.05f, (1, 1), (3, 0.2f));
        NoiseLow(b, 0.01f, 0.3f, 0.35f, 0.02f, 0.12f, 2600);
        return Finish(b, 0.6f, 5000);
    }

    /// A building set down: a deep, short thud.
    public static SynthBuffer Place(int seed)
    {
        var b = new SynthBuffer(0.4f, seed);
        Pluck(b, 0, 95, 55, 0.35f, 0.9f, 0.003f, 0.09f, (1, 1), (2, 0.1f));
        NoiseLow(b, 0, 0.2f, 0.6f, 0.002f, 0.05f, 450);
        return Finish(b, 0.75f, 2500);
    }

    /// A building finished: a small rising arpeggio.
    public static SynthBuffer BuildComplete(int seed)
    {
        var b = new SynthBuffer(0.9f, seed);
        int[] notes = { 67, 71, 74, 79 };
        for (int i = 0; i < notes.Length; i++) Key(b, i * 0.08f, Midi(notes[i]), 0.4f, 0.12f, 0.6f);
        b.Reverb(0.2f, 0.8f);
        return Finish(b, 0.5f, 6000);
    }

    /// A step on earth and grass.
    public static SynthBuffer Footstep(int seed)
    {
        var b = new SynthBuffer(0.16f, seed);
        float centre = b.Random.Range(500f, 800f);
        NoiseBand(b, 0, 0.12f, 1.0f, 0.004f, 0.025f, centre, 1.5f);
        NoiseLow(b, 0.015f, 0.1f, 0.35f, 0.002f, 0.02f, 1500);
        return Finish(b, 0.45f, 3000);
    }

    private static SynthBuffer Finish(SynthBuffer b, float peak, float cutoff)
    {
        b.LowPass(cutoff);
        b.Normalize(peak);
        b.FadeEnds(0.0008f, Math.Min(0.03f, b.Seconds * 0.2f));
        return b;
    }
}
