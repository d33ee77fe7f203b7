using System.Numerics;

namespace Hearthvale.Engine;

/// Optional per-world services get these calls from the frame loop.
public interface IFrameService
{
    /// Runs after the start hooks and before the updates: the interface takes the pointer here.
    void OnFrameStart(World world) { }
    /// Runs after late updates: physics trigger events and similar.
    void OnPhysicsStep(World world) { }
    void OnFrameEnd(World world) { }
    /// The scene is being replaced; drop everything that belonged to it.
    void OnSceneUnload(World world) { }
}

/// The running game world: the objects of the current scene, the frame loop, time, random,
/// input, content and the services (physics, navigation, rendering model, audio).
public sealed class World
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStart = new();
    // The components whose type has an update or late update hook, in creation order: most
    // components have neither, and a frame need not visit them.
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<(SceneObject obj, double at)> destroyQueue = new();
    // Services sit in an array indexed per service type, so the doors that reach one every call stay cheap.
    private object?[] services = new object?[16];
    private readonly List<IFrameService> frameServices = new();
    private long nextCreationIndex;
    private int buildDepth;
    private readonly List<Component> builtComponents = new();
    private string? pendingScene;

    public const int DefaultSeed = 1;

    public World(ContentDatabase? content = null, int seed = DefaultSeed)
    {
        Content = content ?? new ContentDatabase(ContentDatabase.FindContentRoot());
        Seed = seed;
        Random = new SeededRandom(seed);
        Current = this;
    }

    /// The world of the running game on this thread. Game code reaches time, random and services through it;
    /// worlds stepped on different threads (tests in parallel) each see their own.
    public static World? Current { get => current; set => current = value; }
    [ThreadStatic] private static World? current;

    public ContentDatabase Content { get; }
    /// The seed the world's random source started from.
    public int Seed { get; }
    /// The world's own random source; `Rand` is the door onto the current world's.
    public SeededRandom Random { get; }
    public Clock Clock { get; } = new();
    /// Time per system in each frame, while switched on.
    public FrameProfiler Profiler { get; } = new();
    public InputState Input { get; } = new();
    public SceneSettings Settings { get; set; } = new();
    public string SceneName { get; private set; } = "";
    internal List<Routine> Routines { get; } = new();
    /// The live objects in creation order.
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            if (deadObjects > 0) CompactObjects();
            return objects;
        }
    }
    /// When true, exceptions from hooks escape (tests); otherwise they are logged and the game goes on.
    public bool RethrowExceptions { get; set; }
    internal bool IsBuildingTree => buildDepth > 0;
    public bool InFrame { get; private set; }

    // --- services ---

    public T GetService<T>() where T : class, new()
    {
        int i = TypeSlot<T>.Index;
        if (i < services.Length && services[i] is T s) return s;
        var created = new T();
        AddService(created);
        return created;
    }

    public T? FindService<T>() where T : class
    {
        int i = TypeSlot<T>.Index;
        return i < services.Length ? services[i] as T : null;
    }

    public void AddService<T>(T service) where T : class
    {
        int i = TypeSlot<T>.Index;
        if (i >= services.Length) Array.Resize(ref services, Math.Max(i + 1, services.Length * 2));
        services[i] = service;
        if (service is IFrameService f && !frameServices.Contains(f)) frameServices.Add(f);
    }

    // --- registration ---

    internal void Register(SceneObject obj) => objects.Add(obj);

    // Destroyed entries stay in the lists, skipped, until a list is worth a pass: a world of many
    // objects that loses one a frame must not walk all of them every frame.
    internal void Unregister(SceneObject obj) => deadObjects++;

    internal void NoteComponentDestroyed(Component c)
    {
        deadComponents++;
        if (c.inUpdateLists && !c.updatesStopped) staleUpdaters++;
    }

    private int deadObjects, deadComponents, staleUpdaters;
    /// Entries the compaction passes have walked so far, so a test can show their cost follows what was destroyed.
    internal long EntriesCompacted { get; private set; }
    internal int UpdateListLength => updaters.Count + lateUpdaters.Count;
    internal int ComponentListLength => components.Count;

    /// Bumped whenever a component comes or goes or an object's activity changes: whatever a scan
    /// of the components found stays true while this stays the same.
    internal int StructureVersion { get; private set; }
    internal void NoteStructureChanged() => StructureVersion++;

    // A list is walked once an eighth of it is dead, so each destroyed entry costs a few steps on average.
    private static bool WorthCompacting(int dead, int count) => dead > 0 && dead * 8 >= count;

    private void Compact()
    {
        if (WorthCompacting(deadObjects, objects.Count)) CompactObjects();
        if (WorthCompacting(deadComponents, components.Count))
        {
            EntriesCompacted += components.Count;
            components.RemoveAll(c => c.destroyed);
            deadComponents = 0;
        }
        // Both lists at once: a component in both leaves them together, or one it stayed in would take it twice when it rejoins.
        if (WorthCompacting(staleUpdaters, updaters.Count + lateUpdaters.Count))
        {
            DropStopped(updaters);
            DropStopped(lateUpdaters);
            staleUpdaters = 0;
        }
        if (pendingStart.Count > 0)
        {
            EntriesCompacted += pendingStart.Count;
            pendingStart.RemoveAll(c => c.destroyed);
        }
    }

    private void CompactObjects()
    {
        EntriesCompacted += objects.Count;
        objects.RemoveAll(o => o.IsDestroyed);
        deadObjects = 0;
    }

    private void DropStopped(List<Component> list)
    {
        EntriesCompacted += list.Count;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed || c.updatesStopped) { c.inUpdateLists = false; continue; }
            list[kept++] = c;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    // --- components leaving and rejoining the frame's update lists ---

    // Components that asked to come back, merged in by creation order before the next frame's updates.
    private readonly List<Component> rejoining = new();

    internal void StopUpdates(Component c)
    {
        if (c.updatesStopped || c.destroyed) return;
        c.updatesStopped = true;
        // Taken out of the lists at the end of a frame, many at once, so many leaving cost one pass.
        if (c.inUpdateLists) staleUpdaters++;
    }

    internal void ResumeUpdates(Component c)
    {
        if (!c.updatesStopped || c.destroyed) return;
        c.updatesStopped = false;
        // Still in the lists when it comes back before they were compacted.
        if (c.inUpdateLists) { staleUpdaters--; return; }
        if (c.rejoining) return;
        c.rejoining = true;
        rejoining.Add(c);
    }

    private void MergeRejoining()
    {
        if (rejoining.Count == 0) return;
        rejoining.Sort(ByCreation);
        mergeBuffer.Clear();
        foreach (var c in rejoining)
        {
            c.rejoining = false;
            if (c.destroyed || c.updatesStopped || c.inUpdateLists) continue;
            c.inUpdateLists = true;
            mergeBuffer.Add(c);
        }
        rejoining.Clear();
        MergeByCreation(updaters, mergeBuffer, late: false);
        MergeByCreation(lateUpdaters, mergeBuffer, late: true);
        mergeBuffer.Clear();
    }

    private readonly List<Component> mergeBuffer = new();
    private readonly List<Component> mergedList = new();
    private static readonly Comparison<Component> ByCreation = (a, b) => a.creationIndex.CompareTo(b.creationIndex);

    // Puts the returning components back where their creation order says, in one pass over the list,
    // so the order of the frame never changes.
    private void MergeByCreation(List<Component> list, List<Component> back, bool late)
    {
        mergedList.Clear();
        int i = 0;
        foreach (var c in back)
        {
            var hooks = FrameHooks.Of(c.GetType());
            if (!(late ? hooks.late : hooks.update)) continue;
            while (i < list.Count && list[i].creationIndex < c.creationIndex) mergedList.Add(list[i++]);
            mergedList.Add(c);
        }
        if (mergedList.Count == 0) return;
        while (i < list.Count) mergedList.Add(list[i++]);
        list.Clear();
        list.AddRange(mergedList);
        mergedList.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        c.creationIndex = nextCreationIndex++;
        StructureVersion++;
        components.Add(c);
        var hooks = FrameHooks.Of(c.GetType());
        if (hooks.update) updaters.Add(c);
        if (hooks.late) lateUpdaters.Add(c);
        c.inUpdateLists = hooks.update || hooks.late;
        pendingStart.Add(c);
        if (buildDepth > 0) { builtComponents.Add(c); return; }
        RunCreate(c);
    }

    private void RunCreate(Component c)
    {
        if (c.created || c.destroyed) return;
        c.created = true;
        SceneObject.SafeCall(c, c.OnCreate, "create");
        c.Object.RefreshEnabled(c);
    }

    /// Builds a tree of objects: every component of the tree exists before any creation hook runs,
    /// so creation hooks can look up their siblings and children.
    public T BuildTree<T>(Func<T> build)
    {
        // Hooks of this world's objects run with this world current, even when another one is being stepped.
        var previous = Current;
        Current = this;
        try
        {
            buildDepth++;
            T result;
            try { result = build(); }
            finally { buildDepth--; }
            if (buildDepth == 0)
            {
                var batch = builtComponents.ToArray();
                builtComponents.Clear();
                foreach (var c in batch) RunCreate(c);
            }
            return result;
        }
        finally { Current = previous ?? this; }
    }

    // --- lookups ---

    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
            if (o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    /// How many components this world has ever made: a lookup that found nothing stays empty while this stays the same.
    public long ComponentsMade => nextCreationIndex;
    /// Components visited by FindComponent(s) so far, so a test can show that a path does not scan the world.
    public long ComponentsScanned { get; private set; }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && !c.destroyed && (includeInactive || c.Object.ActiveInHierarchy)) { ComponentsScanned += i + 1; return t; }
        }
        ComponentsScanned += components.Count;
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        ComponentsScanned += components.Count;
        foreach (var c in components)
            if (c is T t && !c.destroyed && (includeInactive || c.Object.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    // --- templates and scenes ---

    public SceneObject? Instantiate(string templatePath, Vector3? position = null, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var template = Content.LoadTemplate(templatePath);
        return template == null ? null : Instantiate(template, position, rotation, parent);
    }

    public SceneObject Instantiate(Template template, Vector3? position = null, Quaternion? rotation = null, SceneObject? parent = null) =>
        BuildTree(() =>
        {
            var obj = template.Build(this);
            if (parent != null) obj.Transform.SetParent(parent.Transform, keepWorld: false);
            if (position.HasValue) obj.Transform.Position = position.Value;
            if (rotation.HasValue) obj.Transform.Rotation = rotation.Value;
            return obj;
        });

    public bool SceneExists(string name) => Content.SceneExists(name);

    /// Replaces the current scene. Inside a frame the change waits for the frame's end.
    public bool LoadScene(string name)
    {
        if (!Content.SceneExists(name)) return false;
        if (InFrame) { pendingScene = name; return true; }
        LoadSceneNow(name);
        return true;
    }

    private void LoadSceneNow(string name)
    {
        var scene = Content.LoadScene(name);
        if (scene != null) Open(scene, name);
    }

    /// Loads a scene given as YAML text (tests and tools).
    public void LoadSceneFromText(string yaml, string name = "test") => Open(Content.ParseScene(yaml, $"<{name}>"), name);

    private void Open(SceneAsset scene, string name)
    {
        UnloadAll();
        SceneName = name;
        Settings = scene.Settings;
        BuildTree(() => { scene.Build(this); return 0; });
        if (CompactAfterLoad) framesToCompaction = 1;
    }

    public void UnloadAll()
    {
        var previous = Current;
        Current = this;
        try { DestroyEverything(); }
        finally { Current = previous ?? this; }
    }

    private void DestroyEverything()
    {
        foreach (var o in objects.ToArray())
            if (o.Parent == null) o.DestroyNow();
        StructureVersion++;
        objects.Clear();
        components.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        pendingStart.Clear();
        rejoining.Clear();
        destroyQueue.Clear();
        deadObjects = deadComponents = staleUpdaters = 0;
        Routines.Clear();
        foreach (var f in frameServices.ToArray()) f.OnSceneUnload(this);
    }

    internal void ScheduleDestroy(SceneObject obj, float delay)
    {
        double at = Clock.TimeSinceStartPrecise + Math.Max(0, delay);
        if (obj.pendingDestroy && obj.destroyAt <= at) return;
        obj.pendingDestroy = true;
        obj.destroyAt = at;
        destroyQueue.Add((obj, at));
    }

    /// Destroys one component at the end of the frame.
    public void DestroyComponent(Component c) => componentDestroyQueue.Add(c);
    private readonly List<Component> componentDestroyQueue = new();

    // --- frame loop ---

    /// One frame: input is already in; start hooks, updates, routines, late updates,
    /// physics step, end-of-frame destruction.
    public void Step(float deltaTime)
    {
        Current = this;
        InFrame = true;
        Clock.Advance(deltaTime);
        var profile = Profiler;
        profile.BeginFrame();
        try
        {
            profile.Begin(Sections.starts);
            RunStarts();
            profile.End();
            MergeRejoining();
            foreach (var f in frameServices.ToArray()) f.OnFrameStart(this);
            // Both lists are taken now: what is made during the updates waits for the next frame.
            int count = updaters.Count, lateCount = lateUpdaters.Count;
            var snapshot = TakeSnapshot(updaters, ref updateSnapshot, ref updateSnapshotInUse);
            var lateSnapshot = TakeSnapshot(lateUpdaters, ref lateUpdateSnapshot, ref lateSnapshotInUse);
            try
            {
                RunUpdates(snapshot, count, late: false);
                profile.Begin(Sections.routines);
                TickRoutines();
                profile.End();
                RunUpdates(lateSnapshot, lateCount, late: true);
            }
            finally
            {
                ReleaseSnapshot(snapshot, count, updateSnapshot, ref updateSnapshotInUse);
                ReleaseSnapshot(lateSnapshot, lateCount, lateUpdateSnapshot, ref lateSnapshotInUse);
            }
            foreach (var f in frameServices.ToArray())
            {
                profile.Begin(Sections.Of(f));
                f.OnPhysicsStep(this);
                profile.End();
            }
            profile.Begin(Sections.destruction);
            ProcessDestroyQueue();
            profile.End();
            foreach (var f in frameServices.ToArray())
            {
                profile.Begin(Sections.Of(f));
                f.OnFrameEnd(this);
                profile.End();
            }
        }
        finally
        {
            InFrame = false;
            Input.EndFrame();
        }
        if (framesToCompaction > 0 && --framesToCompaction == 0)
        {
            MemoryLayout.Compact();
            Compactions++;
        }
        if (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
    }

    /// Packs the memory once a loaded scene has run its first frame, by when its start hooks have
    /// built what the save holds. Objects made in a burst lie among the leftovers of their making;
    /// packed, a colony's walkers sit side by side and a frame finds more of them in the cache.
    /// The window turns it on (a pause of a few tens of milliseconds behind the load); tests leave it off.
    public bool CompactAfterLoad { get; set; }

    /// How often this world has packed the memory after a load.
    public int Compactions { get; private set; }

    private int framesToCompaction;

    private void RunUpdates(Component[] snapshot, int count, bool late)
    {
        if (!Profiler.Enabled)
        {
            for (int i = 0; i < count; i++)
            {
                Hint(snapshot, i, count);
                var c = snapshot[i];
                if (c.started && !c.updatesStopped && c.IsActiveAndEnabled) RunUpdate(c, late);
            }
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var c = snapshot[i];
            if (!c.started || c.updatesStopped || !c.IsActiveAndEnabled) continue;
            Profiler.Begin(Sections.Of(c.GetType(), late));
            RunUpdate(c, late);
            Profiler.End();
        }
    }

    // Components a few places ahead are fetched while this one runs, and the objects they sit on a
    // little after, once the component itself has arrived. Eight lines reach over the biggest
    // components (a character takes six) and the small objects made just after them, most of which
    // their update reads next: with 4 000 walkers a frame is a fifth to a tenth shorter than with three.
    private const int HintComponentAhead = 4, HintComponentLines = 8, HintObjectAhead = 2;

    private static void Hint(Component[] snapshot, int i, int count)
    {
        if (i + HintComponentAhead < count) MemoryHint.Fetch(snapshot[i + HintComponentAhead], HintComponentLines);
        if (i + HintObjectAhead < count)
        {
            var o = snapshot[i + HintObjectAhead].Object;
            MemoryHint.Fetch(o);
        }
        if (i + 1 < count)
        {
            var next = snapshot[i + 1];
            MemoryHint.Fetch(next.Object?.Transform, 3);
            next.FetchAhead();
        }
    }

    /// The profile's lines this world writes to.
    private ProfileSections Sections => sections ??= new ProfileSections(Profiler);
    private ProfileSections? sections;

    private sealed class ProfileSections(FrameProfiler profiler)
    {
        public readonly ProfileSection starts = profiler.Section("starts");
        public readonly ProfileSection routines = profiler.Section("routines");
        public readonly ProfileSection destruction = profiler.Section("destruction");
        private readonly Dictionary<Type, ProfileSection> updates = new(), lateUpdates = new(), services = new();

        public ProfileSection Of(Type type, bool late)
        {
            var map = late ? lateUpdates : updates;
            if (!map.TryGetValue(type, out var s))
                map[type] = s = profiler.Section((late ? "late update " : "update ") + type.Name);
            return s;
        }

        public ProfileSection Of(IFrameService service)
        {
            var type = service.GetType();
            if (!services.TryGetValue(type, out var s))
                services[type] = s = profiler.Section(ServiceName(type));
            return s;
        }

        private static string ServiceName(Type type) =>
            type == typeof(PhysicsWorld) ? "physics" : type == typeof(NavigationWorld) ? "navigation" : type.Name;
    }

    // The frame's list of components lives in one array kept between frames, so a busy scene does
    // not make a new copy of it every frame. A frame run from inside a frame takes its own copy.
    private Component[]? updateSnapshot, lateUpdateSnapshot;
    private bool updateSnapshotInUse, lateSnapshotInUse;

    private static Component[] TakeSnapshot(List<Component> list, ref Component[]? kept, ref bool inUse)
    {
        if (inUse) return list.ToArray();
        inUse = true;
        if (kept == null || kept.Length < list.Count) kept = new Component[Math.Max(list.Count, (kept?.Length ?? 0) * 2)];
        list.CopyTo(kept);
        return kept;
    }

    private static void ReleaseSnapshot(Component[] snapshot, int count, Component[]? kept, ref bool inUse)
    {
        if (snapshot != kept) return;
        // drop the references so destroyed components are not kept alive until the next frame
        Array.Clear(snapshot, 0, count);
        inUse = false;
    }

    // Called for every component every frame: no delegate per call, so a busy scene makes no garbage here.
    private static void RunUpdate(Component c, bool late)
    {
        try
        {
            if (late) c.OnLateUpdate();
            else c.OnUpdate();
        }
        catch (Exception e) when (!(c.Object?.World?.RethrowExceptions ?? false))
        {
            Log.Warning($"{(late ? "late update" : "update")} hook of {c} failed: {e}");
        }
    }

    private readonly List<Component> startBatch = new();
    private bool startBatchInUse;

    private void RunStarts()
    {
        // Starting may create more objects; they start in the same pass.
        for (int guard = 0; guard < 64 && pendingStart.Count > 0; guard++)
        {
            var batch = startBatchInUse ? new List<Component>(pendingStart) : startBatch;
            if (batch == startBatch) { startBatchInUse = true; batch.AddRange(pendingStart); }
            pendingStart.Clear();
            try
            {
                foreach (var c in batch)
                {
                    if (c.destroyed || c.started) continue;
                    // An inactive one waits outside the pass: it comes back when it is enabled.
                    if (!c.IsActiveAndEnabled) { c.waitingForStart = true; continue; }
                    c.started = true;
                    SceneObject.SafeCall(c, c.OnStart, "start");
                }
            }
            finally
            {
                if (batch == startBatch) { batch.Clear(); startBatchInUse = false; }
            }
        }
    }

    /// A component that waited inactive for its start hook has been enabled.
    internal void NoteEnabledBeforeStart(Component c)
    {
        if (!c.waitingForStart || c.started || c.destroyed) return;
        c.waitingForStart = false;
        pendingStart.Add(c);
    }

    private void TickRoutines()
    {
        double now = Clock.TimeSinceStartPrecise;
        long frame = Clock.FrameCount;
        var snapshot = Routines.ToArray();
        foreach (var r in snapshot) r.Tick(now, frame);
        Routines.RemoveAll(r => !r.IsRunning);
    }

    private void ProcessDestroyQueue()
    {
        foreach (var c in componentDestroyQueue.ToArray())
            c.Object.DestroyComponentNow(c);
        componentDestroyQueue.Clear();
        if (destroyQueue.Count == 0) { Compact(); return; }
        double now = Clock.TimeSinceStartPrecise + 1e-6;
        var due = new List<SceneObject>();
        destroyQueue.RemoveAll(e =>
        {
            if (e.obj.IsDestroyed) return true;
            if (e.at > now) return false;
            if (e.obj.destroyAt <= now) due.Add(e.obj);
            return true;
        });
        foreach (var o in due) o.DestroyNow();
        Compact();
    }
}
