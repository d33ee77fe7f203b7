namespace Hearthvale;

public static class GameInfo
{
    public const string Title = "Hearthvale";
}
