namespace Hearthvale;

/// What the factory action and job need of a workplace that turns goods into other goods; the factories
/// of the economy implement it and register in the session's registry of IFactory.
public interface IFactory
{
    Interactable? Interactable { get; }
    Workable? Workable { get; }
    /// The item being made; null when the player has chosen none.
    CraftData? SelectedItem { get; }
    /// The factory's own stock of finished goods; the colony stock or null when it keeps none.
    Inventory? Inventory { get; }
    bool CanProduce();
    /// The colony stock already holds as much of the product as the workshop is meant to keep: workers are
    /// better spent further down the chain (a mill grinding flour nobody bakes).
    bool HasEnoughInStock();
    /// A worker's contribution this frame, at the given speed (1 + its factory bonus).
    void AddWorkerProgress(float speed);
}
