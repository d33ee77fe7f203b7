using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A building made from a definition: the ghost the player places, then a site that collects its
/// materials from the colony stock and grows through its stages, then the finished building on which
/// the other building components act. Its lasting state is the saved record under its identifier.
public class Construction : CSObject
{
    public const string SoundChannel = "build";

    public ConstructionData? data;
    /// The complete model, shown when finished and while being placed.
    public SceneObject? built_mesh;
    /// Parent of the construction stages: each of its children is one stage, in order.
    public SceneObject? stages;
    public AudioClip? built_audio;
    public Template? built_fx;

    /// The construction stages, in order; may be empty.
    [Runtime] public SceneObject[] building_mesh = Array.Empty<SceneObject>();
    [Runtime] public Selectable? select;
    [Runtime] public Interactable? interact;
    [Runtime] public Buildable? buildable;
    [Runtime] public Workable? workable;
    [Runtime] public Destructible? destruct;
    [Runtime] public UniqueID? uid;

    public Selectable? Selectable => select;
    public Interactable? Interactable => interact;
    public Destructible? Destructible => destruct;
    public string UID => uid != null && !uid.IsDestroyed ? uid.uid ?? "" : "";

    /// The saved record, made on first access; null without a current game or an identifier.
    public SaveConstructionData? SData
    {
        get
        {
            var save = SaveData.Get();
            var id = UID;
            return save == null || id.Length == 0 ? null : save.GetBuilding(id);
        }
    }

    /// The record when it exists, without making one (a designer-placed building has none until it changes).
    private SaveConstructionData? ExistingData
    {
        get
        {
            var save = SaveData.Get();
            var id = UID;
            return save != null && save.HasBuilding(id) ? save.GetBuilding(id) : null;
        }
    }

    private static List<Construction> Registry => GameSession.Current.Registry<Construction>();

    protected override void OnCreate()
    {
        base.OnCreate();
        Registry.Add(this);
        select = GetComponent<Selectable>();
        interact = GetComponent<Interactable>();
        buildable = GetComponent<Buildable>();
        workable = GetComponent<Workable>();
        destruct = GetComponent<Destructible>();
        uid = GetComponent<UniqueID>();
        if (stages != null)
            building_mesh = stages.Transform.Children.Select(t => t.Object).ToArray();
        if (destruct != null) destruct.onDeath += OnDeath;
        if (buildable != null)
        {
            buildable.onBuild += OnPlaced;
            buildable.onCancel += OnCancelled;
        }
    }

    protected override void OnDestroy()
    {
        Registry.Remove(this);
        if (destruct != null) destruct.onDeath -= OnDeath;
        if (buildable != null)
        {
            buildable.onBuild -= OnPlaced;
            buildable.onCancel -= OnCancelled;
        }
        base.OnDestroy();
    }

    public override CSData? GetData() => data;

    // ------------------------------------------------------------------ placing

    /// A ghost of the building at the pointer, being placed. Nothing is paid here: builders bring the materials.
    public static Construction? CreateBuildMode(ConstructionData? data)
    {
        var world = World.Current;
        if (data == null || world == null) return null;
        var pos = TheControls.Get()?.GetMouseWorldPos() ?? Vector3.Zero;
        var building = Build(world, data, pos, Quaternion.Identity);
        if (building == null) return null;
        building.uid?.SetUID(UniqueID.GenerateFreshID());
        building.StartBuild();
        return building;
    }

    /// The rule the build panel applies before starting a ghost: requirements met (the build limit
    /// counting unfinished sites) and the cost held by the colony stock.
    public static bool CanStartBuild(ConstructionData? data) => data != null && data.HasRequirements() && data.HasCraftCost();

    /// A ghost writes nothing: it counts as unfinished while placed, and its record starts when it is placed,
    /// so a game saved or a ghost thrown away mid-placement leaves no stray record.
    public void StartBuild()
    {
        ShowOnly(built_mesh);
        buildable?.StartBuild();
    }

    private void OnPlaced()
    {
        var record = SData;
        if (record != null)
        {
            record.id = data?.id ?? "";
            record.scene = SceneNav.GetCurrentScene();
            record.pos = Transform.Position;
            record.rot = Transform.Rotation;
            record.spawned = true;
            record.built = false;
            record.build_progress = 0f;
            record.build_items ??= new();
        }
        ShowBuildingMesh(0);
        if (TheControls.Get()?.IsShiftHold() ?? false) CreateCopy();
    }

