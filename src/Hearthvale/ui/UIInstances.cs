using Hearthvale.Engine;

namespace Hearthvale;

/// The one live instance of each panel kind, kept in the world's session rather than a static field.
public static class UIInstances
{
    private static Dictionary<Type, Component> Map => GameSession.Current.Map<Type, Component>("ui.instances");

    public static void Set(Component c) => Map[c.GetType()] = c;

    public static void Forget(Component c)
    {
        if (Map.TryGetValue(c.GetType(), out var kept) && kept == c) Map.Remove(c.GetType());
    }

    public static T? Get<T>() where T : Component
    {
        if (Map.TryGetValue(typeof(T), out var c) && !c.IsDestroyed) return (T)c;
        // a panel not created yet this run (or a subclass registered under its own type); a panel the scene
        // lacks is looked for again only once something new was made, never every frame over the whole world
        var world = World.Current;
        if (world == null) return null;
        var misses = GameSession.Current.Map<Type, long>("ui.instances.missed");
        if (misses.TryGetValue(typeof(T), out var missedAt) && missedAt == world.ComponentsMade) return null;
        var found = world.FindComponent<T>(includeInactive: true);
        if (found != null) { Map[typeof(T)] = found; misses.Remove(typeof(T)); }
        else misses[typeof(T)] = world.ComponentsMade;
        return found;
    }
}
