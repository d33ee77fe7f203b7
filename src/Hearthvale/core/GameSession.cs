using Hearthvale.Engine;

namespace Hearthvale;

/// Everything the game keeps for one run of one world: registries of live objects, catalogues, the current
/// save record, the singletons and the shared random source. It is a world service, so two worlds side by side
/// never see each other's state; the design's static operations (Character.GetAll(), SaveData.Get(), ...) are
/// doors onto the session of World.Current.
public sealed class GameSession
{
    private readonly Dictionary<Type, object> registries = new();
    private readonly Dictionary<Type, object> singles = new();

    /// The session of the current world, made on first use. Code that runs with no world at all (a unit test of
    /// a plain class) gets a throwaway session per thread, so it never leaks into a world's.
    public static GameSession Current
    {
        get
        {
            var world = World.Current;
            if (world != null) return world.GetService<GameSession>();
            return orphan ??= new GameSession();
        }
    }

    [ThreadStatic] private static GameSession? orphan;

    /// Drops the session used while no world exists (tests that build plain objects between worlds).
    public static void ForgetOrphan() => orphan = null;

    /// The live instances of T in order of creation; the list itself, so callers see additions.
    public List<T> Registry<T>() where T : class
    {
        if (registries.TryGetValue(typeof(T), out var list)) return (List<T>)list;
        var made = new List<T>();
        registries[typeof(T)] = made;
        return made;
    }

    /// A keyed registry (ids to live objects and the like).
    public Dictionary<TKey, TValue> Map<TKey, TValue>(string name) where TKey : notnull
    {
        var key = typeof(Dictionary<TKey, TValue>);
        var full = (name, key);
        if (!named.TryGetValue(full, out var map)) named[full] = map = new Dictionary<TKey, TValue>();
        return (Dictionary<TKey, TValue>)map;
    }
    private readonly Dictionary<(string, Type), object> named = new();

    /// Per-run state of one kind that is not a list: a catalogue, a manager's bookkeeping, hooks.
    public T State<T>() where T : class, new()
    {
        if (singles.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        singles[typeof(T)] = made;
        return made;
    }
}
