using System.Collections;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// One pending order of a character: an action on a target, or a bare walk to a point.
public sealed class CharacterOrder
{
    public ActionBasic? action;
    public Interactable? target;
    public Vector3 pos;

    public CharacterOrder(ActionBasic? action, Interactable? target)
    {
        this.action = action;
        this.target = target;
    }

    public CharacterOrder(Vector3 pos) => this.pos = pos;

    /// Made as a walk to a point, not as an action or a walk to an object.
    public bool IsBareMove => action == null && target == null;
}

/// The agent of every moving creature: an order queue, walking to the standing position of a target,
/// running the target's action every frame, temporary bonuses, death and the saved pose.
public partial class Character : Component
{
    public const float SlowUpdatePeriod = 0.5f;

    [Positive] public float move_speed = 10f;
    public float rotate_speed = 250f;
    public float front_detect_dist = 0.5f;
    /// Extra length of the ground ray; also the arrival distance without path following.
    public float ground_detect_dist = 0.1f;
    /// Layers that count as ground and as obstacles (layer 9).
    public int ground_layer = 1 << 9;

    public Action? onStartAction;
    public Action? onStopAction;
    public Action? onDeath;

    [Runtime] public Selectable? select;
    [Runtime] public Destructible? destruct;
    [Runtime] public UniqueID? uid;
    [Runtime] public Inventory? inventory;
    [Runtime] public CharacterPathfind? pathfind;
    [Runtime] public CharacterAnim? anim;
    [Runtime] public CharacterAttack? attack;
    [Runtime] public CharacterEquip? equip;

    [Runtime] public bool is_moving;
    [Runtime] public Vector3 moving;
    [Runtime] public Vector3 facing;
    [Runtime] public Vector3 move_target;
    [Runtime] public Interactable? move_action_target;
    [Runtime] public int action_target_pos;
    [Runtime] public ActionBasic? current_action;
    [Runtime] public ActionBasic? next_action;
    [Runtime] public Interactable? action_target;
    [Runtime] public Vector3 last_target_pos;
    [Runtime] public float action_progress;
    [Runtime] public bool is_grounded;
    [Runtime] public bool is_fronted;
    [Runtime] public bool is_waiting;
    [Runtime] public bool is_dead;
    [Runtime] public float update_timer;
    public readonly LinkedList<CharacterOrder> action_queue = new();
    public readonly Dictionary<BonusType, BonusEffectData> bonus_effects = new();

    /// The live ones of the current world, in order of creation.
    public static List<Character> character_list => GameSession.Current.Registry<Character>();

    private readonly List<BonusType> expiredBonuses = new();
    // The pose saved every frame needs no look-up by identifier (with thousands of walkers that look-up
    // is a chain of cache misses).
    private KeptRecord<SaveCharacterData> record;

    public Selectable? Selectable => Alive(select);
    public Destructible? Destructible => Alive(destruct);
    public Inventory? Inventory => Alive(inventory);
    public string UID => uid != null && !uid.IsDestroyed ? uid.uid ?? "" : "";

    /// This character's saved record in the current game, created on first access; null without a
    /// current game or without an identifier (an empty key is never saved).
    public SaveCharacterData? SData
    {
        get
        {
            var save = SaveData.Get();
            if (save == null) return null;
            var id = UID;
            // asked every frame, this reads neither the id's text nor the table
            if (record.Held(save, save.characters, id, save.CharacterRemovals()) is { } held) return held;
            if (id.Length == 0) return null;
            // Something changed: the record filed now, which may be a new one made after ours was removed.
            return record.Keep(save, save.characters, id, save.CharacterRemovals(), save.GetCharacter(id));
        }
    }

    protected override void OnCreate()
    {
        GameSession.Of(World).Registry<Character>().Add(this);
        select = GetComponent<Selectable>();
        destruct = GetComponent<Destructible>();
        uid = GetComponent<UniqueID>();
        inventory = GetComponent<Inventory>();
        pathfind = GetComponent<CharacterPathfind>();
        anim = GetComponentInChildren<CharacterAnim>(includeInactive: true);
        attack = GetComponent<CharacterAttack>();
        equip = GetComponent<CharacterEquip>();
        move_target = Transform.Position;
        facing = Transform.Forward;
        if (anim != null) anim.onTrigger += RunActionTrigger;
        if (destruct != null) destruct.onDeath += OnDestructDeath;
    }

    protected override void OnDestroy()
    {
        GameSession.Of(World).Registry<Character>().Remove(this);
        if (anim != null) anim.onTrigger -= RunActionTrigger;
        if (destruct != null) destruct.onDeath -= OnDestructDeath;
    }

