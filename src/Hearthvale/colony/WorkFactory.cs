using System.Numerics;

namespace Hearthvale;

/// Working the factories that can produce and want more workers.
public class WorkFactory : WorkBasic
{
    public override Interactable? FindBestTarget(Vector3 pos) => GetNearestUnassigned(pos, range)?.Interactable;

    public override bool CanDoWork(Colonist colonist, Interactable? target) =>
        target?.GetComponent<IFactory>() is { SelectedItem: { } item } f && item.HasRequirements() && !f.HasEnoughInStock();

    public override void StartWork(Colonist colonist)
    {
        var target = colonist.GetWorkTarget();
        var c = colonist.Character;
        if (target == null || c == null) return;
        colonist.AutoOrderAfterUnloading(c.GetPriorityAction(target), target);
    }

    /// The nearest factory that can produce and is not fully staffed; null when none is in range.
    public static IFactory? GetNearestUnassigned(Vector3 pos, float range)
    {
        IFactory? best = null;
        float bestDist = range;
        foreach (var f in GameSession.Current.Registry<IFactory>())
        {
            var at = f.Interactable;
            if (at == null || at.IsDestroyed || !f.CanProduce() || f.HasEnoughInStock() || (f.Workable?.IsFullyAssigned() ?? false) || ColonistManager.IsUnreachableNow(at)) continue;
            float d = Vector3.Distance(at.Transform.Position, pos);
            if (d < bestDist) { bestDist = d; best = f; }
        }
        return best;
    }
}
