using Hearthvale.Engine;

namespace Hearthvale;

/// The one component of a kind that the game's controllers reach through a static Get(), kept on the
/// session of its world.
internal static class SceneSingleton
{
    private sealed class Kept<T> where T : Component
    {
        public T? instance;
        // How many components the world had made when a search found none, -1 when none failed since.
        // Controllers ask every frame for managers a scene may lack: no new search until something is made.
        public long missedAt = -1;
    }

    /// The kept instance while it lives; otherwise the current world's, kept for the next call. A world
    /// without one is searched again only after it made another component.
    public static T? Find<T>(bool includeInactive = false) where T : Component
    {
        var kept = GameSession.Current.State<Kept<T>>();
        if (kept.instance != null && !kept.instance.IsDestroyed) return kept.instance;
        kept.instance = null;
        var world = World.Current;
        if (world == null || kept.missedAt == world.ComponentsMade) return null;
        kept.instance = world.FindComponent<T>(includeInactive);
        kept.missedAt = kept.instance == null ? world.ComponentsMade : -1;
        return kept.instance;
    }

    /// The kept instance of the current world as it stands, without looking for another.
    public static T? Peek<T>() where T : Component => GameSession.Current.State<Kept<T>>().instance;

    public static void Set<T>(T? instance) where T : Component => GameSession.Current.State<Kept<T>>().instance = instance;

    /// A component made in its world becomes that world's instance.
    public static void Keep<T>(T component) where T : Component =>
        GameSession.Of(component.World).State<Kept<T>>().instance = component;

    public static void Forget<T>(T component) where T : Component
    {
        var kept = GameSession.Of(component.World).State<Kept<T>>();
        if (kept.instance == component) kept.instance = null;
    }
}
