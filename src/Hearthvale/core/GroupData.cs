using Hearthvale.Engine;

namespace Hearthvale;

/// A group tag (a resource kind, a creature kind...). Not catalogued: assets refer to it and compare by identity.
public class GroupData : CSData
{
    public string title = "";
    public Color icon = Color.White;
}
