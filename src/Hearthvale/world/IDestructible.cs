namespace Hearthvale;

/// What selection needs of an object with hit points: killing it goes through its damage path
/// (death effects, loot) instead of a plain removal.
public interface IDestructible
{
    void Kill();
}
