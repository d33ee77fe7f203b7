using Hearthvale.Engine;

namespace Hearthvale;

/// Housing: the finished houses together set how many colonists the colony can have.
public class House : Component
{
    public int population = 1;

    [Runtime] public Selectable? select;
    [Runtime] public Construction? construct;

    public Selectable? Selectable => select;
    public Construction? Construction => construct;

    private static List<House> Registry => GameSession.Current.Registry<House>();

    protected override void OnCreate()
    {
        Registry.Add(this);
        select = GetComponent<Selectable>();
        construct = GetComponent<Construction>();
    }

    protected override void OnDestroy() => Registry.Remove(this);

    public bool IsCompleted() => construct == null || construct.IsCompleted();

    /// The colony's population capacity: finished houses plus the colony-size research bonus.
    public static int CountMaxPopulation()
    {
        int total = 0;
        foreach (var h in Registry)
            if (h.IsCompleted()) total += h.population;
        return total + ColonySizeBonus();
    }

    private static int ColonySizeBonus() => TechManager.BonusInt(BonusType.ColonySize);

    public static List<House> GetAll() => Registry;
}