    // Hit points ran out: the same death steps as a kill.
    private void OnDestructDeath()
    {
        if (!is_dead) DeathSteps();
    }

    // ------------------------------------------------------------------ frame

    protected override void OnUpdate()
    {
        if (is_dead || GameSpeed.IsPaused()) return;
        float dt = Time.DeltaTime;

        SavePose();

        var current = current_action;
        if (current != null)
        {
            var target = Alive(action_target);
            if (current.CanDoAction(this, target)) current.UpdateAction(this, target);
            else { StopAction(); StopMove(); }
        }

        // the same for the move and the turn: bonuses are looked up once a frame
        float m = MoveMultiplier();
        if (is_moving) MoveStep(dt, m);
        RotateStep(dt, m);

        var pos = Transform.Position;
        is_grounded = PhysicsTool.DetectGround(Transform, pos + Vector3.UnitY, ground_detect_dist + 1f, ground_layer);
        is_fronted = DetectFront(pos);

        CheckArrival();
        UpdateBonuses(dt);

        if (IsIdle() && action_queue.Count > 0) ExecuteFrontOrder();

        update_timer += dt;
        if (update_timer > SlowUpdatePeriod)
        {
            update_timer = 0f;
            SlowUpdate();
        }
    }

    protected override void FetchAhead()
    {
        MemoryHint.Fetch(record.Last);
        MemoryHint.Fetch(pathfind, 3);
        MemoryHint.Fetch(uid);
        MemoryHint.Fetch(select, 3);
    }

    private void SavePose()
    {
        var data = SData;
        if (data == null) return;
        data.pos = Transform.Position;
        data.rot = Transform.Rotation;
    }

    private bool DetectFront(Vector3 pos)
    {
        if (facing.LengthSquared() < 1e-8f || front_detect_dist <= 0f) return false;
        var hit = default(RaycastHit);
        return PhysicsTool.RaycastCollisionLayer(pos + Vector3.UnitY, Vector3.Normalize(facing) * front_detect_dist, ground_layer, ref hit);
    }

    private float MoveMultiplier() => GameSpeed.Multiplier() * GetMoveSpeedBonus();

    private void MoveStep(float dt, float m)
    {
        var pos = Transform.Position;
        // Waiting holds the character still, even on a path. Until a path asked for comes it heads
        // straight for the point, but stands at whatever blocks the way rather than walk into it.
        var aim = is_waiting ? pos : move_target;
        if (!is_waiting && pathfind != null)
        {
            if (pathfind.HasPath()) aim = pathfind.move_target_next;
            else if (is_fronted && pathfind.path_pending) { moving = Vector3.Zero; return; }
        }

        var v = Toward(aim - pos, move_speed * m);
        var ground = Vector3.Zero;
        if (PhysicsTool.FindGroundPosition(pos, ground_layer, ref ground, 999f))
            v += Toward(ground - pos, move_speed * m);

        moving += (v - moving) * Math.Clamp(10f * dt, 0f, 1f);
        Transform.Position = pos + moving * dt;

        var flat = new Vector3(v.X, 0f, v.Z);
        if (flat.Length() > 0.1f) facing = Vector3.Normalize(flat);
    }

    /// Full speed towards the point, falling off linearly within the last unit.
    private static Vector3 Toward(Vector3 d, float speed)
    {
        float len = d.Length();
        if (len < 1e-6f) return Vector3.Zero;
        return d / len * MathF.Min(len, 1f) * speed;
    }

    private void RotateStep(float dt, float m)
    {
        if (facing.LengthSquared() < 1e-8f) return;
        var wanted = MathUtil.LookRotation(facing, Vector3.UnitY);
        var rot = Transform.Rotation;
        var turned = MathUtil.RotateTowards(rot, wanted, m * rotate_speed * dt);
        if (turned != rot) Transform.Rotation = turned;
    }

    private void CheckArrival()
    {
        if (!is_moving || is_waiting) return;
        var target = Alive(move_action_target);
        // The object walked to is gone (felled, picked up, killed by another): the walk and its action end
        // here, instead of going on to where it stood and keeping an action nobody will do.
        if (target == null && move_action_target != null) { StopAction(); StopMove(); }
        else if (target != null && HasReachedTarget()) InteractTarget(target);
        else if (target == null && HasReachedTarget()) StopMove();
        else if (IsAttackTargetInRange()) InteractTarget(target);
        // a wall ahead while its path is still to come does not end the walk: the path leads round it
        else if ((is_fronted && !(pathfind != null && pathfind.path_pending)) || IsTargetUnreachable()) { StopAction(); StopMove(); }
    }

