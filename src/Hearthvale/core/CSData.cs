using Hearthvale.Engine;

namespace Hearthvale;

/// Base of every catalogued definition.
public abstract class CSData : DataAsset
{
    /// The content database of the running world, where catalogues are loaded from.
    internal static ContentDatabase? CurrentContent => World.Current?.Content;

    /// Refills a catalogue in place, so lists handed out earlier stay the live catalogue.
    internal static void Refill<T>(List<T> list, string folder) where T : DataAsset
    {
        list.Clear();
        var content = CurrentContent;
        if (content != null) list.AddRange(content.LoadAll<T>(folder ?? ""));
    }

    internal static T? FindById<T>(List<T> list, string? id) where T : DataAsset
    {
        if (id == null) return null;
        foreach (var d in list)
            if (d.id == id) return d;
        return null;
    }
}
