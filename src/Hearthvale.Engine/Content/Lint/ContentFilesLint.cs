namespace Hearthvale.Engine;

/// Every content file is read by something: a file in a folder no asset kind claims would never be
/// loaded or checked, and an asset kind that claims no folder would never have its files checked.
public sealed class ContentFilesLint : IContentLint
{
    public void Check(ContentLintContext context)
    {
        foreach (var (type, folder) in ContentDatabase.AssetKinds())
            if (folder == null)
                context.Report(type.FullName ?? type.Name, 0, "", $"the asset kind {type.Name} names no [ContentFolder], so its files are never checked");
        var known = ContentDatabase.KnownFolders();
        foreach (var file in context.Content.ListFiles(""))
            if (!known.Any(f => file.StartsWith(f + "/", StringComparison.Ordinal)))
                context.Report(file, 1, "", $"no asset kind reads this folder (known: {string.Join(", ", known)})");
    }
}
