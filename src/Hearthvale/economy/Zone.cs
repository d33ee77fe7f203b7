using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A circular work area the player draws on the ground. A harvest zone offers everything workable inside it
/// to the colonists assigned to it: loose items to pick up, creatures to hunt, resources to gather. While it is
/// placed or selected it shows its circle and outlines what lies inside.
public class Zone : Component
{
    public const string PriorityTag = "priority";
    public const float RefreshSeconds = 1f;

    public ZoneType type = ZoneType.Harvest;
    /// Shown on the ground, scaled to the radius: at scale 1 its radius is 1.
    public SceneObject? zone_circle;
    [Positive] public float size_min = 10;
    [Positive] public float size_max = 100;
    /// Radius, measured horizontally.
    [Positive] public float zone_size = 40;
    /// Laid under each thing the zone covers while it is shown, so the player sees what it takes in.
    public Template? outline_mark;
    /// A straight piece of the rim, a unit long: laid round the circle on the ground while shown, as a flat
    /// ring at the centre's height sinks into a hillside and floats over a hollow.
    public Template? rim_piece;

    [Runtime] public ItemData? priority_item;
    [Runtime] public Selectable? select;
    [Runtime] public Interactable? interact;
    [Runtime] public Buildable? buildable;
    [Runtime] public Workable? workable;
    [Runtime] public UniqueID? uid;
    [Runtime] public float update_timer;

    public readonly List<Selectable> active_in_zone = new();
    public readonly List<Destructible> destructibles_in_zone = new();
    public readonly List<Gatherable> gatherables_in_zone = new();
    public readonly List<Item> items_in_zone = new();

    // What each worker was last sent to inside, so a target nobody could reach is the one passed over.
    private readonly Dictionary<Colonist, Interactable> sent = new();
    private readonly List<Selectable> nearby = new();
    private readonly List<SceneObject> marks = new();
    private readonly List<SceneObject> rim = new();
    private Vector3 rimCentre;
    private float rimSize = -1f;
    private Terrain? ground;
    private bool rimRed;
    private Material? rimMaterial, rimRedMaterial;
    private readonly HashSet<Selectable> outlinedNow = new();
    private bool placingStarted;

    /// The live zones of the current world, in order of creation.
    public static List<Zone> zone_list => GameSession.Current.Registry<Zone>();

    public Selectable? Selectable => select;
    public Interactable? Interactable => interact;
    public Workable? Workable => workable;
    public string UID => uid != null && !uid.IsDestroyed ? uid.uid ?? "" : "";

    /// The saved record under the zone's identifier, made on first access; null without a game or an identifier.
    public SaveZoneData? SData
    {
        get
        {
            var save = SaveData.Get();
            var id = UID;
            return save == null || id.Length == 0 ? null : save.GetZone(id);
        }
    }

    protected override void OnCreate()
    {
        GameSession.Of(World).Registry<Zone>().Add(this);
        select = GetComponent<Selectable>();
        interact = GetComponent<Interactable>();
        buildable = GetComponent<Buildable>();
        workable = GetComponent<Workable>();
        uid = GetComponent<UniqueID>();
        if (buildable != null)
        {
            buildable.onBuild += OnPlaced;
            buildable.onCancel += OnCancelled;
        }
        if (select != null) select.onRemove += OnRemove;
        ScaleCircle();
    }

    protected override void OnDestroy()
    {
        GameSession.Of(World).Registry<Zone>().Remove(this);
        if (buildable != null)
        {
            buildable.onBuild -= OnPlaced;
            buildable.onCancel -= OnCancelled;
        }
        if (select != null) select.onRemove -= OnRemove;
        ClearOutlines();
    }

    protected override void OnStart()
    {
        var id = uid?.GetString(PriorityTag) ?? "";
        priority_item = id.Length > 0 ? ItemData.Get(id) : null;
        RefreshContents();
    }

    // ------------------------------------------------------------------ making

