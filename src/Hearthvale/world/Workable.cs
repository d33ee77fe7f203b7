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

    /// The same count without making the list: the harvest search asks it of every source it passes.
    public static Func<Interactable, int>? assigned_count
    {
        get => GameSession.Current.State<WorkerCount>().number;
        set => GameSession.Current.State<WorkerCount>().number = value;
    }

    private sealed class WorkerCount
    {
        public Func<Interactable, List<Character>>? count;
        public Func<Interactable, int>? number;
    }

    /// The workables of the current world the player (or a finished building) asked workers for. They are
    /// few, so the search for asked-for work walks these instead of every source in reach.
    public static List<Workable> asked_list => GameSession.Current.State<AskedList>().list;

    private sealed class AskedList
    {
        public readonly List<Workable> list = new();
    }

    private void MarkAsked()
    {
        if (asked) return;
        asked = true;
        GameSession.Of(World).State<AskedList>().list.Add(this);
    }

    protected override void OnDestroy()
    {
        if (asked) GameSession.Of(World).State<AskedList>().list.Remove(this);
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
            MarkAsked();
        }
    }

    public void SetWorkerAmount(int value)
    {
        workers = Math.Clamp(value, 0, Math.Max(workers_max, 0));
        MarkAsked();
        uid?.SetInt(WorkersTag, workers);
    }

    public int GetWorkerAmount() => workers;

    /// The count was set (by the player's panel or a finished building), not only the authored start.
    public bool IsAskedFor() => asked;

    public List<Character> GetAssignedWorkers() =>
        interact != null && assigned_workers != null ? assigned_workers(interact) : new List<Character>();

    public int CountAssignedWorkers() =>
        interact != null && assigned_count is { } count ? count(interact) : GetAssignedWorkers().Count;

    /// A building still under construction takes no workers yet.
    public bool IsValid() => contruct == null || contruct.IsCompleted();

    public bool IsFullyAssigned() => IsValid() && CountAssignedWorkers() >= workers;

    public bool IsOverAssigned() => IsValid() && CountAssignedWorkers() > workers;
}