    private void UpdateBonuses(float dt)
    {
        if (bonus_effects.Count == 0) return;
        float hours = GameSpeed.GameTimeSpeed() * dt;
        expiredBonuses.Clear();
        foreach (var (type, effect) in bonus_effects)
        {
            if (effect.duration <= 0f) expiredBonuses.Add(type);
            effect.duration -= hours;
        }
        foreach (var type in expiredBonuses) bonus_effects.Remove(type);
    }

    /// Every half second: follow a moving target and keep the path component's destination current.
    private void SlowUpdate()
    {
        var moveTarget = Alive(move_action_target);
        if (moveTarget != null) move_target = moveTarget.GetInteractPosition(ground_layer, action_target_pos);
        var target = Alive(action_target);
        if (target != null) last_target_pos = target.GetInteractPosition(ground_layer, action_target_pos);
        pathfind?.UpdateMoveTo(move_target);
    }

    // ------------------------------------------------------------------ orders

    public void Order(ActionBasic? action, Interactable? target)
    {
        CancelOrders();
        ExecuteOrder(action, target);
    }

    /// The new order runs first; the interrupted action resumes after it.
    public void OrderInterupt(ActionBasic? action, Interactable? target)
    {
        if (current_action != null) action_queue.AddFirst(new CharacterOrder(current_action, action_target));
        // a walk to an action not begun yet is what was being done, too: it goes on afterwards
        else if (next_action != null && Alive(move_action_target) is { } walkedTo) action_queue.AddFirst(new CharacterOrder(next_action, walkedTo));
        action_queue.AddFirst(new CharacterOrder(action, target));
        StopAction();
        ExecuteFrontOrder();
    }

    public void OrderNext(ActionBasic? action, Interactable? target)
    {
        action_queue.AddLast(new CharacterOrder(action, target));
        if (IsIdle()) ExecuteFrontOrder();
    }

    public void OrderMoveTo(Vector3 pos)
    {
        CancelOrders();
        MoveTo(pos);
    }

    /// Queued; starts when the character next becomes idle.
    public void OrderMoveToNext(Vector3 pos) => action_queue.AddLast(new CharacterOrder(pos));

    public void CancelOrders()
    {
        action_queue.Clear();
        StopAction();
    }

    public int CountQueuedOrders() => action_queue.Count;

    private void ExecuteFrontOrder()
    {
        var first = action_queue.First;
        if (first == null) return;
        action_queue.RemoveFirst();
        var order = first.Value;
        if (order.IsBareMove) { MoveTo(order.pos); return; }
        // An order made for an object that has gone since is dropped: its position was never set,
        // and walking to it would send the character to the world origin.
        if (order.target != null && order.target.IsDestroyed) return;
        if (order.action != null && order.action.CanDoAction(this, order.target)) ExecuteOrder(order.action, order.target);
        else if (order.target != null) MoveToTarget(order.target);
    }

    public void ExecuteOrder(ActionBasic? action, Interactable? target)
    {
        if (target != null && target.IsDestroyed) return;
        if (action != null && action.CanDoAction(this, target))
        {
            next_action = action;
            if (target == null) InteractTarget(null);
            else
            {
                MoveToTarget(target);
                // a full target leaves the character where it is, and with no action it will not do
                if (Alive(move_action_target) != target) next_action = null;
            }
        }
        else if (target != null) MoveToTarget(target);
    }

    // ------------------------------------------------------------------ moves and actions

    public void MoveTo(Vector3 pos)
    {
        is_moving = true;
        move_target = pos;
        move_action_target = null;
        action_target = null;
        current_action = null;
        pathfind?.MoveTo(pos);
    }

    public void MoveToTarget(Interactable? target)
    {
        if (target == null || target.IsDestroyed || target.IsInteractFull()) return;
        move_action_target = target;
        is_moving = true;
        action_target = null;
        current_action = null;
        action_target_pos = target.GetInteractPositionIndex(this, ground_layer);
        move_target = target.GetInteractPosition(ground_layer, action_target_pos);
        pathfind?.MoveTo(move_target);
    }

    public void InteractTarget(Interactable? target)
    {
        StopMove();
        target = Alive(target);
        target?.Interact(this);
        next_action ??= GetPriorityAction(target);
        if (next_action != null) StartAction(next_action, target);
    }