    /// A zone at the pointer, being placed: it starts as small as it may be and grows with the wheel.
    public static Zone? CreateBuildMode(ZoneType type)
    {
        var pos = TheControls.Get()?.GetMouseWorldPos() ?? Vector3.Zero;
        var zone = Build(type, pos, 1f);
        if (zone == null) return null;
        zone.uid?.SetUID(UniqueID.GenerateFreshID());
        zone.placingStarted = true;
        // the record is written once it is placed: a zone thrown away or saved mid-placement leaves none
        zone.buildable?.StartBuild();
        return zone;
    }

    /// A zone made during play (an event, a test), placed at once.
    public static Zone? Create(ZoneType type, Vector3 pos, float size)
    {
        var zone = Build(type, pos, size);
        if (zone == null) return null;
        zone.uid?.SetUID(UniqueID.GenerateFreshID());
        zone.WriteRecord();
        return zone;
    }

    /// Restores a saved zone; null when it lies in another scene. It takes the template's type.
    public static Zone? Spawn(string uid, SaveZoneData? data)
    {
        var world = World.Current;
        if (data == null || world == null || data.scene != world.SceneName) return null;
        var zone = Build(null, data.pos, data.size);
        if (zone == null) return null;
        zone.uid?.SetUID(uid);
        return zone;
    }

    private static Zone? Build(ZoneType? type, Vector3 pos, float size)
    {
        var world = World.Current;
        var template = AssetData.Get()?.zone_prefab;
        if (world == null) return null;
        if (template == null)
        {
            Log.Warning("the game's assets name no zone template (zone_prefab): no zone can be made");
            return null;
        }
        var obj = world.Instantiate(template, pos, template.Root.Rotation ?? Quaternion.Identity);
        var zone = obj.GetComponent<Zone>();
        if (zone == null)
        {
            Log.Warning($"{template.AssetPath}: the zone template has no Zone component");
            obj.Destroy();
            return null;
        }
        if (type is { } t) zone.type = t;
        zone.zone_size = size;
        zone.ScaleCircle();
        return zone;
    }

    private void WriteRecord()
    {
        var record = SData;
        if (record == null) return;
        record.scene = World.SceneName;
        record.pos = Transform.Position;
        record.size = zone_size;
        record.spawned = true;
    }

    private void OnPlaced()
    {
        WriteRecord();
        workable?.SetWorkerAmount(1);
        RefreshContents();
        select?.Select();
    }

    private void OnCancelled()
    {
        ClearOutlines();
        var id = UID;
        if (id.Length > 0) SaveData.Get()?.RemoveZone(id);
    }

    private void OnRemove() => ClearOutlines();

    /// Removes the zone for good.
    public void Kill() => select?.Kill(0);

    // ------------------------------------------------------------------ frame

    public bool IsPlacing() => buildable != null && buildable.IsBuilding();

    /// Shown while being placed or selected.
    public bool IsShown() => IsPlacing() || (select != null && select.IsSelected());

    protected override void OnUpdate()
    {
        bool shown = IsShown();
        if (zone_circle != null && !zone_circle.IsDestroyed && zone_circle.ActiveSelf != shown) zone_circle.SetActive(shown);
        if (IsPlacing())
        {
            float scroll = TheControls.Get()?.GetMouseScroll() ?? 0f;
            float before = zone_size;
            // the first frame brings the starting radius into bounds
            zone_size = Math.Clamp(zone_size + Time.DeltaTime * scroll * size_max * -2f, size_min, size_max);
            if (zone_size != before || placingStarted) ScaleCircle();
            placingStarted = false;
        }
        LayRim(shown);
        TintRim();
        if (shown || active_in_zone.Count > 0) Outline(shown);
        update_timer += Time.DeltaTime;
        if (update_timer > RefreshSeconds)
        {
            update_timer = 0f;
            RefreshContents();
        }
    }

    private void ScaleCircle()
    {
        if (zone_circle != null && !zone_circle.IsDestroyed) zone_circle.Transform.LocalScale = new Vector3(zone_size, 1f, zone_size);
    }

