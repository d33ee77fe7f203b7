namespace Hearthvale;

/// The name a new game is saved under: the current game's name with the next free number ("camp" → "camp 2",
/// "camp 2" → "camp 3"), so starting afresh never saves, or autosaves, over a colony the player still has.
public static class FreshSaveName
{
    public static string After(string current)
    {
        string stem = Stem(Autosave.BaseName(current.Trim()));
        if (stem.Length == 0) stem = SaveData.DefaultSaveName;
        for (int n = 2; ; n++)
        {
            string suffix = " " + n;
            string candidate = (stem.Length + suffix.Length > SaveSystem.MaxNameLength ? stem[..(SaveSystem.MaxNameLength - suffix.Length)].TrimEnd() : stem) + suffix;
            if (SaveSystem.IsValidFilename(candidate) && !Taken(candidate)) return candidate;
        }
    }

    /// A name is taken while its save or any of its autosaves is on disk.
    public static bool Taken(string name)
    {
        if (SaveSystem.DoesFileExist(name)) return true;
        for (int slot = 1; slot <= Autosave.Slots; slot++)
            if (SaveSystem.DoesFileExist(Autosave.SlotName(name, slot))) return true;
        return false;
    }

    // "camp 12" → "camp": the number is the one this counts on
    private static string Stem(string name)
    {
        int i = name.Length;
        while (i > 0 && char.IsAsciiDigit(name[i - 1])) i--;
        return i < name.Length && i > 1 && name[i - 1] == ' ' ? name[..(i - 1)].TrimEnd() : name;
    }
}
