/*
 * Each unpaused frame adds scaled time to state_timer; once it passes wander_interval, a new point
 * is drawn and handed to Character.MoveTo, which does the walking. Points are drawn around
 * start_pos, taken once in OnCreate, so the walks do not drift away from it. The animator follows
 * the character's movement and the death event.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Harmless wildlife: walks now and then to a random point around where it started.
public class Wander : Component
{
    public float wander_range = 10f;
    /// Game seconds between two walks.
    [Positive] public float wander_interval = 10f;

    [Runtime] public Character? character;
    [Runtime] public Selectable? selectable;
    [Runtime] public Destructible? destruct;
    [Runtime] public Animator? animator;
    [Runtime] public Vector3 start_pos;
    [Runtime] public Vector3 wander_target;
    [Runtime] public float state_timer;

    protected override void OnCreate()
    {
        character = GetComponent<Character>();
        selectable = GetComponent<Selectable>();
        destruct = GetComponent<Destructible>();
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        start_pos = Transform.Position;
        // so the first walk starts at once
        state_timer = 99f;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rand.Range(0f, 360f) * MathUtil.Deg2Rad);
    }

    protected override void OnStart()
    {
        if (destruct != null) destruct.onDeath += OnDeath;
    }

    protected override void OnDestroy()
    {
        if (destruct != null) destruct.onDeath -= OnDeath;
    }

    private void OnDeath()
    {
        if (animator != null) animator.SetTrigger("death");
    }

    protected override void OnUpdate()
    {
        bool paused = GameSpeed.IsPaused();
        // Set before the death check, so a pause also freezes a death animation and resuming lets
        // it go on.
        if (animator != null) animator.Enabled = !paused;
        if (paused || character == null || character.IsDead()) return;

        state_timer += GameSpeed.Multiplier() * Time.DeltaTime;
        if (state_timer > wander_interval)
        {
            // The random restart varies the wait: at the default interval of 10, the next walk
            // comes about 9 to 11 game seconds later.
            state_timer = Rand.Range(-1f, 1f);
            wander_target = WanderPoint(start_pos, wander_range);
            character.MoveTo(wander_target);
        }
        if (animator != null && animator.Enabled) animator.SetBool("move", character.IsMoving());
    }

    /// A random point within range of the centre, at the centre's height.
    public static Vector3 WanderPoint(Vector3 centre, float range)
    {
        // A uniform distance favours the centre: with range 10, about half the points land within
        // 5, a quarter of the area.
        float d = Rand.Range(0f, range);
        float angle = Rand.Range(0f, 360f) * MathUtil.Deg2Rad;
        return centre + new Vector3(MathF.Cos(angle) * d, 0f, MathF.Sin(angle) * d);
    }
}
