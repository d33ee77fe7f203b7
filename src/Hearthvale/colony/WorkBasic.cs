using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A kind of work the colony does by itself (building, crafting, harvesting, fighting). Jobs are shared
/// definitions: which colonist does one, and on what, lives on the colonist.
[CatalogueRoot]
public class WorkBasic : DataAsset
{
    /// Larger is more important: a colonist at work is taken over only by a job of strictly higher priority.
    public int priority;
    /// Search radius around the colony centre, and the farthest a colonist may be from the target.
    public float range = 100f;

    /// Gives the colonist its first order for its work target.
    public virtual void StartWork(Colonist colonist) { }

    public virtual void StopWork(Colonist colonist) { }

    /// Called once the foreman has ended this job for the colonist because it could no longer be done.
    public virtual void AfterEnded(Colonist colonist) { }

    /// Called every frame while the job runs.
    public virtual void UpdateWork(Colonist colonist) { }

    public virtual bool CanDoWork(Colonist colonist, Interactable? target) => true;

    /// The best target of this job near pos (the colony centre).
    public virtual Interactable? FindBestTarget(Vector3 pos) => null;

    /// A job that refills needs runs for colonists whose needs are empty; every other job stops for them.
    public virtual bool RefillsNeeds => false;

    public bool HasTarget() => FindBestTarget(Vector3.Zero) != null;

    /// Refills the world's job list from a folder under content/data (empty: all of them), by priority.
    public static void Load(string folder = "") => Catalogues.Load<WorkBasic>(folder);

    public static WorkBasic? Get(string? id) => Catalogue<WorkBasic>.Current.Get(id);

    public static T? Get<T>() where T : WorkBasic => Catalogue<WorkBasic>.Current.First<T>();

    /// The loaded jobs, lowest priority first.
    public static List<WorkBasic> GetAll() => Catalogue<WorkBasic>.Current.GetAll();
}
