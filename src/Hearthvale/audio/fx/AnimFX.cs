using Hearthvale.Engine;

namespace Hearthvale;

/// An animation that follows the game's pause and speed, with marked moments it passes on: the clip's
/// events (and anyone calling Trigger) fire onTrigger.
public class AnimFX : Component
{
    public Action<string>? onTrigger;

    [Runtime] public Animator? animator;
    private readonly FollowGameSpeed follow = new();

    public bool was_paused => follow.was_paused;
    public float prev_speed => follow.prev_speed;
    public float speed => follow.speed;

    protected override void OnCreate()
    {
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        follow.Take(animator);
        if (animator != null) animator.onEvent += Trigger;
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.onEvent -= Trigger;
    }

    protected override void OnUpdate() => follow.Update(animator);

    public void Trigger(string id) => onTrigger?.Invoke(id);
}
