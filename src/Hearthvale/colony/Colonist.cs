using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A member of the colony: turns the player's clicks and the colony's jobs into orders for its character,
/// uses items on its needs and keeps what it is doing in its saved record, so a loaded game resumes it.
public partial class Colonist : CSObject
{
    public const float SlowUpdatePeriod = 0.5f;
    public const float OrderVolume = 0.4f;
    public const string SelectChannel = "select";
    public const string OrderChannel = "order";

    public ColonistData? data;
    public AudioClip? select_audio;
    public AudioClip? order_move_audio;
    public AudioClip? order_target_audio;

    public Action<Colonist, WorkBasic>? onStartWork;
    public Action<Colonist>? onStopWork;

    [Runtime] public Selectable? select;
    [Runtime] public Character? character;
    [Runtime] public Inventory? inventory;
    [Runtime] public ColonistAttribute? attributes;
    [Runtime] public UniqueID? uid;

    [Runtime] public WorkBasic? current_work;
    [Runtime] public Interactable? work_target;
    /// False only while the colonist follows a job; a player order or any stopped job sets it again.
    [Runtime] public bool manual_order = true;
    [Runtime] public float update_timer;
    /// Seconds the colonist has stood idle without a break, for the idle-settler count.
    [Runtime] public float idle_seconds;

    private TheControls? controls;
    private TheGame? game;
    private Action<string>? beforeSave;
    // The needs, jobs and labels ask for it many times a frame.
    private KeptRecord<SaveColonistData> record;

    public override bool IsColonist => true;

    public Selectable? Selectable => Alive(select);
    public Character? Character => Alive(character);
    public Inventory? Inventory => Alive(inventory);
    public ColonistAttribute? Attributes => Alive(attributes);
    public string UID => uid != null && !uid.IsDestroyed ? uid.uid ?? "" : "";

    /// This colonist's record in the current game, created on first access while it lives. A dead colonist's
    /// record is gone for good, so it is never made again.
    public SaveColonistData? SData
    {
        get
        {
            var save = SaveData.Get();
            var id = UID;
            if (save == null || id.Length == 0) return null;
            if (record.Held(save, save.colonists, id, save.ColonistRemovals()) is { } held) return held;
            if (IsDead() && !save.HasColonist(id)) return null;
            return record.Keep(save, save.colonists, id, save.ColonistRemovals(), save.GetColonist(id));
        }
    }

    public override CSData? GetData() => data;

    // ------------------------------------------------------------------ lifecycle

    protected override void OnCreate()
    {
        base.OnCreate();
        World.GetService<GameSession>().Registry<Colonist>().Add(this);
        select = GetComponent<Selectable>();
        character = GetComponent<Character>();
        inventory = GetComponent<Inventory>();
        attributes = GetComponent<ColonistAttribute>();
        uid = GetComponent<UniqueID>();
        if (character != null) character.onDeath += OnCharacterDeath;
        body = GetComponent<Destructible>();
        if (body != null) body.onDamagedBy += OnHurtBy;
    }

    private Destructible? body;

    // Bitten at work by a creature it is not fit to fight, or one with a pack too big for the colony's
    // fighters at hand, it falls back to the headquarters rather than working on under the teeth until it
    // dies; otherwise it is left to the fight job, and one on the player's errand to the player.
    private void OnHurtBy(Selectable attacker)
    {
        if (IsDead() || current_work is WorkFight || (manual_order && !IsIdle())) return;
        var fight = WorkBasic.Get<WorkFight>();
        if (fight == null) return;
        var foe = attacker.IsDestroyed ? null : attacker.GetComponent<Destructible>();
        if (fight.IsFit(this) && (foe == null || !fight.IsOutnumbered(foe))) return;
        StopWork();
        // Bitten where a fall-back leads, it has nowhere left to go: it turns on the creature instead of
        // standing by the headquarters to be bitten to death.
        if (foe != null && WorkFight.IsAtFallBackPoint(this) && attacker.GetComponent<Interactable>() is { } biter)
            Character?.AttackTarget(biter);
        else WorkFight.FallBack(this);
    }

