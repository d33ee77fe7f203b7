using System.Collections;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Makes a world object pickable by the player and findable by other code: the registry of pickable
/// objects, the current selection, group tags, nearest/random/by-group queries, and the one place an
/// object is killed or removed for good.
public class Selectable : Component, ITransformListener
{
    [Positive] public float selection_size = 5;
    public int select_priority;
    public GroupData[] groups = Array.Empty<GroupData>();
    public SceneObject? outline;

    [Runtime] public Transform? transf;
    [Runtime] public SceneObject? select_fx;
    [Runtime] public bool selected;
    [Runtime] public bool outlined;
    [Runtime] public bool removed;
    public bool selection_active = true;

    public Action? onSelect;
    public Action? onUnselect;
    public Action? onRemove;
    /// Raised when any object of the current world is selected.
    public static Action? onSelectAny { get => Current.onSelectAny; set => Current.onSelectAny = value; }

    [Runtime] public Interactable? interact;
    [Runtime] public Destructible? destruct;
    [Runtime] public CSObject? colonist;
    [Runtime] public UniqueID? uid;

    // The pickable objects and the selection of one world.
    private sealed class Selection
    {
        public readonly List<Selectable> selected = new();
        public Action? onSelectAny;
    }

    // Bookkeeping of the world's SelectableIndex.
    internal bool indexed, indexFiled, indexQueued;
    internal long indexOrder;
    internal int indexCellX, indexCellZ;
    internal Vector3 indexPos;
    internal GroupData[] indexGroups = Array.Empty<GroupData>();
    // The entry's place within its cell, among all and then in each of indexGroups.
    internal int[] indexSlots = new int[1];

    private static Selection Current => GameSession.Current.State<Selection>();
    private static SelectableIndex Index => GameSession.Current.State<SelectableIndex>();
    private SelectableIndex MyIndex => GameSession.Of(World).State<SelectableIndex>();
    private Selection Mine => GameSession.Of(World).State<Selection>();
    private static List<Selectable> select_list => GameSession.Current.Registry<Selectable>();
    private static List<Selectable> selected_list => Current.selected;

    public Interactable? Interactable => interact;
    public Destructible? Destructible => destruct;
    public new Transform Transform => transf ?? base.Transform;
    public string UID => uid != null ? uid.uid : "";
    public Vector3 Position => Transform.Position;

    protected override void OnCreate()
    {
        GameSession.Of(World).Registry<Selectable>().Add(this);
        transf = base.Transform;
        interact = GetComponent<Interactable>();
        destruct = GetComponent<Destructible>();
        var cs = GetComponent<CSObject>();
        colonist = cs != null && cs.IsColonist ? cs : null;
        uid = GetComponent<UniqueID>();
        SetOutline(false);
        CreateSelectionCircle();
        MyIndex.Add(this);
        base.Transform.AddListener(this);
    }

    protected override void OnStart()
    {
        // groups written in code right after the component was added
        MyIndex.Regroup(this);
        if (uid != null && uid.HasUID() && SaveData.Get() is { } save && save.IsObjectRemoved(uid.uid))
            Object.DestroyImmediate();
    }

    protected override void OnDestroy()
    {
        GameSession.Of(World).Registry<Selectable>().Remove(this);
        Mine.selected.Remove(this);
        base.Transform.RemoveListener(this);
        MyIndex.Remove(this);
    }

    void ITransformListener.TransformChanged(Transform transform) => MyIndex.NoteMoved(this);

    /// Gives the object new group tags; the group queries see them at once.
    public void SetGroups(GroupData[] new_groups)
    {
        groups = new_groups ?? Array.Empty<GroupData>();
        MyIndex.Regroup(this);
    }

    private void CreateSelectionCircle()
    {
        var assets = AssetData.Get();
        if (assets?.selection_fx == null || assets.selection_circle == null) return;
        select_fx = World.Instantiate(assets.selection_circle, parent: Object);
        select_fx.Transform.LocalPosition = Vector3.Zero;
        select_fx.Transform.LocalRotation = Quaternion.Identity;
        select_fx.Transform.LocalScale = new Vector3(selection_size);
        select_fx.SetActive(false);
    }

    // --- selection ---

    /// A dead or removed object is not the player's to pick, even in the seconds it takes to go.
    public void Select()
    {
        if (selected || IsGone()) return;
        selected = true;
        var mine = Mine;
        if (!mine.selected.Contains(this)) mine.selected.Add(this);
        if (select_fx != null && !select_fx.ActiveSelf) select_fx.SetActive(true);
        onSelect?.Invoke();
        mine.onSelectAny?.Invoke();
    }

    public void Unselect()
    {
        if (!selected) return;
        selected = false;
        Mine.selected.Remove(this);
        if (select_fx != null && select_fx.ActiveSelf) select_fx.SetActive(false);
        onUnselect?.Invoke();
    }

    public void SetOutline(bool outline_on)
    {
        outlined = outline_on;
        if (outline != null && !outline.IsDestroyed && outline.ActiveSelf != outline_on) outline.SetActive(outline_on);
    }

    public bool IsSelected() => selected;

    /// Destroyed, or dead or removed for good and in the world only while its death plays out.
    public bool IsGone() => IsDestroyed || removed || (destruct != null && !destruct.IsDestroyed && destruct.IsDead());
    public bool IsOutlined() => outlined;
    public int GetSelectionIndex() => Mine.selected.IndexOf(this);

    public bool HasGroup(GroupData? group)
    {
        if (group == null) return true;
        foreach (var g in groups)
            if (g == group) return true;
        return false;
    }

