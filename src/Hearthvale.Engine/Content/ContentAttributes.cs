namespace Hearthvale.Engine;

/// The folder under content/ whose files are assets of this kind (models, animations), so loading and
/// checking everything finds every kind without a list kept by hand.
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentFolderAttribute : Attribute
{
    public ContentFolderAttribute(string folder) => Folder = folder;
    public string Folder { get; }
}

/// Ids are unique across this data kind and all of its subclasses, because one catalogue looks them
/// all up by id (an item and a building may not share one). Without it, ids are unique per class.
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CatalogueRootAttribute : Attribute
{
}

/// A number content must give above zero (a size, a count, a speed something is divided by).
[AttributeUsage(AttributeTargets.Field)]
public sealed class PositiveAttribute : Attribute
{
}

/// A template field whose template must hold a component of this type (somewhere in its tree),
/// because the code that uses it looks for one.
[AttributeUsage(AttributeTargets.Field)]
public sealed class TemplateHoldsAttribute : Attribute
{
    public TemplateHoldsAttribute(Type component) => Component = component;
    public Type Component { get; }
}

/// One field that content set, with the place it was set: what lint passes look at.
public sealed record BoundField(string File, int Line, string Field, object Target, System.Reflection.FieldInfo Info, object? Value);
