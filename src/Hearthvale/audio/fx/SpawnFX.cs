using Hearthvale.Engine;

namespace Hearthvale;

/// An effect that removes itself a while after it starts.
public class SpawnFX : Component
{
    public float lifetime = 5f;

    protected override void OnStart() => Object.Destroy(lifetime);
}
