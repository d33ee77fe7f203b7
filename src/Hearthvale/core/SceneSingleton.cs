using Hearthvale.Engine;

namespace Hearthvale;

/// The one component of a kind that the game's controllers reach through a static Get().
internal static class SceneSingleton
{
    /// The kept instance while it lives; otherwise the current world's, kept for the next call.
    public static T? Find<T>(ref T? instance, bool includeInactive = false) where T : Component
    {
        if (instance == null || instance.IsDestroyed)
            instance = World.Current?.FindComponent<T>(includeInactive);
        return instance;
    }
}
