namespace Hearthvale;

public static class GameInfo
{
    public const string Title = "Hearthvale";

    /// Stamped into every saved game; a record of another version is still read.
    public const string Version = "0.1.0";
}
