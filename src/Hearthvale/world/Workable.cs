namespace Hearthvale;

/// An object colonists can be assigned to as a job: the player asks for a number of workers and the
/// colony manager assigns or releases colonists until that number is met.
public class Workable : Engine.Component
{
    public const string WorkersTag = "workers";

    public int workers_max = 5;
    /// Workers asked for until the player sets a number (a tree wants its one woodcutter).
    public int start_workers;
    [Engine.Runtime] public int workers;
    /// Set once the count comes from the player or a finished building rather than from start_workers.
    [Engine.Runtime] public bool asked;

    [Engine.Runtime] public Selectable? select;
    [Engine.Runtime] public Interactable? interact;
    /// The building work of the same object, when it is still a building site.
    [Engine.Runtime] public Construction? contruct;
    [Engine.Runtime] public UniqueID? uid;

    /// Counts the colonists working on an interactable; the colony plugs itself in here.
    public static Func<Interactable, List<Character>>? assigned_workers
    {
        get => GameSession.Current.State<WorkerCount>().count;
        set => GameSession.Current.State<WorkerCount>().count = value;
    }

    private sealed class WorkerCount
    {
        public Func<Interactable, List<Character>>? count;
    }

    public Selectable? Selectable => select;
    public Interactable? Interactable => interact;

    protected override void OnCreate()
    {
        select = GetComponent<Selectable>();
        interact = GetComponent<Interactable>();
        contruct = GetComponent<Construction>();
        uid = GetComponent<UniqueID>();
    }

    protected override void OnStart()
    {
        workers = Math.Clamp(start_workers, 0, Math.Max(workers_max, 0));
        if (uid != null && uid.HasInt(WorkersTag))
        {
            workers = uid.GetInt(WorkersTag);
            asked = true;
        }
    }

    public void SetWorkerAmount(int value)
    {
        workers = Math.Clamp(value, 0, Math.Max(workers_max, 0));
        asked = true;
        uid?.SetInt(WorkersTag, workers);
    }

    public int GetWorkerAmount() => workers;

    /// The count was set (by the player's panel or a finished building), not only the authored start.
    public bool IsAskedFor() => asked;

    public List<Character> GetAssignedWorkers() =>
        interact != null && assigned_workers != null ? assigned_workers(interact) : new List<Character>();

    public int CountAssignedWorkers() => GetAssignedWorkers().Count;

    /// A building still under construction takes no workers yet.
    public bool IsValid() => contruct == null || contruct.IsCompleted();

    public bool IsFullyAssigned() => IsValid() && CountAssignedWorkers() >= workers;

    public bool IsOverAssigned() => IsValid() && CountAssignedWorkers() > workers;
}