    // Outlines what lies inside while shown; what left the circle, or everything once it is hidden, loses it.
    private void Outline(bool shown)
    {
        outlinedNow.Clear();
        if (shown)
        {
            // the index measures in three dimensions: a margin for the heights, then the circle's own test
            Selectable.GetAllInRange(null, Transform.Position, zone_size + HeightMargin, nearby);
            foreach (var s in nearby)
                if (s != select && !s.IsDestroyed && IsInsideZone(s.Position)) outlinedNow.Add(s);
        }
        foreach (var s in active_in_zone)
            if (!outlinedNow.Contains(s) && !s.IsDestroyed) s.SetOutline(false);
        active_in_zone.Clear();
        foreach (var s in nearby)
        {
            if (!outlinedNow.Contains(s)) continue;
            if (!s.IsOutlined()) s.SetOutline(true);
            active_in_zone.Add(s);
        }
        nearby.Clear();
        PlaceMarks();
    }

    // A wide zone over a wood covers hundreds of trees; past this many the rest go unmarked.
    public const int MaxMarks = 400;

    private void PlaceMarks()
    {
        int n = 0;
        if (outline_mark != null)
            foreach (var s in active_in_zone)
            {
                if (n >= MaxMarks || Pooled(marks, outline_mark, n) is not { } mark) break;
                n++;
                if (!mark.ActiveSelf) mark.SetActive(true);
                mark.Transform.Position = s.Position;
                mark.Transform.LocalScale = new Vector3(Math.Clamp(s.selection_size, 0.8f, 3f));
            }
        HideFrom(marks, n);
    }

    // The i-th of a pool of child objects made from the template as they are first needed (marks, rim pieces).
    private SceneObject? Pooled(List<SceneObject> pool, Template template, int i)
    {
        if (i < pool.Count) return pool[i];
        var made = World.Instantiate(template, parent: Object);
        if (made != null) pool.Add(made);
        return made;
    }

    private static void HideFrom(List<SceneObject> pool, int n)
    {
        for (int i = n; i < pool.Count; i++)
            if (!pool[i].IsDestroyed && pool[i].ActiveSelf) pool[i].SetActive(false);
    }

    // About this long a piece: short enough to follow the valley's slopes, few enough for the widest zone.
    private const float RimPieceLength = 2f;
    private const int RimPiecesMin = 24, RimPiecesMax = 320;

