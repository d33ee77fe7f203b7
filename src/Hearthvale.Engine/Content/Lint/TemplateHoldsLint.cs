namespace Hearthvale.Engine;

/// A template given to a field marked [TemplateHolds(X)] must hold an X, or the code that makes it and
/// looks for one finds nothing.
public sealed class TemplateHoldsLint : IContentLint
{
    public void Check(ContentLintContext context)
    {
        foreach (var f in context.Fields)
        {
            if (f.Value is not Template template) continue;
            if (Attribute.GetCustomAttribute(f.Info, typeof(TemplateHoldsAttribute)) is not TemplateHoldsAttribute want) continue;
            if (!Holds(template.Root, want.Component, 0))
                context.Report(f.File, f.Line, f.Field, $"{template.AssetPath} holds no {want.Component.Name}");
        }
    }

    private static bool Holds(ObjectNode node, Type component, int depth)
    {
        if (depth > 32) return false; // templates that name each other in a loop
        if (node.Components.Any(c => component.IsAssignableFrom(c.Type))) return true;
        if (node.Template != null && Holds(node.Template.Root, component, depth + 1)) return true;
        return node.Children.Any(c => Holds(c, component, depth + 1));
    }
}
