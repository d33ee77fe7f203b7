using System.Runtime.CompilerServices;
using Hearthvale.Engine;

namespace Hearthvale;

/// The game's clips by name. Every clip is synthesized from a fixed seed the first time it is asked for,
/// then kept. Authored data names clips with these strings ("chop", "music_meadow").
public static class SoundLibrary
{
    private static readonly Dictionary<string, MusicStyle> Pieces = new()
    {
        ["music_meadow"] = MusicStyles.Meadow,
        ["music_evening"] = MusicStyles.Evening,
        ["music_dawn"] = MusicStyles.Dawn,
    };

    private static readonly Dictionary<string, Func<SynthBuffer>> Makers = new()
    {
        ["ui_click"] = () => SynthEffects.UiClick(101),
        ["ui_select"] = () => SynthEffects.UiSelect(102),
        ["ui_order"] = () => SynthEffects.UiOrder(103),
        ["shop_coin"] = () => SynthEffects.ShopCoin(104),
        ["chop"] = () => SynthEffects.Chop(201),
        ["mine"] = () => SynthEffects.Mine(202),
        ["hammer"] = () => SynthEffects.Hammer(203),
        ["build_place"] = () => SynthEffects.Place(204),
        ["build_complete"] = () => SynthEffects.BuildComplete(205),
        ["hit"] = () => SynthEffects.Hit(301),
        ["death"] = () => SynthEffects.Death(302),
        ["creature_death"] = () => SynthEffects.CreatureDeath(303),
        ["bow_shot"] = () => SynthEffects.BowShot(304),
        ["wolf_howl"] = () => SynthEffects.WolfHowl(305),
        ["footstep"] = () => SynthEffects.Footstep(401),
        ["footstep_2"] = () => SynthEffects.Footstep(402),
    };

    // Clips are the same for every world (fixed seeds), so one cache serves them all; worlds on other threads share it.
    private static readonly Dictionary<string, AudioClip> Cache = new();
    private static readonly HashSet<string> Reported = new();
    private static readonly object Gate = new();

    /// Content names clips by these names ("music_playlist: [music_meadow]"). Registered as soon as the game's
    /// code is loaded, so any content read after that, in the game or in tests, finds them.
#pragma warning disable CA2255 // deliberate: there is no earlier place every host of the game passes through
    [ModuleInitializer]
    internal static void RegisterWithContent() => AudioClips.AddProvider(Find);
#pragma warning restore CA2255

    public static IEnumerable<string> Names => Makers.Keys.Concat(Pieces.Keys);

    public static IEnumerable<string> MusicNames => Pieces.Keys;

    public static bool Has(string? name) => name != null && (Makers.ContainsKey(name) || Pieces.ContainsKey(name));

    /// The clip of that name, or null (with one warning per name) when there is none.
    public static AudioClip? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var clip = Find(name);
        bool first;
        lock (Gate) first = clip == null && Reported.Add(name);
        if (first) Log.Warning($"No sound named '{name}'");
        return clip;
    }

    /// Music is only rendered when something first needs its samples (the sound device, mostly);
    /// effects are cheap and made at once.
    private static AudioClip? Find(string name)
    {
        lock (Gate) return FindLocked(name);
    }

    private static AudioClip? FindLocked(string name)
    {
        if (Cache.TryGetValue(name, out var clip)) return clip;
        if (Makers.TryGetValue(name, out var make)) clip = make().ToClip(name);
        else if (Pieces.TryGetValue(name, out var style))
        {
            int frames = (int)MathF.Round(SynthMusic.LengthSeconds(style) * SynthMusic.SampleRate);
            clip = new AudioClip(name, frames, SynthMusic.SampleRate, 1, () => SynthMusic.Render(style).ToClip(name).Samples);
        }
        else return null;
        Cache[name] = clip;
        return clip;
    }

    /// Makes every clip's samples now, on a worker thread, so the first play does not wait.
    public static Task WarmUpAsync(IEnumerable<string>? names = null)
    {
        var clips = (names ?? Names).Select(Get).Where(c => c != null).ToList();
        return Task.Run(() => { foreach (var c in clips) _ = c!.WavBytes; });
    }
}

/// The game's pieces of music.
public static class MusicStyles
{
    public static readonly MusicStyle Meadow = new()
    {
        name = "music_meadow", seed = 11, key = 60, bpm = 92, beats_per_bar = 4,
        progression = new[] { 0, 4, 5, 3, 0, 4, 5, 4, 3, 0, 1, 4, 0, 4, 5, 0 },
    };

    public static readonly MusicStyle Evening = new()
    {
        name = "music_evening", seed = 23, key = 60, bpm = 80, beats_per_bar = 3, arpeggio = false,
        progression = new[] { 5, 3, 0, 4, 5, 3, 0, 4, 3, 0, 1, 2, 5, 3, 0, 5 },
    };

    public static readonly MusicStyle Dawn = new()
    {
        name = "music_dawn", seed = 37, key = 62, bpm = 76, beats_per_bar = 4, bell_melody = true,
        progression = new[] { 0, 3, 4, 0, 0, 3, 4, 4, 5, 3, 1, 4, 0, 3, 4, 0 },
    };
}
