/*
 * Ties one Animator to one Character through subscriptions and a per-frame update. OnCreate finds
 * both and listens to the animator's events; OnStart adds the character's death and attack events,
 * and OnDestroy removes all of these handlers again. Each update passes speed and movement to the
 * animator, while attacks and death arrive as events and set triggers. Clip events take the
 * opposite way, through TriggerEvent to the callback registered for their id and then to
 * onTrigger.
 */
using Hearthvale.Engine;

namespace Hearthvale;

/// Connects a character to its animation controller: playback follows the game speed, the walking
/// flag follows the character's motion, and the clips' events reach the running action.
public class CharacterAnim : Component
{
    public string move_anim = "move";
    public string attack_anim = "attack";
    public string death_anim = "death";

    public Action<string>? onTrigger;

    [Runtime] public Character? character;
    [Runtime] public Animator? animator;
    [Runtime] public bool was_paused;
    [Runtime] public float prev_speed = 1f;
    /// <summary>
    /// The animator's own speed, read once in OnCreate; the base that the game multiplier scales.
    /// </summary>
    [Runtime] public float speed = 1f;
    [Runtime] public string custom_anim = "";
    public readonly Dictionary<string, Action> trigger_list = new();

    protected override void OnCreate()
    {
        character = GetComponentInParent<Character>();
        animator = GetComponent<Animator>();
        if (animator != null)
        {
            speed = animator.speed;
            animator.onEvent += TriggerEvent;
        }
    }

    private CharacterAttack? attack;

    protected override void OnStart()
    {
        if (character == null) return;
        character.onDeath += OnCharacterDeath;
        attack = character.GetComponent<CharacterAttack>();
        if (attack != null) attack.onAttack += OnAttack;
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.onEvent -= TriggerEvent;
        if (character != null) character.onDeath -= OnCharacterDeath;
        if (attack != null) attack.onAttack -= OnAttack;
    }

    // The weapon's own swing when it has one.
    private void OnAttack(Destructible target)
    {
        // AttackStrike raises onAttack as the wind-up begins, so the swing starts before the
        // damage lands. Without a shown weapon object the name is null and attack_anim plays.
        var weaponAnim = attack?.GetWeaponObject()?.AttackAnim;
        PlayAnim(string.IsNullOrEmpty(weaponAnim) ? attack_anim : weaponAnim);
    }

    protected override void FetchAhead()
    {
        MemoryHint.Fetch(animator, 3);
        MemoryHint.Fetch(character, 4);
    }

    // Runs also while paused, so the pose freezes with the game.
    protected override void OnUpdate()
    {
        bool paused = GameSpeed.IsPaused();
        float m = GameSpeed.Multiplier() * (character != null ? character.GetMoveSpeedBonus() : 1f);
        if (animator != null)
        {
            // Written only when the pause state or multiplier changes. With a base speed of 1.5
            // and m at 2 the animator runs at 3, drops to 0 on pause, and returns to 3 on resume
            // because was_paused still differs.
            if (paused != was_paused || m != prev_speed) animator.speed = paused ? 0f : m * speed;
            animator.SetBool(move_anim, character != null && character.IsReallyMoving());
        }
        prev_speed = m;
        was_paused = paused;
    }

    private void OnCharacterDeath() => PlayAnim(death_anim);

    public void PlayAnim(string id)
    {
        if (string.IsNullOrEmpty(id) || animator == null) return;
        animator.SetTrigger(id);
    }

    /// Sets one looping flag for an action, clearing the one set before.
    public void Animate(string id, bool active)
    {
        // Cleared before the new flag is set, so repeating the same id still ends with it true.
        if (animator != null && custom_anim.Length > 0) animator.SetBool(custom_anim, false);
        if (active) custom_anim = id ?? "";
        if (animator != null && !string.IsNullOrEmpty(id)) animator.SetBool(id, active);
    }

    public void StopAnimate()
    {
        if (animator != null && custom_anim.Length > 0) animator.SetBool(custom_anim, false);
        custom_anim = "";
    }

    /// <summary>
    /// While true, CharacterEquip keeps the "carry" flag off.
    /// </summary>
    public bool IsCustomAnim() => custom_anim.Length > 0;

    public void SetEvent(string id, Action callback)
    {
        if (string.IsNullOrEmpty(id)) return;
        // One callback per id: a later registration replaces the earlier one.
        trigger_list[id] = callback;
    }

    /// Called by the clips at their event times.
    public void TriggerEvent(string id)
    {
        // An id without a callback still reaches onTrigger.
        if (trigger_list.TryGetValue(id, out var callback)) callback?.Invoke();
        onTrigger?.Invoke(id);
    }
}