    /// Inside the parallelogram spanned from rect_origin by rect_front and rect_side.
    public bool IsInsideBox(Vector3 rect_origin, Vector3 rect_front, Vector3 rect_side)
    {
        var p = Position;
        var d = p - rect_origin;
        var far = rect_origin + rect_front + rect_side;
        if (d.Length() > (rect_front + rect_side).Length()) return false;
        if (Vector3.Dot(d, rect_front) < 0 || Vector3.Dot(d, rect_side) < 0) return false;
        var back = far - p;
        return Vector3.Dot(back, rect_side) >= 0 && Vector3.Dot(back, rect_front) >= 0;
    }

    public bool IsInRange(Vector3 pos, float range) => Vector3.Distance(pos, Position) < range;

    /// Near the point the camera looks at; false without a camera rig.
    public bool IsNearCamera(float distance)
    {
        var cam = TheCamera.Get();
        return cam != null && Vector3.Distance(Position, cam.GetTargetPos()) < distance;
    }

    // --- leaving the game ---

    public void Kill(float delay = 0)
    {
        destruct ??= GetComponent<Destructible>(); // added after this component was created
        if (destruct != null && !destruct.IsDestroyed) destruct.Kill();
        else Remove(delay);
    }

    /// Removes the object for good: its records go and its id is marked removed, so it stays gone after a reload.
    public void Remove(float delay = 0)
    {
        if (removed) return;
        removed = true;
        Unselect();
        SaveData.Get()?.RemoveAll(UID);
        uid?.RemoveAllSubUIDs();
        onRemove?.Invoke();
        Object.Destroy(delay);
    }

    public void DoSelectFX()
    {
        if (IsDestroyed) return;
        StartRoutine(Blink());
    }

    private IEnumerator Blink()
    {
        SetCircle(false);
        yield return new WaitSeconds(0.1);
        SetCircle(true);
        yield return new WaitSeconds(0.2);
        SetCircle(false);
        yield return new WaitSeconds(0.2);
        SetCircle(true);
        yield return new WaitSeconds(0.2);
        SetCircle(selected);
    }

    private void SetCircle(bool visible)
    {
        if (select_fx != null && !select_fx.IsDestroyed) select_fx.SetActive(visible);
    }

    // --- registry queries ---

    public static void SelectAll(Vector3 rect_origin, Vector3 rect_front, Vector3 rect_side)
    {
        var inside = new List<Selectable>();
        int best = int.MinValue;
        foreach (var s in select_list)
        {
            if (s.IsGone() || !s.IsInsideBox(rect_origin, rect_front, rect_side)) continue;
            inside.Add(s);
            best = Math.Max(best, s.select_priority);
        }
        foreach (var s in inside)
            if (s.select_priority >= best) s.Select();
    }

    public static void UnselectAll()
    {
        foreach (var s in select_list.ToArray()) s.Unselect();
    }

    public static void SetOutlineAll(bool outline_on)
    {
        foreach (var s in select_list) s.SetOutline(outline_on);
    }

    public static Selectable? Get(string uid)
    {
        foreach (var s in select_list)
            if (s.UID == uid) return s;
        return null;
    }

    public static Selectable? GetNearest(Vector3 pos, float range = 999) => GetNearest(null, pos, range);

    public static Selectable? GetNearest(GroupData? group, Vector3 pos, float range = 999) => GetNearest(group, pos, range, null);

    /// The nearest of the group that the filter also accepts; the filter runs only on candidates nearer
    /// than the best so far, so a costly one stays cheap.
    public static Selectable? GetNearest(GroupData? group, Vector3 pos, float range, Func<Selectable, bool>? accept) =>
        Index.Nearest(group, pos, range, accept);

    /// The same search (among all, no group) over candidates known to hold every possible match.
    public static Selectable? GetNearestAmong(List<Selectable> candidates, Vector3 pos, float range, Func<Selectable, bool>? accept) =>
        Index.NearestAmong(candidates, pos, range, accept);

    public static Selectable? GetNearestBySize(Vector3 pos, float range = 999)
    {
        var s = GetNearest(null, pos, range, static c => !c.IsGone());
        if (s != null && s.selection_active && Vector3.Distance(s.Position, pos) < s.selection_size) return s;
        return null;
    }

    public static Selectable? GetRandom(GroupData? group)
    {
        var all = group == null ? select_list : Index.Members(group);
        return all.Count == 0 ? null : all[Rand.Range(0, all.Count)];
    }

    public static List<Selectable> GetRandom(GroupData? group, int quantity) => Index.Random(group, quantity);

    public static List<Selectable> GetAllGroup(GroupData? group)
    {
        var list = new List<Selectable>();
        GetAllGroup(group, list);
        return list;
    }

    /// The same list into one the caller keeps (cleared first), so a manager asking every half second makes no garbage.
    public static int GetAllGroup(GroupData? group, List<Selectable> results)
    {
        results.Clear();
        results.AddRange(group == null ? select_list : Index.Members(group));
        return results.Count;
    }

    /// Every selectable of the group (all for null) strictly within range of the point, active or not, in
    /// registry order, into a list the caller keeps (cleared first).
    public static int GetAllInRange(GroupData? group, Vector3 pos, float range, List<Selectable> results) =>
        Index.InRange(group, pos, range, results);

    /// The object the ray shows first: its colliders and pick volumes, not behind the ground.
    public static Selectable? GetRaycast(Ray ray) => Picking.Pick(ray);

    public static int GetSelectionCount() => selected_list.Count;

    public static bool IsColonistSelected()
    {
        foreach (var s in selected_list)
            if (s.colonist != null) return true;
        return false;
    }

    public static List<Selectable> GetAllSelected() => selected_list;
    public static List<Selectable> GetAll() => select_list;
    public static List<Selectable> GetAllActive() => select_list;
}
