/*
 * Lets content name a set of definitions from which one is drawn at random, either freely or
 * leaving out those already present. RandomChoice does the drawing and gives null when nothing is
 * left.
 */
using Hearthvale.Engine;

namespace Hearthvale;

/// A random choice among definitions.
public class CraftGroupData : CraftData
{
    public CraftData[] values = Array.Empty<CraftData>();

    public static new void Load(string folder = "") => Catalogues.Load<CraftGroupData>(folder);

    public static new CraftGroupData? Get(string id) => Catalogue<CraftGroupData>.Current.Get(id);

    public static new List<CraftGroupData> GetAll() => Catalogue<CraftGroupData>.Current.GetAll();

    public CraftData? GetRandomData() => RandomChoice.Pick(values);

    public CraftData? GetRandomUniqueData(IEnumerable<CraftData>? existing) => RandomChoice.PickUnique(values, existing);
}

/// Uniform picks from the game's shared random generator.
internal static class RandomChoice
{
    public static T? Pick<T>(T[]? values) where T : class
    {
        if (values == null || values.Length == 0) return null;
        // A null entry can be drawn here, while PickUnique drops such entries first.
        return values[Rand.Range(0, values.Length)];
    }

    public static T? PickUnique<T>(T[]? values, IEnumerable<T>? existing) where T : class
    {
        if (values == null || values.Length == 0) return null;
        // Matches by identity, so a different object with an equal id does not count as taken.
        var taken = existing == null ? new HashSet<T>() : new HashSet<T>(existing.Where(e => e != null), ReferenceEqualityComparer.Instance);
        // Repeats stay and weigh the draw: from A, A, B with none taken, A comes up two times in
        // three.
        var left = values.Where(v => v != null && !taken.Contains(v)).ToList();
        return left.Count == 0 ? null : left[Rand.Range(0, left.Count)];
    }
}
