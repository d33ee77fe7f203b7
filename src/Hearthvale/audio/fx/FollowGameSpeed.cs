using Hearthvale.Engine;

namespace Hearthvale;

/// Keeps an animation controller's speed at the game's: 0 while paused, else the speed multiplier
/// times the controller's own speed. Only changes of pause or multiplier touch the controller.
internal sealed class FollowGameSpeed
{
    public bool was_paused;
    public float prev_speed = 1f;
    public float speed = 1f;

    public void Take(Animator? animator) => speed = animator?.speed ?? 1f;

    public void Update(Animator? animator)
    {
        bool paused = GameSpeed.IsPaused();
        float m = GameSpeed.Multiplier();
        if (animator != null && (paused != was_paused || m != prev_speed)) animator.speed = paused ? 0f : m * speed;
        was_paused = paused;
        prev_speed = m;
    }
}
