using System.Numerics;

namespace Hearthvale;

/// Raising the sites the player placed: one automatic builder per site.
public class WorkBuild : WorkBasic
{
    public ActionBuild? action_build;

    /// The nearest site under construction with no builder that can be finished or supplied now: a site
    /// waiting for goods the stock lacks must not hold up the others.
    public override Interactable? FindBestTarget(Vector3 pos)
    {
        Construction? best = null;
        float bestDist = range;
        foreach (var site in Construction.GetAll())
        {
            if (site.IsDestroyed || site.Interactable == null || !site.IsConstructing() || !site.IsUnassigned()) continue;
            float d = Vector3.Distance(site.Transform.Position, pos);
            if (d < bestDist && ActionBuild.CanBeSupplied(site) && !ColonistManager.IsUnreachableNow(site.Interactable)) { bestDist = d; best = site; }
        }
        return best?.Interactable;
    }

    public override bool CanDoWork(Colonist colonist, Interactable? target)
    {
        var site = target?.GetComponent<Construction>();
        var c = colonist.Character;
        return site != null && site.IsConstructing() && action_build != null && c != null && action_build.CanDoAction(c, target);
    }

    public override void StartWork(Colonist colonist)
    {
        var target = colonist.GetWorkTarget();
        if (target?.GetComponent<Construction>() != null) colonist.AutoOrderAfterUnloading(action_build, target);
    }
}
