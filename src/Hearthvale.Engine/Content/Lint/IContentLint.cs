namespace Hearthvale.Engine;

/// One pass of the content check that looks for one kind of mistake. Every class implementing it (with a
/// parameterless constructor) in the engine or an assembly built on it is found and run; a new rule is a
/// new class.
public interface IContentLint
{
    void Check(ContentLintContext context);
}

/// What a lint pass sees: the loaded content, every field content set with its place, and where to
/// report what it finds.
public sealed class ContentLintContext
{
    private readonly Action<ContentError> report;

    public ContentLintContext(ContentDatabase content, IReadOnlyList<BoundField> fields, Action<ContentError> report)
    {
        Content = content;
        Fields = fields;
        this.report = report;
    }

    public ContentDatabase Content { get; }
    public IReadOnlyList<BoundField> Fields { get; }

    /// Every data asset, in load order.
    public IReadOnlyList<DataAsset> Data => Content.LoadAll<DataAsset>();

    public void Report(string file, int line, string field, string message) => report(new ContentError(file, line, field, message));

    public static IReadOnlyList<IContentLint> Discover() =>
        ContentTypes.Concrete(typeof(IContentLint))
            .Where(t => t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IContentLint)Activator.CreateInstance(t)!)
            .ToList();
}
