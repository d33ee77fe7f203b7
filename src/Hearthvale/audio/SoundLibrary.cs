using Hearthvale.Engine;

namespace Hearthvale;

/// The game's clips by name. Every clip is synthesized from a fixed seed the first time it is asked for,
/// then kept. Authored data names clips with these strings ("chop", "music_meadow").
public static class SoundLibrary
{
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
        ["footstep"] = () => SynthEffects.Footstep(401),
        ["footstep_2"] = () => SynthEffects.Footstep(402),
        ["music_meadow"] = () => SynthMusic.Render(MusicStyles.Meadow),
        ["music_evening"] = () => SynthMusic.Render(MusicStyles.Evening),
        ["music_dawn"] = () => SynthMusic.Render(MusicStyles.Dawn),
    };

    private static readonly Dictionary<string, AudioClip> Cache = new();
    private static readonly HashSet<string> Reported = new();

    public static IReadOnlyCollection<string> Names => Makers.Keys;

    public static IEnumerable<string> MusicNames => Makers.Keys.Where(n => n.StartsWith("music_", StringComparison.Ordinal));

    public static bool Has(string? name) => name != null && Makers.ContainsKey(name);

    /// The clip of that name, or null (with one warning per name) when there is none.
    public static AudioClip? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Cache.TryGetValue(name, out var clip)) return clip;
        if (!Makers.TryGetValue(name, out var make))
        {
            if (Reported.Add(name)) Log.Warning($"No sound named '{name}'");
            return null;
        }
        clip = make().ToClip(name);
        Cache[name] = clip;
        return clip;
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
