using Hearthvale.Engine;

namespace Hearthvale;

/// The definitions of one kind loaded for a world: found by id at once, listed in their catalogue order.
public sealed class Catalogue<T> where T : DataAsset
{
    private readonly List<T> all = new();
    private readonly Dictionary<string, T> byId = new(StringComparer.Ordinal);

    /// The catalogue of the current world.
    public static Catalogue<T> Current => GameSession.Current.State<Catalogue<T>>();

    /// Every definition in catalogue order; the live list, refilled in place when the kind loads again.
    public List<T> GetAll() => all;

    public int Count => all.Count;

    /// The first definition in catalogue order with the id, or null.
    public T? Get(string? id) => id != null && byId.TryGetValue(id, out var found) ? found : null;

    /// The first definition of a subkind with the id, or null.
    public TKind? Get<TKind>(string? id) where TKind : class, T
    {
        if (id == null || !byId.TryGetValue(id, out var found)) return null;
        if (found is TKind kind) return kind;
        // Another subkind holds the id first (ids are unique per kind, not across subkinds): rare, so look on.
        foreach (var d in all)
            if (d is TKind k && d.id == id) return k;
        return null;
    }

    /// The first definition of a subkind in catalogue order.
    public TKind? First<TKind>() where TKind : class, T
    {
        foreach (var d in all)
            if (d is TKind k) return k;
        return null;
    }

    /// Replaces the contents, in the given order.
    public void Fill(IEnumerable<T> definitions)
    {
        all.Clear();
        all.AddRange(definitions);
        byId.Clear();
        foreach (var d in all)
            if (d.id != null) byId.TryAdd(d.id, d);
    }
}

/// Every catalogued kind and the order the kinds load in, declared once.
public static class Catalogues
{
    private sealed record Kind(Type Type, bool Sorted, Action<World, string, bool> Load);

    // The order matters only to kinds whose loading reads another catalogue. Sorted kinds list lower
    // sort_order first, then by title; the others keep the order content lists them in.
    private static readonly Kind[] LoadOrder =
    {
        Declare<SpawnData>(),
        Declare<CraftData>(sorted: true),
        Declare<ItemData>(sorted: true),
        Declare<ColonistData>(),
        Declare<CraftGroupData>(),
        Declare<AttributeData>(),
        Declare<ConstructionData>(sorted: true),
        Declare<TechData>(),
        Declare<NPCData>(),
        Declare<ActionBasic>(),
        Declare<WorkBasic>(order: jobs => jobs.OrderBy(w => w.priority)),
        Declare<Generator.BiomeData>(),
        Declare<Events.QuestData>(order: Events.QuestData.Sorted),
    };

    private static readonly Dictionary<Type, Kind> ByType = LoadOrder.ToDictionary(k => k.Type);

    public static IEnumerable<Type> Kinds => LoadOrder.Select(k => k.Type);

    /// A kind with its own order (jobs by priority) gives it; otherwise sorted kinds sort for display.
    private static Kind Declare<T>(bool sorted = false, Func<IEnumerable<T>, IEnumerable<T>>? order = null) where T : DataAsset =>
        new(typeof(T), sorted, (world, folder, sort) =>
        {
            IEnumerable<T> loaded = world.Content.LoadAll<T>(folder ?? "");
            if (order != null) loaded = order(loaded);
            else if (sort) loaded = SortForDisplay(loaded);
            GameSession.Of(world).State<Catalogue<T>>().Fill(loaded);
        });

    /// Loads every kind into the world's catalogues from a folder under content/data (empty: all of them).
    public static void LoadAll(World world, string folder)
    {
        foreach (var kind in LoadOrder) kind.Load(world, folder, kind.Sorted);
    }

    /// Loads one kind into the current world's catalogue; without a world it is emptied.
    public static void Load<T>(string folder) where T : DataAsset
    {
        var world = World.Current;
        if (world == null) { Catalogue<T>.Current.Fill(Array.Empty<T>()); return; }
        if (!ByType.TryGetValue(typeof(T), out var kind)) throw new InvalidOperationException($"{typeof(T).Name} is not a catalogued kind");
        kind.Load(world, folder, kind.Sorted);
    }

    // Stable, so equal entries keep the loader's order.
    private static IEnumerable<T> SortForDisplay<T>(IEnumerable<T> list) where T : DataAsset =>
        list.OrderBy(d => (d as CraftData)?.sort_order ?? 0)
            .ThenBy(d => (d as CraftData)?.title ?? "", StringComparer.InvariantCulture);
}
