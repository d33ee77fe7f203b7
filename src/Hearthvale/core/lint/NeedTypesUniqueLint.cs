using Hearthvale.Engine;

namespace Hearthvale;

/// Needs are looked up by their type, so two needs of one type leave the second unreachable.
public sealed class NeedTypesUniqueLint : IContentLint
{
    public void Check(ContentLintContext context)
    {
        var seen = new Dictionary<AttributeType, AttributeData>();
        foreach (var need in context.Data.OfType<AttributeData>())
        {
            if (need.type == AttributeType.None)
                context.Report(need.AssetPath, need.AssetLine, "type", $"the need '{need.id}' has no type, so nothing can find it");
            else if (seen.TryGetValue(need.type, out var first))
                context.Report(need.AssetPath, need.AssetLine, "type",
                    $"another need already has the type {need.type} ('{first.id}' at {first.AssetPath}:{first.AssetLine})");
            else seen[need.type] = need;
        }
    }
}
