namespace Hearthvale.Engine;

/// Finds clips named in content: first the game's own named clips, then WAV files under content/.
public static class AudioClips
{
    private static readonly List<Func<string, AudioClip?>> Providers = new();

    /// Adds a source of named clips (the game registers its synthesized sounds).
    public static void AddProvider(Func<string, AudioClip?> provider)
    {
        if (!Providers.Contains(provider)) Providers.Add(provider);
    }

    /// The clip of that name, or null with the reason.
    public static AudioClip? Find(string name, ContentDatabase? content, out string error)
    {
        error = "";
        foreach (var p in Providers)
            if (p(name) is { } clip) return clip;
        if (content != null && name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            var path = Path.Combine(content.Root, ContentDatabase.Normalize(name));
            if (!File.Exists(path)) { error = $"no sound file '{name}'"; return null; }
            try { return Wav.TryDecode(File.ReadAllBytes(path), name, out error); }
            catch (IOException e) { error = $"{name}: {e.Message}"; return null; }
        }
        error = $"no sound is named '{name}'";
        return null;
    }
}
