using System.Collections;

namespace Hearthvale.Engine;

/// Behaviour attached to a scene object. Hooks are called by the world in a fixed order:
/// create → enable → start (once, before the first update) → update / late update → disable → destroy.
public abstract class Component
{
    internal bool created;
    internal bool started;
    internal bool destroyed;
    internal bool enabledHooked;
    internal long creationIndex;
    // Frame-loop bookkeeping, owned by World.
    internal bool updatesStopped;
    internal bool inUpdateLists;
    internal bool rejoining;
    internal bool waitingForStart;
    private bool enabled = true;
    private List<Routine>? routines;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public World World => Object.World;
    public string Name => Object.Name;

    /// True once the component (or its object) has been destroyed; a destroyed component counts as absent.
    public bool IsDestroyed => destroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Object?.RefreshEnabled(this);
        }
    }

    /// Enabled and its object active in the hierarchy.
    public bool IsActiveAndEnabled => enabled && !destroyed && Object != null && Object.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    /// Called a little before this component's update, once the component itself has been fetched:
    /// an override asks (MemoryHint.Fetch) for the other objects its update will read, so they arrive
    /// together instead of one after the other. A hint only, it must change nothing.
    protected internal virtual void FetchAhead() { }
    protected internal virtual void OnDestroy() { }

    /// Takes this component out of the frame's updates and late updates while it has nothing to do;
    /// ResumeUpdates brings it back, in its place by creation order. A stopped component costs the frame nothing.
    public void StopUpdates() => Object?.World?.StopUpdates(this);

    public void ResumeUpdates() => Object?.World?.ResumeUpdates(this);

    /// False while the component has taken itself out of the frame's updates.
    public bool IsUpdating => !updatesStopped;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// Starts a timed routine owned by this component. The routine runs at once until its first wait
    /// and ends when the component is destroyed.
    public Routine StartRoutine(IEnumerator body)
    {
        var routine = new Routine(this, body);
        if (destroyed) { routine.Stop(); return routine; }
        (routines ??= new List<Routine>()).Add(routine);
        World?.Routines.Add(routine);
        routine.Advance(World?.Clock.TimeSinceStartPrecise ?? 0);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    public static void Destroy(SceneObject? obj, float delay = 0) => obj?.Destroy(delay);

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}
