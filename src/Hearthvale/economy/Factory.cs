using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A building that turns goods from the colony stock into a product, one batch at a time. Workers add
/// progress; some factories also progress by themselves. When a batch is done its cost is paid and the
/// product delivered: items into the factory's inventory, colonists and other objects beside it.
public class Factory : Component, IFactory
{
    public const string SelectionTag = "selection";
    public const string ProgressTag = "progress";

    /// Progress per game hour of one worker, before the worker's own bonus.
    public float worker_work_speed = 1f;
    /// Progress per game hour without anyone.
    public float auto_work_speed;
    /// Units made per batch; the recipe's cost is paid this many times.
    public int item_quantity = 1;
    /// With a product of items: no workers are sent once the colony stock holds this many of it (0: no limit);
    /// a factory that works by itself goes on by itself.
    public int stock_enough;
    public CraftData? default_item;
    /// The recipes the player may choose from.
    public CraftData[] items = Array.Empty<CraftData>();

    [Runtime] public CraftData? selected_item;
    [Runtime] public float progress;
    [Runtime] public Selectable? select;
    [Runtime] public Interactable? interact;
    [Runtime] public Inventory? inventory;
    [Runtime] public Construction? construct;
    [Runtime] public Workable? workable;
    [Runtime] public UniqueID? uid;
    /// When the progress last went up, in seconds since the world started; -1 never.
    [Runtime] public float last_work_time = -1f;

    /// A batch was finished (the product is already delivered).
    public Action<CraftData>? onComplete;

    public Selectable? Selectable => select;
    public Interactable? Interactable => interact;
    public Construction? Construction => construct;
    public Inventory? Inventory => inventory;
    public Workable? Workable => workable;
    public CraftData? SelectedItem => selected_item;

    private static List<Factory> Registry => GameSession.Current.Registry<Factory>();

    protected override void OnCreate()
    {
        var session = GameSession.Of(World);
        session.Registry<Factory>().Add(this);
        session.Registry<IFactory>().Add(this);
        select = GetComponent<Selectable>();
        interact = GetComponent<Interactable>();
        inventory = GetComponent<Inventory>();
        construct = GetComponent<Construction>();
        workable = GetComponent<Workable>();
        uid = GetComponent<UniqueID>();
    }

    protected override void OnStart()
    {
        if (default_item != null) selected_item = default_item;
        if (uid != null && uid.HasString(SelectionTag) && CraftData.Get(uid.GetString(SelectionTag)) is { } saved)
            selected_item = saved;
        if (uid != null && uid.HasFloat(ProgressTag)) progress = uid.GetFloat(ProgressTag);
        WriteSelection();
    }

    protected override void OnDestroy()
    {
        var session = GameSession.Of(World);
        session.Registry<Factory>().Remove(this);
        session.Registry<IFactory>().Remove(this);
    }

    protected override void OnUpdate()
    {
        if (GameSpeed.IsPaused() || selected_item == null) return;
        if (!CanProduce()) return;
        if (auto_work_speed != 0f)
            SetProgress(progress + GameSpeed.GameTimeSpeed() * auto_work_speed * Time.DeltaTime);
        if (selected_item.craft_duration <= progress) CompleteWork();
    }

    // ------------------------------------------------------------------ recipe

    public void SelectItem(CraftData? item)
    {
        selected_item = item;
        SetProgress(0f);
        WriteSelection();
    }

    public void UnselectItem() => SelectItem(null);

    /// What the factory panel does with a click on a recipe: the selected one is cleared, another is
    /// selected; either way the batch starts over.
    public void ToggleItem(CraftData? item)
    {
        if (item == null || item == selected_item) UnselectItem();
        else SelectItem(item);
    }

    public CraftData? GetSelected() => selected_item;

    /// The recipes to choose from; an entry content could not resolve is left out, never handed on as null.
    public IReadOnlyList<CraftData> GetItems() => (items ?? Array.Empty<CraftData>()).Where(i => i != null).ToArray();

    private void WriteSelection() => uid?.SetString(SelectionTag, selected_item?.id ?? "");

    // ------------------------------------------------------------------ progress

    public void SetProgress(float value)
    {
        if (value > progress) last_work_time = Time.TimeSinceStart;
        progress = value;
        uid?.SetFloat(ProgressTag, value);
    }

    public void AddWorkerProgress(float speed = 1f)
    {
        if (!CanProduce()) return;
        SetProgress(progress + Time.DeltaTime * GameSpeed.GameTimeSpeed() * worker_work_speed * speed);
    }

