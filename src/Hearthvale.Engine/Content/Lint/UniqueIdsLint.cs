namespace Hearthvale.Engine;

/// Two definitions of one catalogue with the same id: a lookup by that id would find only the first.
/// Same-class duplicates are already refused when loading; this finds the ones across kinds that share
/// a catalogue ([CatalogueRoot]), such as an item and a building both called "well".
public sealed class UniqueIdsLint : IContentLint
{
    public void Check(ContentLintContext context)
    {
        var seen = new Dictionary<(Type scope, string id), DataAsset>();
        foreach (var asset in context.Data)
        {
            var key = (Scope(asset.GetType()), asset.id);
            if (seen.TryGetValue(key, out var first))
                context.Report(asset.AssetPath, asset.AssetLine, "id",
                    $"another {key.Item1.Name} already has the id '{asset.id}' ({first.GetType().Name} at {first.AssetPath}:{first.AssetLine})");
            else seen[key] = asset;
        }
    }

    /// The outermost class marked as a catalogue root, else the class itself.
    public static Type Scope(Type type)
    {
        var scope = type;
        for (var t = type; t != null && t != typeof(DataAsset); t = t.BaseType)
            if (t.IsDefined(typeof(CatalogueRootAttribute), inherit: false)) scope = t;
        return scope;
    }
}
