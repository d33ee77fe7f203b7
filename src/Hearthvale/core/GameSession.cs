using Hearthvale.Engine;

namespace Hearthvale;

/// Everything the game keeps for one run of one world: registries of live objects, catalogues, the current
/// save record, the singletons and the hooks. It is a world service, so two worlds side by side never see each
/// other's state; the design's static operations (Character.GetAll(), SaveData.Get(), ...) are doors onto the
/// session of World.Current. The shared random source is the world's own (Rand).
public sealed class GameSession
{
    // Registries and states sit in an array indexed per type: the doors reach them on every call,
    // often from loops over hundreds of characters.
    private object?[] slots = new object?[32];
    private readonly Dictionary<(string, Type), object> named = new();

    /// The session of the current world, made on first use. Code that runs with no world at all (a unit test of
    /// a plain class) gets a throwaway session per thread, so it never leaks into a world's.
    public static GameSession Current => Of(World.Current);

    /// The session of a given world: components register with their own world's, whichever world is current.
    public static GameSession Of(World? world) => world != null ? world.GetService<GameSession>() : orphan ??= new GameSession();

    [ThreadStatic] private static GameSession? orphan;

    /// Drops the session used while no world exists (tests that build plain objects between worlds).
    public static void ForgetOrphan() => orphan = null;

    /// The live instances of T in order of creation; the list itself, so callers see additions.
    public List<T> Registry<T>() where T : class => State<List<T>>();

    /// A keyed registry (ids to live objects and the like).
    public Dictionary<TKey, TValue> Map<TKey, TValue>(string name) where TKey : notnull
    {
        var full = (name, typeof(Dictionary<TKey, TValue>));
        if (!named.TryGetValue(full, out var map)) named[full] = map = new Dictionary<TKey, TValue>();
        return (Dictionary<TKey, TValue>)map;
    }

    /// Per-run state of one kind that is not a list: a catalogue, a manager's bookkeeping, hooks.
    public T State<T>() where T : class, new()
    {
        int i = TypeSlot<T>.Index;
        if (i < slots.Length && slots[i] is T s) return s;
        var made = new T();
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        slots[i] = made;
        return made;
    }
}