    public void StartAction(ActionBasic? action, Interactable? target)
    {
        if (action == null || !action.CanDoAction(this, target)) return;
        current_action = action;
        next_action = null;
        action_target = target;
        action_progress = 0f;
        action.StartAction(this, target);
        onStartAction?.Invoke();
    }

    public void StopAction()
    {
        if (next_action != null) StopMove();
        var stopped = current_action;
        var target = Alive(action_target);
        if (stopped != null) EndWait();
        // Cleared before the action hears of it, so orders it gives while stopping are kept.
        current_action = null;
        next_action = null;
        action_target = null;
        stopped?.StopAction(this, target);
        onStopAction?.Invoke();
    }

    public void StopMove()
    {
        move_action_target = null;
        is_moving = false;
        move_target = Transform.Position;
        moving = Vector3.Zero;
        pathfind?.Stop();
        anim?.StopAnimate();
    }

    public void Stop()
    {
        StopAction();
        StopMove();
    }

    public ActionBasic? GetPriorityAction(Interactable? target)
    {
        if (target == null) return null;
        foreach (var action in target.actions)
            if (action != null && action.CanDoAction(this, target)) return action;
        return null;
    }

    public void RunActionTrigger(string trigger)
    {
        if (current_action != null) current_action.TriggerAction(this, Alive(action_target), trigger);
    }

    public void SetActionProgress(float value) => action_progress = value;
    public void AddActionProgress(float value) => action_progress += value;
    public float GetActionProgress() => action_progress;

    public void Wait() => is_waiting = true;
    public void StopWait() => is_waiting = false;

    /// Holds the character still for duration game seconds (divided by the speed multiplier as the
    /// wait starts). Runs on frame time, so a pause does not stretch it. A second wait is ignored.
    public void WaitFor(float duration, Action? callback = null)
    {
        if (is_waiting) return;
        StopMove();
        float m = GameSpeed.Multiplier();
        float seconds = m <= 0.001f ? 0f : duration / m;
        is_waiting = true;
        waitRoutine = StartRoutine(WaitRoutine(seconds, callback));
    }

    // A wait belongs to the action that started it: when the action stops, its timed step is dropped, or
    // the next action's own wait would be refused and it would never finish.
    private Routine? waitRoutine;

    private void EndWait()
    {
        if (!is_waiting || waitRoutine == null) return;
        StopRoutine(waitRoutine);
        waitRoutine = null;
        is_waiting = false;
    }

    private IEnumerator WaitRoutine(float seconds, Action? callback)
    {
        is_waiting = true;
        yield return new WaitSeconds(seconds);
        is_waiting = false;
        callback?.Invoke();
    }

    public void FaceToward(Vector3 pos)
    {
        var p = Transform.Position;
        var d = new Vector3(pos.X - p.X, 0f, pos.Z - p.Z);
        facing = d.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(d);
    }

    public void SetFacing(Vector3 dir) => facing = dir;

    public CharacterAttack? Attack => Alive(attack);
    public CharacterEquip? Equip => Alive(equip);

    // Tools are shown by the equipment of a character; without equipment there is nothing to show.
    public void ShowTool(GroupData? tool) => Equip?.ShowTool(tool);
    public void HideTool(GroupData? tool) => Equip?.HideTool(tool);
    public void HideTools() => Equip?.HideTools();

    public void PlayAnim(string id) => anim?.PlayAnim(id);
    public void Animate(string id, bool active) => anim?.Animate(id, active);
    public void StopAnimate() => anim?.StopAnimate();

    /// Death: orders end, the saved records go, then the object is killed through its selectable.
    public void Kill()
    {
        if (is_dead) return;
        DeathSteps();
        var s = Selectable;
        if (s != null) s.Kill(1f);
        else Object.Destroy(1f);
    }

    private void DeathSteps()
    {
        CancelOrders();
        // a bare walk has no pending action, so cancelling leaves it on: a dead body must not walk on
        StopMove();
        is_dead = true;
        var save = SaveData.Get();
        if (save != null)
        {
            save.RemoveCharacter(UID);
            save.RemoveObject(UID);
        }
        record.Forget();
        onDeath?.Invoke();
    }

    // ------------------------------------------------------------------ bonuses

    /// A weaker and shorter bonus leaves the present one; otherwise the new one replaces it.
    public void SetTempBonusEffect(BonusType type, float value, float duration)
    {
        if (bonus_effects.TryGetValue(type, out var old) && value <= old.value && duration <= old.duration) return;
        bonus_effects[type] = new BonusEffectData(type, value, duration);
    }

    public void RemoveTempBonusEffect(BonusType type) => bonus_effects.Remove(type);

