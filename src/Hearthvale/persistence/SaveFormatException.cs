namespace Hearthvale;

/// What is wrong with a save, in words a player reads.
public enum SaveProblem
{
    Damaged,
    EndsEarly,
    NotASave,
    TooLarge,
}

/// A save file whose content is not a save record we accept; the message names the place in the record,
/// the problem says in plain words what is wrong.
public sealed class SaveFormatException : Exception
{
    public SaveProblem Problem { get; }
    /// The message already starts with the place it is about; callers add nothing in front.
    internal bool Placed { get; }

    public SaveFormatException(string message) : this(message, SaveProblem.Damaged) { }

    public SaveFormatException(string message, SaveProblem problem, bool placed = false) : base(message)
    {
        Problem = problem;
        Placed = placed;
    }

    /// The same complaint placed at a member ("Hearthvale.SaveData.day is String, not Int32"); a complaint about a
    /// part of the member (".x is Int32, not Single") goes after its name, one already placed stays as it is.
    internal SaveFormatException At(string at, string member, string? key = null)
    {
        if (Placed) return this;
        string place = key == null ? at + "." + member : at + "." + member + "[\"" + key + "\"]";
        string message = Message.StartsWith('.') ? place + Message : place + " " + Message;
        return new SaveFormatException(message, Problem, placed: true);
    }

    /// The complaint of a part of a value written in place, placed at that part (".x is Int32, not Single").
    internal SaveFormatException Sub(string member) =>
        Placed ? this : new SaveFormatException("." + member + (Message.StartsWith('.') ? Message : " " + Message), Problem);

    /// What is wrong, in the words a player reads after the file's name.
    public static string Reason(SaveProblem problem) => problem switch
    {
        SaveProblem.EndsEarly => "the file ends early",
        SaveProblem.NotASave => "it is not a save of this game",
        SaveProblem.TooLarge => "the file is too large to be a save",
        _ => "the file is damaged",
    };
}
