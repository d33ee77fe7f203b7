/*
 * Measures the synthesized effects and music as raw samples: loudness, peak, brightness and the
 * step from one sample to the next. The first class takes its clip names from SoundLibrary, so a
 * newly registered sound is tested without being listed here, and it also checks the melodies and
 * seeding behind the clips. The second class follows clip names written in content files to the
 * library's clips, and checks that music is rendered late and once.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Audio;

public class SynthClipTests
{
    /// <summary>
    /// The two theories split the library by the music_ prefix, so a piece of music named without
    /// it would be held to the limits for effects.
    /// </summary>
    public static TheoryData<string> Effects() => new(SoundLibrary.Names.Where(n => !n.StartsWith("music_")));
    public static TheoryData<string> Music() => new(SoundLibrary.MusicNames);

    private static float Rms(ReadOnlySpan<short> s)
    {
        // Root mean square as a share of full scale: a constant level of 3277 gives about 0.1. The
        // sum is a double because squares of 16-bit samples soon outgrow an int, and the divisor
        // of at least 1 makes an empty span give 0.
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return (float)(Math.Sqrt(sum / Math.Max(1, s.Length)) / 32768);
    }

    /// The frequency of a sine as bright as the sound (from how fast it moves against how loud it is):
    /// harsh, hissy sounds sit high, round ones low.
    private static double Brightness(short[] s, int rate)
    {
        double e = 0, d = 0;
        // For a sine of frequency f, d / e is about 4 sin²(πf / rate), so half its root is the
        // sine that Asin undoes. At a rate of 8000, a 2000 Hz tone gives d / e = 2, a half root of
        // 0.707, an angle of π/4 and so 2000 again. Min keeps the argument inside Asin's domain.
        for (int i = 1; i < s.Length; i++) { e += (double)s[i] * s[i]; double x = s[i] - s[i - 1]; d += x * x; }
        return rate / Math.PI * Math.Asin(Math.Min(1, Math.Sqrt(d / e) / 2));
    }

    private static float Peak(ReadOnlySpan<short> s)
    {
        int p = 0;
        // The cast to int matters: Math.Abs on a short of -32768 throws, while here it counts as a
        // peak of exactly 1.
        foreach (var v in s) p = Math.Max(p, Math.Abs((int)v));
        return p / 32768f;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_are_short_valid_wav_audible_and_not_harsh(string name)
    {
        var clip = SoundLibrary.Get(name)!;
        // The measurements below use the decoded bytes, so they cover the WAV encoding as well as
        // the synthesis.
        var decoded = Wav.Decode(clip.WavBytes, name);
        Assert.Equal(clip.Samples, decoded.Samples);
        Assert.Equal(SynthBuffer.DefaultRate, decoded.SampleRate);
        Assert.InRange(decoded.Length, 0.05f, 1.5f);
        Assert.InRange(Rms(decoded.Samples), 0.02f, 0.3f);
        Assert.InRange(Peak(decoded.Samples), 0.3f, 0.8f);
        Assert.InRange(Brightness(decoded.Samples, decoded.SampleRate), 50, 2500);
        // starts and ends at rest: no click when played or cut off at its end
        Assert.Equal(0, decoded.Samples[0]);
        // 30 is under a thousandth of full scale, which leaves room for a tail that fades almost
        // to zero.
        Assert.InRange(Math.Abs((int)decoded.Samples[^1]), 0, 30);
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void Music_is_valid_wav_of_its_length_and_never_drops_out(string name)
    {
        var clip = SoundLibrary.Get(name)!;
        // The styles are public static fields, hence the null instance. Single makes the test fail
        // if a piece has no style of its name or shares it with another.
        var style = typeof(MusicStyles).GetFields().Select(f => (MusicStyle)f.GetValue(null)!).Single(s => s.name == name);
        // Each progression entry lasts one bar, so the length is bars times beats per bar times 60
        // / bpm. The decoded clip must match it to the frame, or a loop would drift from its beat.
        float seconds = style.progression.Length * style.beats_per_bar * 60f / style.bpm;
        Assert.InRange(seconds, 30f, 60f);
        var decoded = Wav.Decode(clip.WavBytes, name);
        Assert.Equal((int)MathF.Round(seconds * decoded.SampleRate), decoded.Frames);
        Assert.Equal(1, decoded.Channels);
        Assert.InRange(Peak(decoded.Samples), 0.5f, 0.8f);
        Assert.InRange(Brightness(decoded.Samples, decoded.SampleRate), 200, 1500);
        // every two seconds has something to hear
        int window = decoded.SampleRate * 2;
        // Windows lie end to end and a remainder shorter than two seconds is not measured: a 31
        // second piece gets 15 windows. Counting samples as frames works because the piece was
        // found to be mono above.
        for (int at = 0; at + window <= decoded.Samples.Length; at += window)
            Assert.True(Rms(decoded.Samples.AsSpan(at, window)) > 0.03f, $"{name} nearly silent at {at / (float)decoded.SampleRate:0.0} s");
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void Music_loops_without_a_click_at_the_seam(string name)
    {
        var s = SoundLibrary.Get(name)!.Samples;
        int rate = SynthMusic.SampleRate;
        Assert.InRange(Math.Abs((int)s[0]), 0, 100);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 100);
        // across the seam (end, then start again) the wave moves no faster than it does elsewhere
        var seam = s[^(rate / 10)..].Concat(s[..(rate / 10)]).ToArray();
        int seamStep = 0;
        for (int i = 1; i < seam.Length; i++) seamStep = Math.Max(seamStep, Math.Abs(seam[i] - seam[i - 1]));
        int typicalStep = 0;
        for (int i = 1; i < s.Length; i++) typicalStep = Math.Max(typicalStep, Math.Abs(s[i] - s[i - 1]));
        // Both tenths are also part of the full scan, so only the one step from the last sample to
        // the first can make this fail.
        Assert.True(seamStep <= typicalStep, $"step {seamStep} at the seam, {typicalStep} elsewhere");
        // and the music carries on through it: the tenths of a second either side are not silent
        Assert.True(Rms(s.AsSpan(s.Length - rate / 10)) > 0.01f);
        Assert.True(Rms(s.AsSpan(0, rate / 10)) > 0.01f);
    }

    [Fact]
    public void There_are_calm_pieces_and_the_sounds_the_game_asks_for()
    {
        Assert.True(SoundLibrary.MusicNames.Count() >= 2);
        foreach (var name in new[] { "ui_click", "chop", "mine", "hammer", "hit", "death", "build_place", "footstep" })
            Assert.True(SoundLibrary.Has(name), name);
    }

    [Fact]
    public void Pieces_differ_from_each_other()
    {
        // Needs at least two pieces, or the second index throws.
        var names = SoundLibrary.MusicNames.ToList();
        var a = SoundLibrary.Get(names[0])!.Samples;
        var b = SoundLibrary.Get(names[1])!.Samples;
        int n = Math.Min(a.Length, b.Length);
        double diff = 0;
        for (int i = 0; i < n; i++) diff += Math.Abs(a[i] - b[i]);
        // The mean difference per sample over the shorter piece must pass 500, about 1.5% of full
        // scale, so two copies of a piece fail with 0.
        Assert.True(diff / n > 500);
    }

    [Fact]
    public void The_same_seed_makes_the_same_sound_without_touching_the_games_random_numbers()
    {
        // Seeding twice with 77 records what the next draw must be. If Chop or Melody drew from
        // Rand or reseeded it, the later Rand.Value would no longer match.
        Rand.Seed(77);
        float expected = Rand.Value;
        Rand.Seed(77);
        var one = SynthEffects.Chop(5).ToClip("a").Samples;
        var two = SynthEffects.Chop(5).ToClip("b").Samples;
        var melody = SynthMusic.Melody(MusicStyles.Meadow);
        Assert.Equal(expected, Rand.Value);
        Assert.Equal(one, two);
        Assert.NotEqual(one, SynthEffects.Chop(6).ToClip("c").Samples);
        Assert.Equal(melody, SynthMusic.Melody(MusicStyles.Meadow));
    }

    [Fact]
    public void Melodies_stay_in_a_singable_range_and_on_the_beat_grid()
    {
        foreach (var style in new[] { MusicStyles.Meadow, MusicStyles.Evening, MusicStyles.Dawn })
        {
            var notes = SynthMusic.Melody(style);
            float total = style.progression.Length * style.beats_per_bar;
            Assert.NotEmpty(notes);
            foreach (var n in notes)
            {
                // The range hangs on the key of the style: a key of 60 allows notes from 67 to 88.
                Assert.InRange(n.midi, style.key + 7, style.key + 28);
                Assert.InRange(n.beat, 0, total - 0.5f);
                // The tolerance of a thousandth of a beat absorbs rounding where note lengths are
                // added up as floats.
                Assert.True(n.beat + n.beats <= total + 1e-3f);
            }
            // no two notes at once
            var sorted = notes.OrderBy(n => n.beat).ToList();
            // Once sorted by start, comparing neighbours is enough: each note must begin no
            // earlier than the one before it ends.
            for (int i = 1; i < sorted.Count; i++) Assert.True(sorted[i].beat >= sorted[i - 1].beat + sorted[i - 1].beats - 1e-3f);
        }
    }

    [Fact]
    public void Unknown_names_give_null_and_one_warning()
    {
        // The log is shared by the whole process, so entries left by earlier lookups must go
        // before the warnings are counted.
        Log.ClearRecent();
        Assert.Null(SoundLibrary.Get("no_such_sound"));
        Assert.Null(SoundLibrary.Get("no_such_sound"));
        Assert.Null(SoundLibrary.Get(""));
        Assert.Null(SoundLibrary.Get(null));
        // Two lookups of the same unknown name must leave a single entry, so a sound asked for
        // repeatedly does not flood the log.
        Assert.Single(Log.Recent, e => e.Message.Contains("no_such_sound"));
    }
}

public class ClipNamesInContentTests
{
    [Fact]
    public void Content_names_clips_and_a_wrong_name_is_reported_with_its_file()
    {
        var content = new ContentDatabase(ContentDatabase.FindContentRoot());
        content.AddVirtualFile("data/test/tunes.yaml", "type: GameData\nid: tunes\nmusic_playlist: [music_meadow, music_dawn]\n");
        // The playlist stands on the third line, which is the line number the error has to carry.
        content.AddVirtualFile("data/test/broken.yaml", "type: GameData\nid: broken\nmusic_playlist: [music_meadow, no_such_tune]\n");
        // Only tunes is asked for, yet the error of the broken file is expected too, so this
        // lookup has to read both files.
        var tunes = content.GetData<GameData>("tunes")!;
        Assert.Equal(new[] { "music_meadow", "music_dawn" }, tunes.music_playlist.Select(c => c.Name));
        // Content must hold the library's own clip instance, since a copy would be rendered
        // separately.
        Assert.Same(SoundLibrary.Get("music_meadow"), tunes.music_playlist[0]);
        var error = Assert.Single(content.Errors, e => e.File.Contains("broken.yaml"));
        Assert.Contains("no_such_tune", error.Message);
        Assert.Equal(3, error.Line);
    }

    [Fact]
    public void The_games_playlist_names_calm_pieces()
    {
        var content = new ContentDatabase(ContentDatabase.FindContentRoot());
        var game = content.LoadAll<GameData>().First();
        Assert.True(game.music_playlist.Length >= 2);
        Assert.All(game.music_playlist, c => Assert.StartsWith("music_", c.Name));
        Assert.DoesNotContain(content.Errors, e => e.Field.Contains("music"));
    }

    [Fact]
    public void Music_is_rendered_only_when_its_samples_are_needed()
    {
        var style = new MusicStyle { name = "lazy_test", seed = 3, bpm = 120, progression = new[] { 0, 4, 5, 3 } };
        int renders = 0;
        int frames = (int)MathF.Round(SynthMusic.LengthSeconds(style) * SynthMusic.SampleRate);
        var clip = new AudioClip("lazy", frames, SynthMusic.SampleRate, 1, () => { renders++; return SynthMusic.Render(style).ToClip("x").Samples; });
        // The length comes from the declared frame count alone. Four bars in 8 seconds at 120 bpm
        // means four beats to the bar, half a second each.
        Assert.Equal(8f, clip.Length, 3);
        Assert.False(clip.IsMade);
        Assert.Equal(0, renders);
        Assert.Equal(frames, clip.Samples.Length);
        // WavBytes must build on the samples already made; a second render would bring the count
        // to 2.
        _ = clip.WavBytes;
        Assert.Equal(1, renders);
    }
}
