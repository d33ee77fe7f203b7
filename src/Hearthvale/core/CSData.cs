using Hearthvale.Engine;

namespace Hearthvale;

/// Base of every catalogued definition.
public abstract class CSData : DataAsset
{
    /// The content database of the running world, where catalogues are loaded from.
    internal static ContentDatabase? CurrentContent => World.Current?.Content;
}
