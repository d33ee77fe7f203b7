namespace Hearthvale;

/// What the pointer does: pick objects, or place the building handed to the controls.
public enum SelectMode
{
    Select = 0,
    Build = 10,
}
