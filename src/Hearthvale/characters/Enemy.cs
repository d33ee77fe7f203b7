using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

public enum EnemyState
{
    Wander = 0,
    Alerted = 2,
    Attack = 5,
    MoveTo = 10,
    Dead = 20,
}

public enum EnemyBehavior
{
    None = 0,
    /// Attacks only after being hurt.
    Defensive = 10,
    /// Also looks for targets on its own.
    Aggressive = 20,
}

public enum WanderBehavior
{
    None = 0,
    /// Around its starting position.
    WanderNear = 10,
    /// Around wherever it is (it drifts).
    WanderFar = 20,
}

/// The mind of a hostile or defensive creature: it wanders, notices targets in its view cone, faces
/// them, attacks, turns to the nearest target now and then, gives up a chase too far from home or
/// from the target, and strikes back when hurt. A creature without its attack or hit points does nothing.
public class Enemy : Component
{
    public const float SlowUpdatePeriod = 0.5f;
    /// Seconds in the attack state before it looks around again or gives up.
    public const float RethinkTime = 5f;
    /// Seconds after answering one hit before another attacker can draw it away.
    public const float HitReactionGap = 2f;

    public WanderBehavior wander = WanderBehavior.WanderNear;
    public EnemyBehavior behavior = EnemyBehavior.Aggressive;
    public float walk_speed = 10f;
    public float run_speed = 10f;
    public float wander_range = 20f;
    [Positive] public float wander_interval = 10f;
    public float detect_range = 20f;
    /// Full angle of the view cone in degrees.
    public float detect_angle = 360f;
    /// Within this distance targets are noticed whatever the direction.
    public float detect_360_range = 2f;
    /// Farthest from its starting position it chases.
    public float follow_range = 100f;
    public float reaction_time = 0.5f;

    public Action? onAttack;
    public Action? onDamaged;
    public Action? onDeath;

    [Runtime] public EnemyState state = EnemyState.Wander;
    [Runtime] public Selectable? select;
    [Runtime] public Character? character;
    [Runtime] public Destructible? destruct;
    [Runtime] public CharacterAttack? attack;
    [Runtime] public Animator? animator;
    [Runtime] public Interactable? attack_target;
    [Runtime] public Vector3 wander_target;
    [Runtime] public Vector3 start_pos;
    [Runtime] public bool is_running;
    [Runtime] public float state_timer;
    /// Seconds since it last turned on someone who hurt it; wandering does not touch it.
    [Runtime] public float hit_timer = 99f;
    [Runtime] public bool force_action;
    [Runtime] public float update_timer;

    private static List<Enemy> enemies_list => GameSession.Current.Registry<Enemy>();

