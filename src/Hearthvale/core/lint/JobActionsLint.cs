using Hearthvale.Engine;

namespace Hearthvale;

/// A job or action that hands its colonists on to an action it does not name can never run that step:
/// a build job without its build action builds nothing, a harvest job without its gather action gathers
/// nothing, a pick-up without its return action leaves the goods in the bag.
public sealed class JobActionsLint : IContentLint
{
    public void Check(ContentLintContext context)
    {
        foreach (var asset in context.Data)
        {
            switch (asset)
            {
                case WorkBuild w when w.action_build == null:
                    Missing(context, w, "action_build", "builds nothing");
                    break;
                case WorkHarvest w when w.action_gather == null:
                    Missing(context, w, "action_gather", "gathers nothing");
                    break;
                case WorkNeeds w when w.action_drink == null && w.action_rest == null:
                    Missing(context, w, "action_drink", "neither drinks nor rests");
                    break;
                case ActionTake a when a.action_return == null:
                    Missing(context, a, "action_return", "leaves what it picks up in the bag");
                    break;
            }
        }
    }

    private static void Missing(ContentLintContext context, DataAsset asset, string field, string effect) =>
        context.Report(asset.AssetPath, asset.AssetLine, field, $"'{asset.id}' names no {field}, so it {effect}");
}
