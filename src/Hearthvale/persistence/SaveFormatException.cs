namespace Hearthvale;

/// A save file whose content is not a save record we accept; the message names the place in the record.
public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message) : base(message) { }
}
