namespace Hearthvale;

/// Why a save file could not be read: the plain reason, the technical detail, and whether the file's content is
/// at fault (rather than the disk or its permissions).
internal sealed record SaveReadFailure(string Reason, string Detail, bool Content)
{
    public string Sentence(string path) => $"The save {path} could not be loaded: {Reason}.";
    public string LogText(string path) => $"{path}: {Reason} ({Detail})";
}

/// The problems saving and loading ran into, kept with the game they belong to.
internal sealed class SaveProblems
{
    private string? last;
    private Action<string>? reported;

    private static SaveProblems Current => GameSession.Current.State<SaveProblems>();

    public static string? Last => Current.last;

    public static event Action<string>? Reported
    {
        add => Current.reported += value;
        remove => Current.reported -= value;
    }

    public static void Report(string sentence)
    {
        var problems = Current;
        problems.last = sentence;
        problems.reported?.Invoke(sentence);
    }
}
