using Hearthvale.Engine;

namespace Hearthvale;

/// An effect that removes itself a while after it starts; paused time does not count.
public class SpawnFX : Component
{
    public float lifetime = 5f;

    [Runtime] public float age;

    protected override void OnUpdate()
    {
        age += EffectClock.DeltaTime();
        if (age >= lifetime) Object.Destroy();
    }
}