    // Laid again only when the zone moved or changed size: a placed zone's rim stays where it is.
    private void LayRim(bool shown)
    {
        if (rim_piece == null) return;
        if (!shown)
        {
            if (rimSize < 0) return;
            HideFrom(rim, 0);
            rimSize = -1f;
            return;
        }
        var centre = Transform.Position;
        if (rimSize == zone_size && rimCentre == centre) return;
        rimSize = zone_size;
        rimCentre = centre;
        if (ground == null || ground.IsDestroyed) ground = World.FindComponent<Terrain>();
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Tau * zone_size / RimPieceLength), RimPiecesMin, RimPiecesMax);
        var from = RimPoint(centre, 0f);
        for (int i = 0; i < n; i++)
        {
            bool fresh = i == rim.Count;
            if (Pooled(rim, rim_piece, i) is not { } piece) break;
            if (fresh && rimRed) Tint(piece, true);
            var to = RimPoint(centre, MathF.Tau * (i + 1) / n);
            var along = to - from;
            piece.Transform.SetPositionAndRotation((from + to) / 2f, MathUtil.LookRotation(along, Vector3.UnitY));
            piece.Transform.LocalScale = new Vector3(1f, 1f, along.Length());
            if (!piece.ActiveSelf) piece.SetActive(true);
            from = to;
        }
        HideFrom(rim, n);
    }

    // The ghost's Buildable tints the post red on a spot that cannot take it; the rim, laid after it looked
    // for what to tint, turns red here with it.
    private void TintRim()
    {
        bool red = IsPlacing() && buildable != null && !buildable.spot_valid;
        if (red == rimRed) return;
        rimRed = red;
        foreach (var piece in rim)
            if (!piece.IsDestroyed) Tint(piece, red);
    }

    private void Tint(SceneObject piece, bool red)
    {
        var r = piece.GetComponent<MeshRenderer>();
        if (r == null) return;
        r.FillSlots();
        if (r.SlotCount == 0) return;
        if (rimMaterial == null && r.GetMaterial(0) is { } own)
        {
            rimMaterial = own;
            rimRedMaterial = own.Copy();
            rimRedMaterial.color = Buildable.InvalidColor;
        }
        var m = red ? rimRedMaterial : rimMaterial;
        if (m != null) r.SetMaterial(0, m);
    }

    private Vector3 RimPoint(Vector3 centre, float angle)
    {
        var p = centre + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * zone_size;
        return ground?.Field != null ? p with { Y = ground.GetHeight(p) } : p;
    }

    /// The rim's pieces laid now, round the circle.
    public IEnumerable<SceneObject> GetRimShown() => rim.Where(p => !p.IsDestroyed && p.ActiveSelf);

    /// The marks laid now, under what the zone covers.
    public int CountMarksShown() => marks.Count(m => m.ActiveSelf);

    private const float HeightMargin = 64f;

    private void ClearOutlines()
    {
        foreach (var s in active_in_zone)
            if (!s.IsDestroyed) s.SetOutline(false);
        active_in_zone.Clear();
        HideFrom(marks, 0);
    }

    // ------------------------------------------------------------------ contents

    /// What lies inside, looked at once a second. The cheap test of the circle goes first: a wood holds
    /// thousands of trees, and each zone walks them all. Resources are gathered, not felled as targets, and
    /// visitors (traders, wanderers) are never hunted: only creatures and other attackable objects count.
    public void RefreshContents()
    {
        gatherables_in_zone.Clear();
        foreach (var g in Gatherable.GetAll())
            if (!g.IsDestroyed && IsInsideZone(g.Transform.Position) && IsWildSource(g)) gatherables_in_zone.Add(g);
        destructibles_in_zone.Clear();
        foreach (var d in Destructible.GetAll())
            if (!d.IsDestroyed && IsInsideZone(d.Transform.Position) && d.CanBeAttacked() && !d.IsAlly() && IsHuntable(d))
                destructibles_in_zone.Add(d);
        items_in_zone.Clear();
        foreach (var i in Item.GetAll())
            if (!i.IsDestroyed && IsInsideZone(i.Transform.Position)) items_in_zone.Add(i);
        if (priority_item != null && !HoldsKind(priority_item)) SetPriority(null);
    }

    // A gathering building (a well, a quarry) is worked by the workers set on its own panel, and the source
    // it stands over is its own: counted as well, one spring would show twice and take a second settler.
    // A source felled or run dry is gone already, whatever its fall still shows.
    private static bool IsWildSource(Gatherable g) =>
        g.IsAlive() && g is not GatherBuilding && (g.Selectable?.selection_active ?? true);

    private static bool IsHuntable(Destructible d) => d.GetComponent<Gatherable>() == null && d.GetComponent<NPC>() == null;

    private bool HoldsKind(ItemData kind)
    {
        foreach (var g in gatherables_in_zone)
            if (!g.IsDestroyed && g.GetItem() == kind) return true;
        foreach (var i in items_in_zone)
            if (!i.IsDestroyed && i.data == kind) return true;
        return false;
    }

    public void SetPriority(ItemData? item)
    {
        priority_item = item;
        uid?.SetString(PriorityTag, item?.id ?? "");
    }

    public ItemData? GetPriority() => priority_item;
    public float GetSize() => zone_size;

    /// Strictly within the radius, measured horizontally: the height does not count.
    public bool IsInsideZone(Vector3 pos)
    {
        var c = Transform.Position;
        float dx = pos.X - c.X, dz = pos.Z - c.Z;
        return dx * dx + dz * dz < zone_size * zone_size;
    }

    public bool CanBeGathered() => CountAllInZone() > 0;

    public Item? GetNearestItem(Vector3 pos, float range = 999f) =>
        Nearest(items_in_zone, pos, range, i => priority_item == null || i.data == priority_item, i => i.GetComponent<Interactable>());

    public Gatherable? GetNearestGatherable(Vector3 pos, float range = 999f) =>
        Nearest(gatherables_in_zone, pos, range, g => g.IsAlive() && g.CanHarvest() && (priority_item == null || g.GetItem() == priority_item), g => g.Interactable);

    /// The next source of the same item inside, for a gatherer whose source ran out or whose load is stored.
    public Gatherable? GetNextGatherable(ItemData? item, Vector3 pos, float range, Gatherable? after) =>
        Nearest(gatherables_in_zone, pos, range, g => g != after && g.GetItem() == item && g.IsAlive() && g.CanHarvest() && (priority_item == null || item == priority_item), g => g.Interactable);

    public Destructible? GetNearestDestructible(Vector3 pos, float range = 999f) =>
        Nearest(destructibles_in_zone, pos, range, d => d.CanBeAttacked(), d => d.GetComponent<Interactable>());

    // Strictly nearer than the best so far, starting from the range; the earlier one wins a tie. A target
    // already taken by as many as it has room for is passed over, and so is one a settler just failed to reach.
    private static T? Nearest<T>(List<T> list, Vector3 pos, float range, Func<T, bool> accept, Func<T, Interactable?> interactOf) where T : Component
    {
        T? best = null;
        float bestDist = range;
        foreach (var e in list)
        {
            if (e == null || e.IsDestroyed || !accept(e)) continue;
            float d = Vector3.Distance(pos, e.Transform.Position);
            if (d >= bestDist) continue;
            if (interactOf(e) is { } it && (it.IsInteractFull() || ColonistManager.IsUnreachableNow(it))) continue;
            best = e;
            bestDist = d;
        }
        return best;
    }

    /// Something inside that a settler sent now could start on. What is inside but taken by as many as it has
    /// room for, or out of reach, would leave one sent here standing idle, sent again every round, while the
    /// sources outside wait.
    public bool HasFreeTarget() =>
        GetNearestItem(Transform.Position, float.MaxValue) != null
        || GetNearestDestructible(Transform.Position, float.MaxValue) != null
        || GetNearestGatherable(Transform.Position, float.MaxValue) != null;

    public void NoteSent(Colonist colonist, Interactable target) => sent[colonist] = target;

    /// What the colonist was last sent to inside, forgotten once asked.
    public Interactable? TakeSent(Colonist colonist) => sent.Remove(colonist, out var target) ? target : null;

    /// Its centre lies beyond the reach of every job that works zones: no settler is ever sent here.
    public bool IsBeyondColonyReach()
    {
        float reach = WorkHarvest.ZoneReach();
        return reach > 0f && Vector3.Distance(ColonistManager.GetBaseCenter(), Transform.Position) >= reach;
    }

    public int CountGatherablesInZone() => gatherables_in_zone.Count;
    public int CountItemsInZone() => items_in_zone.Count;
    public int CountDestructiblesInZone() => destructibles_in_zone.Count;
    public int CountAllInZone() => CountGatherablesInZone() + CountItemsInZone() + CountDestructiblesInZone();

    public List<Selectable> GetActiveInZone() => active_in_zone;
    public List<Gatherable> GetGatherablesInZone() => gatherables_in_zone;
    public List<Destructible> GetDestructiblesInZone() => destructibles_in_zone;
    public List<Item> GetItemsInZone() => items_in_zone;

    /// The nearest placed zone strictly within range that has something to work and room for another worker.
    public static Zone? GetNearestUnassigned(Vector3 pos, float range = 999f)
    {
        Zone? best = null;
        float bestDist = range;
        foreach (var z in zone_list)
        {
            if (z.IsDestroyed || z.IsPlacing() || !z.CanBeGathered()) continue;
            if (z.workable != null && z.workable.IsFullyAssigned()) continue;
            if (!z.HasFreeTarget()) continue;
            float d = Vector3.Distance(pos, z.Transform.Position);
            if (d >= bestDist) continue;
            best = z;
            bestDist = d;
        }
        return best;
    }

    public static List<Zone> GetAll() => zone_list;
}