    public float GetProgress() => progress;

    public float GetProgressMax() => selected_item?.craft_duration ?? 0f;

    /// The batch done so far, 0 to 1; 0 without a recipe or with a recipe that cannot be made.
    public float GetProgressPercent()
    {
        float max = GetProgressMax();
        return max > 0f ? Math.Clamp(progress / max, 0f, 1f) : 0f;
    }

    /// Pays the batch and delivers it. Does nothing when the product would have nowhere to go.
    public void CompleteWork()
    {
        var item = selected_item;
        if (item == null || !CanDeliver(item)) return;
        SetProgress(0f);
        Inventory.GetGlobal()?.PayCraftCost(item, item_quantity);
        switch (item)
        {
            case ItemData made:
                inventory!.AddItem(made, item_quantity);
                break;
            case ColonistData colonist:
                Colonist.Create(colonist, GetSpawnPos(), GetSpawnRot());
                break;
            case CraftGroupData group:
                CSObject.Create(group.GetRandomData(), GetSpawnPos(), GetSpawnRot());
                break;
            default:
                CSObject.Create(item, GetSpawnPos(), GetSpawnRot());
                break;
        }
        onComplete?.Invoke(item);
    }

    // ------------------------------------------------------------------ tests

    /// Finished, with a recipe that can be made now: its cost times the batch in the colony stock, its
    /// requirements met, room in the houses for a new colonist, and somewhere for the product to go.
    public bool CanProduce()
    {
        var item = selected_item;
        if (!IsValid() || item == null || !CanDeliver(item)) return false;
        var stock = Inventory.GetGlobal();
        return stock != null && stock.HasCraftCost(item, item_quantity) && item.HasRequirements() && !IsPopCap();
    }

    /// A recipe of no duration would finish a batch every frame; an item with no inventory to go to would
    /// be paid for and lost; a kind that has no world object (a technology) would be paid for and never appear.
    private bool CanDeliver(CraftData item) => item.craft_duration > 0f && item switch
    {
        ItemData => inventory != null && !inventory.IsDestroyed,
        ColonistData or CraftGroupData or NPCData or ConstructionData => true,
        _ => false,
    };

    public bool HasEnoughInStock() =>
        stock_enough > 0 && selected_item is ItemData item && (Inventory.GetGlobal()?.CountItem(item) ?? 0) >= stock_enough;

    public bool IsPopCap() =>
        selected_item is ColonistData or CraftGroupData && Colonist.CountPopulation() >= House.CountMaxPopulation();

    /// A factory of a building works once the building is finished, never as a ghost.
    public bool IsValid() => construct == null || (construct.IsCompleted() && !construct.IsBuildMode());

    public bool IsAlive() => !IsDestroyed && Object.ActiveSelf;

    /// Its progress went up within the last half second: the sign of work on the model follows this, so
    /// it shows exactly while someone (or the factory itself) is making something, and stops when paused.
    public bool IsWorking() => last_work_time >= 0f && Time.TimeSinceStart - last_work_time <= WorkingFor;

    private const float WorkingFor = 0.5f;

    public int CountWorkers() => workable?.CountAssignedWorkers() ?? 0;

    // ------------------------------------------------------------------ placing products

    /// Behind the building, one step past its reach, a little to the side.
    public Vector3 GetSpawnPos()
    {
        float reach = (interact?.use_range ?? 0f) + 1f;
        var back = -Transform.Forward;
        back.Y = 0f;
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : -Vector3.UnitZ;
        float angle = Rand.Range(0f, MathF.Tau);
        float length = Rand.Range(0f, 1f);
        var offset = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * length;
        return Transform.Position + back * reach + offset;
    }

    public Quaternion GetSpawnRot() => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    // ------------------------------------------------------------------ registry

    public static List<Factory> GetAll() => Registry;

    /// The nearest factory strictly within range that can produce and wants more workers; ties keep the earlier.
    public static Factory? GetNearestUnassigned(Vector3 pos, float range = 999f)
    {
        Factory? best = null;
        float bestDist = range;
        foreach (var f in Registry)
        {
            if (f.IsDestroyed || !f.CanProduce() || (f.workable?.IsFullyAssigned() ?? false)) continue;
            float d = Vector3.Distance(f.Transform.Position, pos);
            if (d < bestDist) { bestDist = d; best = f; }
        }
        return best;
    }
}
