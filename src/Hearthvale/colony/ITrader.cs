namespace Hearthvale;

/// What the shop action needs of a trader; the trading code's trader implements it.
public interface ITrader
{
    void OpenTrade(Character customer);

    /// Whether it trades now (a trading post only once it is built).
    bool IsOpen() => true;
}