    protected override void OnStart()
    {
        if (select != null)
        {
            select.onSelect += OnSelect;
            select.onUnselect += OnUnselect;
        }
        controls = TheControls.Get();
        if (controls != null)
        {
            controls.onRClickFloor += OnRClickFloor;
            controls.onRClickSelect += OnRClickSelect;
        }
        game = TheGame.Get();
        if (game != null) game.beforeSave += beforeSave ??= _ => RecordState();
        // A colonist placed in the scene has never been through Create: its record learns its kind and
        // scene here, so a loaded game knows where it belongs.
        var rec = IsGone() ? null : SData;
        if (rec != null)
        {
            if (string.IsNullOrEmpty(rec.id) && data != null) rec.id = data.id;
            if (string.IsNullOrEmpty(rec.scene)) rec.scene = World.SceneName;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var session = World.GetService<GameSession>();
        session.Registry<Colonist>().Remove(this);
        session.State<ColonistSelection>().list.Remove(this);
        if (character != null) character.onDeath -= OnCharacterDeath;
        if (body != null) body.onDamagedBy -= OnHurtBy;
        if (select != null)
        {
            select.onSelect -= OnSelect;
            select.onUnselect -= OnUnselect;
        }
        if (controls != null)
        {
            controls.onRClickFloor -= OnRClickFloor;
            controls.onRClickSelect -= OnRClickSelect;
            controls = null;
        }
        if (game != null && beforeSave != null) game.beforeSave -= beforeSave;
        game = null;
    }

    // Every death ends here, by needs, by damage or by a kill: the record goes, or a loaded game would
    // bring the colonist back.
    private void OnCharacterDeath()
    {
        DropBelongings();
        RecordWorkTarget("");
        SaveData.Get()?.RemoveColonist(UID);
        record.Forget();
        Selectable?.Unselect();
    }

    /// What it carried and wore falls where it died, a stack of each kind, as a creature's loot does: the
    /// wood in its bag and the spear in its hand are the colony's still, and nothing else would give them back.
    private void DropBelongings()
    {
        var bag = Inventory;
        if (bag != null && !bag.global)
            foreach (var set in bag.GetItems())
                if (set.item != null) bag.DropItem(set.item, DropPoint(), set.quantity);
        var worn = Character?.Equip?.EquipData;
        if (worn == null) return;
        foreach (var (id, n) in worn.items.ToArray())
        {
            if (n <= 0 || ItemData.Get(id) is not { } item) continue;
            worn.AddItem(id, -n);
            Item.Create(item, DropPoint(), n);
        }
    }

    private Vector3 DropPoint() => body != null && !body.IsDestroyed ? body.GetLootPos() : Transform.Position;

    protected override void OnUpdate()
    {
        if (GameSpeed.IsPaused() || IsDead()) return;
        current_work?.UpdateWork(this);
        idle_seconds = IsIdle() ? idle_seconds + Time.DeltaTime : 0f;
        update_timer += Time.DeltaTime;
        if (update_timer > SlowUpdatePeriod)
        {
            update_timer = 0f;
            SlowUpdate();
        }
    }

    /// Twice a second: what the colonist does goes into its record; a colonist with an empty need leaves its job.
    private void SlowUpdate()
    {
        RecordState();
        if (current_work != null && !current_work.RefillsNeeds && Attributes != null && Attributes.IsAnyDepleted()) StopWork();
    }

    /// What the colonist does, into its record: twice a second, and as the game is saved, so an order given
    /// just before (the pause menu stops the updates) is what a loaded game resumes, not the job it ended.
    private void RecordState()
    {
        var c = Character;
        var rec = IsGone() ? null : SData;
        if (c != null && rec != null)
        {
            rec.action = c.GetAction()?.id ?? "";
            rec.work = current_work?.id ?? "";
            RecordWorkTarget(current_work != null ? GetWorkTarget()?.UID ?? "" : "");
            rec.target = c.GetActionTarget()?.UID ?? "";
            rec.tpos = c.GetMoveTargetPos();
            RecordQueuedOrders(c);
        }
    }

    // Kept so that a colonist with nothing queued, nearly all of them, writes nothing and looks nothing up.
    private bool queueRecorded;

    /// The Shift-clicked orders still waiting, so a loaded game does them too.
    private void RecordQueuedOrders(Character c)
    {
        if (c.action_queue.Count == 0 && !queueRecorded) return;
        var id = Alive(uid);
        if (id == null || string.IsNullOrEmpty(id.uid)) return;
        if (c.action_queue.Count == 0)
        {
            id.RemoveSubUID(QueuedOrdersRecord.Tag);
            queueRecorded = false;
            return;
        }
        var text = QueuedOrdersRecord.Write(c.action_queue);
        if (id.GetString(QueuedOrdersRecord.Tag) != text) id.SetString(QueuedOrdersRecord.Tag, text);
        queueRecorded = true;
    }

    /// What the job is on (the tree, the factory, the fire), which the order need not be (the store). The
    /// colonist record has no place for it, and the file keeps the layout older games wrote, so it is one of
    /// the colonist's own saved values, there only while a job runs.
    public const string WorkTargetTag = "work_target";

    private void RecordWorkTarget(string target)
    {
        var id = Alive(uid);
        if (id == null || string.IsNullOrEmpty(id.uid)) return;
        if (target.Length > 0) { if (id.GetString(WorkTargetTag) != target) id.SetString(WorkTargetTag, target); }
        else if (id.HasString(WorkTargetTag)) id.RemoveSubUID(WorkTargetTag);
    }

    public override void Kill()
    {
        base.Kill();
        SaveData.Get()?.RemoveColonist(UID);
        Character?.Kill();
    }

    // ------------------------------------------------------------------ orders

    public void Order(ActionBasic? action, Interactable? target)
    {
        StopWork();
        var c = Character;
        if (c != null)
        {
            c.CancelOrders();
            c.ExecuteOrder(action, target);
        }
        manual_order = true;
    }

    public void Order(ActionBasic? action) => Order(action, null);

    public void OrderInterupt(ActionBasic? action, Interactable? target)
    {
        StopWork();
        Character?.OrderInterupt(action, target);
        manual_order = true;
    }

    public void OrderNext(ActionBasic? action, Interactable? target)
    {
        StopWork();
        Character?.OrderNext(action, target);
        manual_order = true;
    }

    /// A job's order: it does not stop the job.
    public void AutoOrder(ActionBasic? action, Interactable? target)
    {
        var c = Character;
        if (c != null)
        {
            c.CancelOrders();
            c.ExecuteOrder(action, target);
        }
        manual_order = false;
    }

    /// The player's order onto an object: its first possible action, or a walk there to choose on arrival.
    public void Interact(Interactable? target)
    {
        var c = Character;
        if (target == null || target.IsDestroyed || c == null) return;
        StopWork();
        var action = c.GetPriorityAction(target);
        if (IsHoldShift()) OrderNext(action, target);
        else Order(action, target);
        target.Target(c);
        TheAudio.Get()?.PlaySFX(OrderChannel, order_target_audio, OrderVolume, priority: true);
    }

    /// The player's order to a point: each selected colonist takes its own place in the formation.
    public void MoveTo(Vector3 wpos)
    {
        var c = Character;
        if (c == null) return;
        StopWork();
        manual_order = true;
        var p = GetFormationPos(wpos);
        if (IsHoldShift()) c.OrderMoveToNext(p);
        else
        {
            c.CancelOrders();
            c.MoveTo(p);
        }
        TheAudio.Get()?.PlaySFX(OrderChannel, order_move_audio, OrderVolume, priority: true);
    }

    private static bool IsHoldShift() => TheControls.Get()?.IsHoldShift() ?? false;

    private void OnRClickFloor(Vector3 wpos)
    {
        if (IsSelected() && !IsDead()) MoveTo(wpos);
    }

    private void OnRClickSelect(Selectable clicked, Vector3 wpos)
    {
        if (!IsSelected() || IsDead()) return;
        var target = clicked != null && !clicked.IsDestroyed ? clicked.Interactable : null;
        // Ordering a colonist onto itself would only make it walk round itself.
        if (target != null && !target.IsDestroyed && target.Object != Object) Interact(target);
        else MoveTo(wpos);
    }

    private void OnSelect()
    {
        TheAudio.Get()?.PlaySFX(SelectChannel, select_audio, OrderVolume, priority: true);
        var list = SelectedList();
        if (!list.Contains(this)) list.Add(this);
    }

    private void OnUnselect() => SelectedList().Remove(this);

    private bool IsSelected() => SelectedList().Contains(this);

    // ------------------------------------------------------------------ jobs

    public bool CanDoWork(WorkBasic? work, Interactable? target)
    {
        if (work == null) return false;
        var rec = SData;
        if (rec != null && !rec.IsActionEnabled(work.id)) return false;
        return work.CanDoWork(this, target);
    }

    public void StartWork(WorkBasic? work, Interactable? target)
    {
        if (work == null || !CanDoWork(work, target)) return;
        StopWork();
        current_work = work;
        work_target = target;
        manual_order = false;
        work.StartWork(this);
        onStartWork?.Invoke(this, work);
    }

    public void StopWork()
    {
        current_work?.StopWork(this);
        // The orders a job queued (the next tree, the trip to the store) go with it; left running, they
        // would carry the colonist on from source to source where the colony can no longer reach it.
        if (!manual_order) Character?.CancelOrders();
        current_work = null;
        work_target = null;
        manual_order = true;
        onStopWork?.Invoke(this);
    }

    // ------------------------------------------------------------------ loads

    /// Whatever the colonist carries (the rest of a load from a job it was taken off) is stock the colony
    /// cannot use while it rides along: the sites wait for the stone in a factory worker's bag for days.
    public bool IsCarrying() => Inventory is { } bag && !bag.IsEmpty();

    /// The nearest storage that takes something the colonist carries; null when it carries nothing.
    private Storage? StorageForLoad()
    {
        var c = Character;
        var bag = Inventory;
        if (c == null || bag == null || bag.IsEmpty()) return null;
        float range = ActionBasic.Get<ActionGather>()?.storage_dist ?? ActionTake.StorageDist;
        foreach (var held in bag.GetItems())
            if (Storage.GetNearestActive(c.Transform.Position, held.item, range) is { Interactable: not null } storage) return storage;
        return null;
    }

    /// An idle colonist with goods takes them to the store, as its own order so no job takes it on the
    /// way; false when it carries nothing, has nowhere to put it, or an empty need comes first.
    public bool TakeLoadHome()
    {
        var c = Character;
        var store = ActionBasic.Get<ActionStore>();
        if (c == null || store == null || IsDead() || !c.IsIdle() || (Attributes?.IsAnyDepleted() ?? false)) return false;
        if (StorageForLoad() is not { Interactable: { } at }) return false;
        c.Order(store, at);
        return c.GetTarget() == at;
    }

    /// A job's order for a job that carries nothing home itself (a workshop, a site): the load goes to
    /// the store first, then the colonist goes on to the job's target.
    public void AutoOrderAfterUnloading(ActionBasic? action, Interactable? target)
    {
        var store = ActionBasic.Get<ActionStore>();
        if (store == null || target == null || StorageForLoad() is not { Interactable: { } at })
        {
            AutoOrder(action, target);
            return;
        }
        AutoOrder(store, at);
        Character?.OrderNext(action, target);
    }

    // ------------------------------------------------------------------ items

    /// Eats, drinks or takes one unit of a usable item from the inventory. Anything else stays where it is.
    public void UseItem(Inventory? inv, ItemData? item)
    {
        var needs = Attributes;
        if (inv == null || item == null || needs == null || !inv.HasItem(item)) return;
        if (item.Type != ItemType.Consumable) return;
        if (item is not ItemUseData use)
        {
            Log.Warning($"{item.AssetPath}: '{item.id}' is usable but has no use values");
            return;
        }
        inv.AddItem(item, -1);
        needs.AddAttribute(AttributeType.Health, use.health);
        needs.AddAttribute(AttributeType.Energy, use.energy);
        needs.AddAttribute(AttributeType.Hunger, use.hunger);
        needs.AddAttribute(AttributeType.Thirst, use.thirst);
        needs.AddAttribute(AttributeType.Happiness, use.happiness);
    }

    public void UseItem(Inventory? inv, GroupData? group) =>
        UseItem(inv, inv?.GetItem(ItemType.Consumable, group)?.item);

    /// Uses the item of the group that does most for the need.
    public void UseItem(Inventory? inv, GroupData? group, AttributeType attribute) =>
        UseItem(inv, inv?.GetItem(ItemType.Consumable, group, attribute)?.item);

    // ------------------------------------------------------------------ queries

    public ActionBasic? GetAction() => Character?.GetAction();
    public Interactable? GetActionTarget() => Character?.GetActionTarget();
    public ActionBasic? GetCurrentAction() => Character?.GetCurrentAction();
    public Interactable? GetCurrentActionTarget() => Character?.GetCurrentActionTarget();
    public WorkBasic? GetWork() => current_work;
    public Interactable? GetWorkTarget() => Alive(work_target);
    public bool IsWorking() => current_work != null;

    /// Why this colonist stands idle ("" while busy), for the colonist panel.
    public string GetIdleReason() => ColonistManager.Get()?.GetIdleReason(this) ?? "";
    /// Standing with nothing to do and nothing queued: between a trip to the store and the order queued after
    /// it, a colonist stands for a frame, and the foreman must not end its job then.
    public bool IsIdle() => Character is not { } c || (c.IsIdle() && c.CountQueuedOrders() == 0);
    /// What the player calls idle: standing idle for a while and not in a fight. Between two strikes, or between
    /// the end of one job and the foreman's next look, a colonist stands for a second without being idle.
    public bool HasNothingToDo() => IsIdle() && idle_seconds >= IdleSettleSeconds && current_work is not WorkFight;
    public const float IdleSettleSeconds = 2f;
    public bool IsManual() => manual_order;
    public bool IsAuto() => !manual_order;
    public bool IsActive() => Character?.IsActive() ?? false;
    public bool IsDead() => character != null && character.IsDead();

    /// Dead, or placed in the scene but removed from this game (it destroys itself as it starts).
    public bool IsGone() => IsDead() || (SaveData.Get() is { } save && save.IsObjectRemoved(UID));

    public int GetSelectionIndex() => SelectedList().IndexOf(this);

    public static int GetSelectionCount() => SelectedList().Count;

    /// The mean position of the selected colonists (zero when none).
    public static Vector3 GetCentralPos()
    {
        var list = SelectedList();
        if (list.Count == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var c in list) sum += c.Transform.Position;
        return sum / list.Count;
    }

    /// The colonist's place when the selection walks to pos: two files 4 apart centred on the point, a row
    /// every 4 units back along the walk. A colonist outside the selection, or a click on the group's own
    /// centre (no direction to walk in), goes to the point itself.
    public Vector3 GetFormationPos(Vector3 pos)
    {
        if (GetSelectionCount() < 2) return pos;
        int i = GetSelectionIndex();
        if (i < 0) return pos;
        var c = GetCentralPos();
        var flat = new Vector3(pos.X - c.X, 0f, pos.Z - c.Z);
        if (flat.LengthSquared() < 1e-6f) return pos;
        var dir = Vector3.Normalize(flat);
        float side = i % 2 == 1 ? 1f : -1f;
        int row = i / 2;
        return pos + side * 2f * new Vector3(-dir.Z, 0f, dir.X) - row * 4f * dir;
    }

    // ------------------------------------------------------------------ registry

    public static new List<Colonist> GetAll() => GameSession.Current.Registry<Colonist>();

    /// The selected colonists in the order they were selected.
    public static List<Colonist> GetAllSelected() => SelectedList();

    private static List<Colonist> SelectedList() => GameSession.Current.State<ColonistSelection>().list;

    /// Dead colonists count until their object is gone.
    public static int CountPopulation() => GetAll().Count;

    /// Colonists whose job is on the target.
    public static int CountWorkingOn(Interactable? target)
    {
        if (target == null) return 0;
        int n = 0;
        foreach (var c in GetAll())
            if (c.current_work != null && c.work_target == target) n++;
        return n;
    }

    public static Colonist? Get(ColonistData? data)
    {
        if (data == null) return null;
        foreach (var c in GetAll())
            if (c.data == data) return c;
        return null;
    }

    public static List<Colonist> GetAllGroup(GroupData? group)
    {
        var list = new List<Colonist>();
        foreach (var c in GetAll())
            if ((c.data != null && c.data.HasGroup(group)) || (c.Selectable != null && c.Selectable.HasGroup(group))) list.Add(c);
        return list;
    }

    private static T? Alive<T>(T? c) where T : Component => c != null && !c.IsDestroyed ? c : null;
}

/// The colonists the player has selected, in order of selection, for one world.
public sealed class ColonistSelection
{
    public readonly List<Colonist> list = new();
}
