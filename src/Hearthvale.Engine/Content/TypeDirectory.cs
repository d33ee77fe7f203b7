using System.Reflection;

namespace Hearthvale.Engine;

/// Finds the concrete classes deriving from TBase in the loaded assemblies by full or short name,
/// so content can name components and data kinds. Looks again when a name is missing, since the
/// game's assemblies may load after the first lookup.
internal static class TypeDirectory<TBase>
{
    private static Dictionary<string, Type>? byName;
    private static readonly object Gate = new();

    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (byName == null || !byName.ContainsKey(name)) byName = Scan();
            return byName.TryGetValue(name, out var t) ? t : null;
        }
    }

    private static Dictionary<string, Type> Scan()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(TBase).IsAssignableFrom(t)) continue;
                if (t.FullName != null) map[t.FullName] = t;
                map.TryAdd(t.Name, t);
            }
        }
        return map;
    }
}
