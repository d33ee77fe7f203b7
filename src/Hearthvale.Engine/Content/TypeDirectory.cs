using System.Reflection;

namespace Hearthvale.Engine;

/// The classes content may name, by full or short name: those of the engine and of every loaded assembly
/// built on it (the game, tools, tests), never the framework's. Looks again when a name is missing, since
/// the game's assemblies may load after the first lookup.
internal static class ContentTypes
{
    private static Dictionary<string, List<Type>>? byName;
    private static readonly object Gate = new();

    /// Every class, struct or interface with that full name (it has a dot) or short name.
    public static IReadOnlyList<Type> Named(string name)
    {
        lock (Gate)
        {
            if (byName == null || !byName.ContainsKey(name)) byName = Scan();
            return byName.TryGetValue(name, out var list) ? list : Array.Empty<Type>();
        }
    }

    /// Every concrete class deriving from the base, in a stable order.
    public static IReadOnlyList<Type> Concrete(Type baseType)
    {
        lock (Gate)
        {
            // assemblies that loaded since the last scan may bring more
            int loaded = AppDomain.CurrentDomain.GetAssemblies().Length;
            if (byName == null || loaded != scannedAssemblies) byName = Scan();
            return byName.Values.SelectMany(l => l).Distinct()
                .Where(t => !t.IsAbstract && !t.IsInterface && baseType.IsAssignableFrom(t))
                .OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
        }
    }

    private static int scannedAssemblies;

    private static Dictionary<string, List<Type>> Scan()
    {
        var engine = typeof(ContentTypes).Assembly;
        var engineName = engine.GetName().Name;
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        scannedAssemblies = assemblies.Length;
        foreach (var asm in assemblies)
        {
            if (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters || !(t.IsClass || t.IsValueType || t.IsInterface)) continue;
                if (t.FullName != null) Add(map, t.FullName, t);
                Add(map, t.Name, t);
            }
        }
        return map;
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }
}

/// Finds the concrete classes deriving from TBase by full or short name, so content can name
/// components and data kinds.
internal static class TypeDirectory<TBase>
{
    public static Type? Find(string name)
    {
        foreach (var t in ContentTypes.Named(name))
            if (!t.IsAbstract && typeof(TBase).IsAssignableFrom(t)) return t;
        return null;
    }
}
