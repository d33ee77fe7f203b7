namespace Hearthvale;

/// Needs of colonists and colony-wide values. Stored as 32-bit integers in saved games; the gaps are part of the values.
public enum AttributeType
{
    None = 0,
    Health = 2,
    Energy = 3,
    Happiness = 4,
    Hunger = 6,
    Thirst = 8,
    Heat = 10,
}