    /// Another ghost of the same building at the same spot, so several can be placed in a row; the
    /// limit and the cost are looked at again for each one.
    private void CreateCopy()
    {
        if (!CanStartBuild(data)) return;
        var copy = CreateBuildMode(data);
        if (copy == null) return;
        copy.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        if (copy.buildable != null) copy.buildable.manual_rotate = buildable?.manual_rotate ?? 0f;
    }

    /// A ghost thrown away leaves nothing in the save.
    private void OnCancelled()
    {
        var id = UID;
        if (id.Length > 0) SaveData.Get()?.RemoveBuilding(id);
    }

    // ------------------------------------------------------------------ materials and progress

    /// Accepts up to what is still missing of a material; the number accepted.
    public int AddBuildItem(ItemData? item, int quantity)
    {
        var record = SData;
        if (item == null || record == null) return 0;
        record.build_items ??= new();
        int cost = CostOf(item);
        int delivered = record.build_items.GetValueOrDefault(item.id);
        // A cost lowered after the site was saved leaves nothing missing, never a negative delivery.
        int n = Math.Max(0, Math.Min(cost - delivered, quantity));
        record.build_items[item.id] = delivered + n;
        return n;
    }

    /// Moves from a stock what the site still misses, never more than the stock holds. True when the
    /// site then has everything.
    public bool TakeBuildItems(InventoryData? stock)
    {
        if (stock == null || data == null) return HasAllItems();
        foreach (var (item, _) in data.GetCraftCost().items)
        {
            int held = stock.GetQuantity(item.id);
            if (held <= 0) continue;
            int taken = AddBuildItem(item, held);
            if (taken > 0) stock.AddItem(item.id, -taken);
        }
        return HasAllItems();
    }

    public bool HasBuildItem(ItemData? item, int quantity)
    {
        var record = ExistingData;
        return item != null && record?.build_items != null && record.build_items.TryGetValue(item.id, out var n) && n >= quantity;
    }

    public bool HasAllItems()
    {
        if (data == null) return true;
        foreach (var (item, quantity) in data.GetCraftCost().items)
            if (!HasBuildItem(item, quantity)) return false;
        return true;
    }

    /// Some material is neither delivered nor in the colony stock: what the site has counts, so a site
    /// that took part of its wood needs only the rest, not the whole cost again.
    public bool LacksMaterials()
    {
        if (data == null) return false;
        var stock = Inventory.GetGlobalData();
        var delivered = ExistingData?.build_items;
        foreach (var (item, quantity) in data.GetCraftCost().items)
        {
            int have = (delivered?.GetValueOrDefault(item.id) ?? 0) + (stock?.GetQuantity(item.id) ?? 0);
            if (have < quantity) return true;
        }
        return false;
    }

    private int CostOf(ItemData item) => data?.GetCraftCost().items.GetValueOrDefault(item) ?? 0;

    public void AddProgress(float value)
    {
        if (IsCompleted() || !HasAllItems()) return;
        var record = SData;
        if (record == null) return;
        record.build_progress += value;
        float duration = GetProgressDuration();
        if (building_mesh.Length > 0 && duration > 0.001f) ShowBuildingMesh(StageOf(record.build_progress));
        if (record.build_progress > duration) FinishProgress();
    }

    /// The stage shown for an amount of work done.
    public int StageOf(float progress)
    {
        float duration = GetProgressDuration();
        if (building_mesh.Length == 0 || duration <= 0.001f) return 0;
        int stage = (int)MathF.Floor(progress * building_mesh.Length / duration);
        return Math.Clamp(stage, 0, building_mesh.Length - 1);
    }

    public void FinishProgress()
    {
        if (IsCompleted()) return;
        var record = SData;
        if (record == null) return;
        record.built = true;
        record.build_items?.Clear();
        ShowBuildingMesh(-1);
        workable?.SetWorkerAmount(1);
        var pos = Transform.Position;
        if (built_fx != null) World.Instantiate(built_fx, pos, Quaternion.Identity);
        TheAudio.Get()?.PlaySFX3D(SoundChannel, built_audio, pos, 0.5f, 10f, 40f);
    }

    /// Stage index when it is one, else the finished model.
    public void ShowBuildingMesh(int index)
    {
        ShowOnly(index >= 0 && index < building_mesh.Length ? building_mesh[index] : built_mesh);
    }

    private void ShowOnly(SceneObject? shown)
    {
        if (built_mesh != null && !built_mesh.IsDestroyed) built_mesh.SetActive(built_mesh == shown);
        foreach (var stage in building_mesh)
            if (!stage.IsDestroyed) stage.SetActive(stage == shown);
    }

