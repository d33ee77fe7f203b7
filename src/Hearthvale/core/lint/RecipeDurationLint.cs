using Hearthvale.Engine;

namespace Hearthvale;

/// A factory never makes a recipe of no duration (it would finish a batch every frame), so offering
/// one leaves the factory idle for good.
public sealed class RecipeDurationLint : IContentLint
{
    public void Check(ContentLintContext context)
    {
        foreach (var f in context.Fields)
        {
            if (f.Target is not Factory) continue;
            var recipes = f.Value switch
            {
                CraftData one => new[] { one },
                IEnumerable<CraftData> many => many.ToArray(),
                _ => Array.Empty<CraftData>(),
            };
            foreach (var recipe in recipes)
                if (recipe != null && !(recipe.craft_duration > 0f))
                    context.Report(f.File, f.Line, f.Field,
                        $"the recipe '{recipe.id}' ({recipe.AssetPath}:{recipe.AssetLine}) has craft_duration {recipe.craft_duration}; a factory never makes it");
        }
    }
}
