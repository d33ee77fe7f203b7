/*
 * Holds a scene node's components and drives their enable, disable and destroy hooks as
 * activation, parenting and lifetime change. SetActive and parent changes go through
 * RefreshActive, which updates the cached hierarchy state and walks down the tree, while
 * RefreshEnabled decides for each component whether a hook is due. Destroy only schedules with the
 * world; DestroyNow does the teardown, children first. Hooks run through SafeCall, and the world
 * is told of added components and structural changes.
 */
namespace Hearthvale.Engine;

/// A node of the scene: name, activation, layer, tag, transform and an ordered list of components.
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of activeSelf combined with the parent's state; RefreshActive must run
    /// whenever either changes.
    /// </summary>
    private bool activeInHierarchy;
    private int layer;
    internal bool pendingDestroy;
    internal double destroyAt = -1;

    /// Creates an object in the current world (or detached when there is none).
    public SceneObject(string name = "Object", World? world = null)
    {
        Name = name;
        Transform = new Transform(this);
        // With neither a given nor a current world, construction throws before anything is
        // registered.
        World = world ?? World.Current ?? throw new InvalidOperationException("A scene object needs a running world");
        activeInHierarchy = true;
        World.Register(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public World World { get; }
    public bool IsDestroyed { get; private set; }
    /// Path of the template this object was made from, if any.
    public string? TemplatePath { get; internal set; }

    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer is 0–31");
            if (layer == value) return;
            layer = value;
            // the physics grid files a collider with its layer
            Transform.NoteListenersChanged();
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public IReadOnlyList<Component> Components => components;
    public SceneObject? Parent => Transform.Parent?.Object;

    /// <summary>
    /// Under an inactive parent this only records the flag; hooks wait until the hierarchy state
    /// itself changes.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    // --- components ---

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// The type must derive from Component and have a public parameterless constructor, otherwise
    /// this throws.
    /// </summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// Adds a component; its creation hook runs at once unless the world is building a tree
    /// (then all hooks of the tree run after every component exists).
    public Component AddComponent(Component c)
    {
        // The owner is set and the component listed before the world hears of it, since its
        // creation hook may use Object, Transform or GetComponent.
        c.Object = this;
        components.Add(c);
        World?.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Returns the first match in the order components were added. Destroyed ones are skipped
    /// because DestroyNow flags components without taking them off the list.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// Searches depth first, this object before its children, and stops at the first match.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // An inactive object makes its whole subtree inactive, so the walk can stop here.
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.Object.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// The search begins with this object itself and ignores whether objects are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // --- destruction ---

    /// Marks the object for destruction at the end of this frame, or after delay seconds.
    public void Destroy(float delay = 0)
    {
        if (IsDestroyed) return;
        World?.ScheduleDestroy(this, delay);
    }

    /// Destroys the object at once, inside the frame (an object that learns at start-up it should not exist).
    public void DestroyImmediate()
    {
        DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children first, so a parent's destruction hook still sees a consistent tree above it.
        for (int i = Transform.Children.Count - 1; i >= 0; i--)
            Transform.Children[i].Object.DestroyNow();
        bool wasActive = ActiveInHierarchy;
        // All disable hooks run before any destroy hook, so a component being disabled can still
        // find its siblings. The copy lets hooks change the list.
        foreach (var c in components.ToArray())
        {
            if (wasActive && c.enabledHooked) SafeCall(c, c.OnDisable, "disable");
            c.enabledHooked = false;
        }
        foreach (var c in components.ToArray())
        {
            c.StopAllRoutines();
            if (c.created) SafeCall(c, c.OnDestroy, "destroy");
            World?.NoteComponentDestroyed(c);
            // Flagged only after its own destroy hook, so a component can still find itself there,
            // while siblings earlier in the list already count as absent.
            c.destroyed = true;
        }
        // Set after the hooks, so they still see the object as not destroyed.
        IsDestroyed = true;
        Transform.ObjectDestroyed = true;
        World?.NoteStructureChanged();
        Transform.SetParent(null, keepWorld: false);
        World?.Unregister(this);
    }

    /// <summary>
    /// Removes one component while the object lives on, in the same order as DestroyNow: disable,
    /// stop routines, destroy. It leaves the list only after its hooks have run.
    /// </summary>
    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledHooked) SafeCall(c, c.OnDisable, "disable");
        c.enabledHooked = false;
        c.StopAllRoutines();
        if (c.created) SafeCall(c, c.OnDestroy, "destroy");
        World?.NoteComponentDestroyed(c);
        c.destroyed = true;
        components.Remove(c);
        World?.NoteStructureChanged();
    }

    // --- activation bookkeeping ---

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        bool now = activeSelf && (Parent == null || Parent.ActiveInHierarchy);
        if (now == activeInHierarchy)
        {
            foreach (var child in Transform.Children) child.Object.RefreshActive();
            return;
        }
        // Stored before the loops because RefreshEnabled and the children's own RefreshActive read
        // it.
        activeInHierarchy = now;
        World?.NoteStructureChanged();
        foreach (var c in components) RefreshEnabled(c);
        foreach (var child in Transform.Children) child.Object.RefreshActive();
    }

    /// <summary>
    /// Brings the hooks in line with the wanted state. enabledHooked remembers which hook ran last,
    /// so enable and disable alternate and repeated calls do nothing. Before creation, or while a
    /// tree is being built, no hook runs.
    /// </summary>
    internal void RefreshEnabled(Component c)
    {
        if (!c.created || c.destroyed || World == null || World.IsBuildingTree) return;
        bool should = c.Enabled && ActiveInHierarchy;
        if (should && !c.enabledHooked)
        {
            // Set before the hook: if OnEnable sets Enabled to false, the nested call sees true
            // here and runs OnDisable instead of skipping it.
            c.enabledHooked = true;
            World.NoteEnabledBeforeStart(c);
            SafeCall(c, c.OnEnable, "enable");
        }
        else if (!should && c.enabledHooked)
        {
            c.enabledHooked = false;
            SafeCall(c, c.OnDisable, "disable");
        }
    }

    /// <summary>
    /// A failing hook is logged and the caller carries on, so one component cannot halt a teardown
    /// halfway. If the world has RethrowExceptions set, the filter declines and the exception
    /// propagates.
    /// </summary>
    internal static void SafeCall(Component c, Action hook, string what)
    {
        try { hook(); }
        catch (Exception e) when (!(c.Object?.World?.RethrowExceptions ?? false))
        {
            Log.Warning($"{what} hook of {c} failed: {e}");
        }
    }

    public override string ToString() => Name;
}