    public float GetProgress() => ExistingData?.build_progress ?? 0f;
    public float GetProgressDuration() => data?.craft_duration ?? 0f;

    /// A building without a record yet was placed by the designers and counts as finished; a ghost never does.
    public bool IsCompleted() => !IsGhost && (ExistingData?.built ?? true);
    public bool IsBuildMode() => buildable != null && buildable.IsBuilding();

    // Being placed, or thrown away and going at the end of the frame.
    private bool IsGhost => buildable != null && (buildable.IsBuilding() || buildable.killed);
    public bool IsConstructing() => !IsGhost && !IsCompleted();

    /// No colonist has its job on this building.
    public bool IsUnassigned() => Colonist.CountWorkingOn(interact) == 0;

    // ------------------------------------------------------------------ leaving

    public override void Kill()
    {
        var id = UID;
        if (id.Length > 0) SaveData.Get()?.RemoveBuilding(id);
        if (select != null && !select.IsDestroyed) select.Kill();
        else Object.Destroy();
    }

    /// Nothing delivered or paid comes back.
    private void OnDeath()
    {
        var id = UID;
        if (id.Length > 0) SaveData.Get()?.RemoveBuilding(id);
    }

    // ------------------------------------------------------------------ registry

    public static new List<Construction> GetAll() => Registry;

    /// Finished buildings of a definition.
    public static int CountConstructions(ConstructionData? data)
    {
        int n = 0;
        foreach (var c in Registry)
            if (c.data == data && c.IsCompleted()) n++;
        return n;
    }

    /// Buildings of a definition standing or being built (ghosts not counted): what a build limit counts.
    public static int CountPlaced(ConstructionData? data)
    {
        int n = 0;
        foreach (var c in Registry)
            if (c.data == data && !c.IsGhost) n++;
        return n;
    }

    public static Construction? GetNearestUnassigned(Vector3 pos, float range = 999)
    {
        Construction? nearest = null;
        float best = range;
        foreach (var c in Registry)
        {
            if (!c.IsConstructing() || !c.IsUnassigned()) continue;
            float d = Vector3.Distance(c.Transform.Position, pos);
            if (d < best) { best = d; nearest = c; }
        }
        return nearest;
    }

    // ------------------------------------------------------------------ creation

    /// A finished building at pos, with the rotation of its template.
    public static Construction? Create(ConstructionData? data, Vector3 pos) =>
        data?.prefab == null ? null : Create(data, pos, data.prefab.Root.Rotation ?? Quaternion.Identity);

    /// A finished building made during play (events, spawners, factories).
    public static Construction? Create(ConstructionData? data, Vector3 pos, Quaternion rot)
    {
        var world = World.Current;
        if (data == null || world == null) return null;
        var building = Build(world, data, pos, rot);
        if (building == null) return null;
        building.uid?.SetUID(UniqueID.GenerateFreshID());
        var record = building.SData;
        if (record != null)
        {
            record.id = data.id;
            record.scene = world.SceneName;
            record.pos = pos;
            record.rot = rot;
            record.spawned = true;
            record.built = true;
        }
        building.ShowBuildingMesh(-1);
        return building;
    }

    /// Restores a saved building; null when its definition is gone or it stands in another scene. A site
    /// shows the stage of its saved progress.
    public static Construction? Spawn(string uid, SaveConstructionData? record)
    {
        var world = World.Current;
        if (record == null || world == null) return null;
        var data = ConstructionData.Get(record.id);
        if (data == null || record.scene != world.SceneName) return null;
        var building = Build(world, data, record.pos, record.rot);
        if (building == null) return null;
        building.uid?.SetUID(uid);
        building.ShowBuildingMesh(record.built ? -1 : building.StageOf(record.build_progress));
        return building;
    }

    private static Construction? Build(World world, ConstructionData data, Vector3 pos, Quaternion rot)
    {
        if (data.prefab == null)
        {
            Log.Warning($"{data.AssetPath}: building '{data.id}' has no prefab");
            return null;
        }
        var obj = world.Instantiate(data.prefab, pos, rot);
        var building = obj.GetComponent<Construction>();
        if (building == null)
        {
            Log.Warning($"{data.prefab.AssetPath}: template of building '{data.id}' has no Construction component");
            obj.Destroy();
            return null;
        }
        building.data = data;
        return building;
    }
}