    public float GetTempBonusEffectValue(BonusType type) => bonus_effects.TryGetValue(type, out var e) ? e.value : 0f;

    public float GetTempBonusEffectDuration(BonusType type) => bonus_effects.TryGetValue(type, out var e) ? e.duration : 0f;

    /// Equipment + temporary + research bonus.
    public float GetBonusValue(BonusType type, CraftData? item = null) =>
        GetEquipBonus(type, item) + GetTempBonusEffectValue(type) + GetTechBonus(type, item);

    private float GetEquipBonus(BonusType type, CraftData? item) => Equip?.GetEquipBonus(type, item) ?? 0f;

    private float GetTechBonus(BonusType type, CraftData? item) => TechManager.Bonus(type, Selectable, item);

    public float GetMoveSpeedBonus() => 1f + GetBonusValue(BonusType.MoveSpeed);
    public float GetGatherSpeedBonus(CraftData? item) => 1f + GetBonusValue(BonusType.GatherSpeed, item);
    public float GetFactorySpeedBonus(CraftData? item) => 1f + GetBonusValue(BonusType.FactorySpeed, item);

    // ------------------------------------------------------------------ queries

    public bool IsIdle() => current_action == null && !is_moving;
    public bool IsMoving() => is_moving;
    public bool IsReallyMoving() => is_moving && !is_waiting && moving.Length() > 0.1f;
    public bool HasSelectTarget() => Alive(move_action_target) != null;

    public bool HasReachedTarget()
    {
        float threshold = pathfind != null ? pathfind.path_threshold : ground_detect_dist;
        return Vector3.Distance(Transform.Position, move_target) < threshold;
    }

    /// An attacker walking to its target can strike from here.
    public bool IsAttackTargetInRange()
    {
        var a = Attack;
        return a != null && IsAttackMode() && a.IsAttackTargetInRange(Alive(move_action_target));
    }

    public bool IsAttackMode() => next_action is ActionAttack || current_action is ActionAttack;

    public bool IsFighting() => Attack?.IsFighting() ?? false;

    public bool IsTargetUnreachable()
    {
        if (pathfind == null) return false;
        var target = GetTarget();
        return pathfind.IsTargetUnreachable(target != null ? target.use_range + 0.01f : 1f);
    }

    public Interactable? GetTarget() =>
        current_action != null ? Alive(action_target) ?? Alive(move_action_target) : Alive(move_action_target);

    public ActionBasic? GetAction() => current_action ?? next_action;

    public Interactable? GetActionTarget() => current_action != null ? Alive(action_target) : Alive(move_action_target);

    public ActionBasic? GetCurrentAction() => current_action;
    public Interactable? GetCurrentActionTarget() => Alive(action_target);
    public Vector3 GetMoveTargetPos() => move_target;
    public int GetTargetPosIndex() => action_target_pos;
    public Vector3 GetLastTargetPos() => last_target_pos;
    public Vector3 GetMove() => moving;
    public Vector3 GetFacing() => facing;
    public bool IsGrounded() => is_grounded;
    public bool IsFronted() => is_fronted;
    public bool IsWaiting() => is_waiting;
    public bool IsDead() => is_dead;
    public bool IsCustomAnim() => anim != null && anim.IsCustomAnim();
    public bool IsActive() => !is_dead && Object.ActiveInHierarchy;
    public bool IsSleeping() => current_action != null && current_action == ActionBasic.Get<ActionSleep>();

    // ------------------------------------------------------------------ registry

    public static List<Character> GetAll() => character_list;

    public static Character? Get(string uid)
    {
        foreach (var c in character_list)
            if (c.UID == uid) return c;
        return null;
    }

    public static Character? GetNearest(Vector3 pos, float range = 999f, Character? avoid = null)
    {
        Character? best = null;
        float bestDist = range;
        foreach (var c in character_list)
        {
            if (c == avoid) continue;
            float d = Vector3.Distance(c.Transform.Position, pos);
            if (d < bestDist) { bestDist = d; best = c; }
        }
        return best;
    }

    public static List<Character> GetAllTargeting(Interactable? target)
    {
        var list = new List<Character>();
        if (target == null) return list;
        foreach (var c in character_list)
            if (c.GetTarget() == target) list.Add(c);
        return list;
    }

    public static int CountTargetingTarget(Interactable? target)
    {
        if (target == null) return 0;
        int n = 0;
        foreach (var c in character_list)
            if (c.GetTarget() == target) n++;
        return n;
    }

    private static T? Alive<T>(T? c) where T : Component => c != null && !c.IsDestroyed ? c : null;
}
