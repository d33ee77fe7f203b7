using Hearthvale.Engine;

namespace Hearthvale;

/// An animation that stops while the game is paused and runs at the game's speed otherwise.
public class PauseAnim : Component
{
    [Runtime] public Animator? animator;
    private readonly FollowGameSpeed follow = new();

    public bool was_paused => follow.was_paused;
    public float prev_speed => follow.prev_speed;
    public float speed => follow.speed;

    protected override void OnCreate() => animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();

    protected override void OnStart() => follow.Take(animator);

    protected override void OnUpdate() => follow.Update(animator);
}