    protected override void OnCreate()
    {
        GameSession.Of(World).Registry<Enemy>().Add(this);
        select = GetComponent<Selectable>();
        character = GetComponent<Character>();
        destruct = GetComponent<Destructible>();
        attack = GetComponent<CharacterAttack>();
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        start_pos = Transform.Position;
        state_timer = 99f;
        update_timer = Rand.Range(-1f, 1f);
        if (wander != WanderBehavior.None)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rand.Range(0f, 360f) * MathUtil.Deg2Rad);
    }

    protected override void OnStart()
    {
        if (attack != null) attack.onAttack += OnAttackStarted;
        if (destruct != null)
        {
            destruct.onDamaged += OnDamaged;
            destruct.onDamagedBy += OnDamagedBy;
            destruct.onDeath += OnDeath;
        }
    }

    protected override void OnDestroy()
    {
        GameSession.Of(World).Registry<Enemy>().Remove(this);
        if (attack != null) attack.onAttack -= OnAttackStarted;
        if (destruct != null)
        {
            destruct.onDamaged -= OnDamaged;
            destruct.onDamagedBy -= OnDamagedBy;
            destruct.onDeath -= OnDeath;
        }
    }

    private bool CanAct => character != null && attack != null && destruct != null;

    // ------------------------------------------------------------------ frame

    protected override void OnUpdate()
    {
        if (GameSpeed.IsPaused() || state == EnemyState.Dead || behavior == EnemyBehavior.None || !CanAct) return;
        var c = character!;
        float dt = Time.DeltaTime;
        is_running = state == EnemyState.Attack;
        state_timer += dt;
        hit_timer += dt;
        c.move_speed = is_running ? run_speed : walk_speed;

        switch (state)
        {
            case EnemyState.Wander:
                if (state_timer > wander_interval && wander != WanderBehavior.None)
                {
                    state_timer = Rand.Range(-1f, 1f);
                    var centre = wander == WanderBehavior.WanderNear ? start_pos : Transform.Position;
                    wander_target = Wander.WanderPoint(centre, wander_range);
                    c.MoveTo(wander_target);
                }
                break;
            case EnemyState.Alerted:
                if (Target() == null) { c.Stop(); ChangeState(EnemyState.Wander); return; }
                c.FaceToward(attack_target!.Transform.Position);
                if (state_timer > reaction_time) ReactToThreat();
                break;
            case EnemyState.Attack:
                if (Target() == null || !c.IsAttackMode()) { StopAction(); return; }
                if (!force_action && IsBeyondHome())
                {
                    StopAction();
                    c.MoveTo(start_pos);
                    return;
                }
                break;
            case EnemyState.MoveTo:
                if (c.HasReachedTarget()) StopAction();
                break;
        }

        update_timer += dt;
        if (update_timer > SlowUpdatePeriod)
        {
            update_timer = Rand.Range(-0.1f, 0.1f);
            SlowUpdate();
        }

        if (animator != null && animator.Enabled)
        {
            animator.SetBool("move", c.IsMoving());
            animator.SetBool("run", c.IsMoving() && is_running);
        }
    }

    private void SlowUpdate()
    {
        if (state == EnemyState.Wander && behavior == EnemyBehavior.Aggressive)
        {
            if (DetectThreat(detect_range) != null)
            {
                character!.Stop();
                ChangeState(EnemyState.Alerted);
            }
        }
        else if (state == EnemyState.Attack && !force_action && state_timer > RethinkTime)
        {
            // Whether to give up is decided before re-reacting: re-reacting restarts the timer this reads,
            // and a chase would otherwise never end.
            var target = Target();
            if (target != null && Vector3.Distance(target.Transform.Position, Transform.Position) > detect_range)
            {
                StopAction();
                return;
            }
            if (!attack!.IsAttacking())
            {
                DetectThreat(detect_range);
                ReactToThreat();
            }
        }
    }

    // ------------------------------------------------------------------ seeing and reacting

    /// The nearest attackable object it can see within range becomes its target; without one the
    /// target stays as it was.
    public Interactable? DetectThreat(float range)
    {
        if (!HasAttackBehavior() || destruct == null) return null;
        var pos = Transform.Position;
        var forward = Transform.Forward;
        var flatForward = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z) + new Vector3(0, 0, 1e-6f));
        float r = range;
        Interactable? found = null;
        // only what has hit points can be a foe
        foreach (var other in Interactable.GetAllWithHitPoints())
        {
            if (other.IsDestroyed || other.Object == Object) continue;
            var to = other.Transform.Position - pos;
            float d = to.Length();
            if (d >= r) continue;
            var flat = new Vector3(to.X, 0, to.Z);
            bool seen = d < detect_360_range
                || (flat.LengthSquared() > 1e-8f && MathUtil.Rad2Deg * MathF.Acos(Math.Clamp(Vector3.Dot(flatForward, Vector3.Normalize(flat)), -1f, 1f)) < detect_angle * 0.5f);
            if (!seen) continue;
            var od = other.Destructible;
            if (od == null || od.attack_group == AttackGroup.CantAttack || od.IsDead()) continue;
            bool foe = od.attack_group == AttackGroup.Ally
                || (od.attack_group == AttackGroup.Enemy && od.team_group != destruct.team_group);
            if (!foe) continue;
            found = other;
            r = d;
        }
        if (found != null) attack_target = found;
        return found;
    }

    public void ReactToThreat()
    {
        if (character == null || character.IsDead()) return;
        if (Target() != null && HasAttackBehavior())
        {
            ChangeState(EnemyState.Attack);
            character.AttackTarget(attack_target);
        }
        else ChangeState(EnemyState.Wander);
    }

    private void OnAttackStarted(Destructible target) => animator?.SetTrigger("attack");

    private void OnDamaged()
    {
        if (character == null || character.IsDead()) return;
        onDamaged?.Invoke();
        animator?.SetTrigger("damaged");
    }

    private void OnDamagedBy(Selectable attacker)
    {
        if (character == null || character.IsDead() || !HasAttackBehavior()) return;
        if (hit_timer < HitReactionGap) return;
        var target = attacker != null && !attacker.IsDestroyed ? attacker.Interactable : null;
        if (target == null || target.IsDestroyed) return;
        // Only what it can bite draws it: an arrow from a watchtower turned a wolf from the settler in its
        // jaws to the tower, which it gave up on a few seconds later, and froze one wandering under fire.
        if (attack == null || !attack.CanAttack(target.Destructible)) return;
        hit_timer = 0f;
        attack_target = target;
        ReactToThreat();
    }

    private void OnDeath()
    {
        ChangeState(EnemyState.Dead);
        onDeath?.Invoke();
        animator?.SetTrigger("death");
    }

    // ------------------------------------------------------------------ commands

    public void AttackTarget(Interactable? target)
    {
        if (target == null || character == null) return;
        ChangeState(EnemyState.Attack);
        attack_target = target;
        force_action = true;
        character.AttackTarget(target);
    }

    public void MoveToTarget(Vector3 pos, bool run)
    {
        if (character == null) return;
        force_action = true;
        is_running = run;
        ChangeState(EnemyState.MoveTo);
        character.MoveTo(pos);
    }

    public void StopAction()
    {
        character?.Stop();
        force_action = false;
        is_running = false;
        attack_target = null;
        ChangeState(EnemyState.Wander);
    }

    public void ChangeState(EnemyState s)
    {
        state_timer = 0f;
        state = s;
    }

    /// Farther from home than it chases. Checked every frame: at four times speed a wolf runs over a
    /// hundred units between two looks of its slow update, far past its den's reach and into the colony.
    private bool IsBeyondHome() => Vector3.Distance(Transform.Position, start_pos) > follow_range;

    private Interactable? Target() => attack_target != null && !attack_target.IsDestroyed ? attack_target : null;

    public bool HasAttackBehavior() => behavior is EnemyBehavior.Aggressive or EnemyBehavior.Defensive;
    public bool IsDead() => character != null && character.IsDead();
    public bool IsMoving() => character != null && character.IsMoving();
    public bool IsRunning() => IsMoving() && is_running;
    public string GetUID() => character?.UID ?? "";

    public static List<Enemy> GetAll() => enemies_list;
}
