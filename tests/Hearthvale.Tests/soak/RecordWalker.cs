using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Hearthvale.Tests.Soak;

/// Walks a save record's public fields, maps and lists down to their values, each with its path, for comparing
/// two records field by field and for finding numbers that are not finite.
public static class RecordWalker
{
    public static IEnumerable<(string path, object? value)> Leaves(object? node, string path = "")
    {
        switch (node)
        {
            case null or string or bool or DateTime or Enum:
                yield return (path, node);
                yield break;
            case IConvertible:
                yield return (path, node);
                yield break;
            case IDictionary map:
                var keys = map.Keys.Cast<object>().Select(k => Convert.ToString(k, CultureInfo.InvariantCulture)!).ToList();
                yield return (path + ".#keys", string.Join(",", keys));
                foreach (DictionaryEntry e in map)
                    foreach (var leaf in Leaves(e.Value, $"{path}[{Convert.ToString(e.Key, CultureInfo.InvariantCulture)}]")) yield return leaf;
                yield break;
            case IList list:
                yield return (path + ".#count", list.Count);
                for (int i = 0; i < list.Count; i++)
                    foreach (var leaf in Leaves(list[i], $"{path}[{i}]")) yield return leaf;
                yield break;
        }
        foreach (var field in node.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            foreach (var leaf in Leaves(field.GetValue(node), path.Length == 0 ? field.Name : path + "." + field.Name)) yield return leaf;
    }

    /// The paths whose numbers are NaN or infinite.
    public static IEnumerable<string> NonFinite(object record) =>
        Leaves(record).Where(l => l.value is float f && !float.IsFinite(f) || l.value is double d && !double.IsFinite(d)).Select(l => l.path);

    /// Each path whose value differs between the two records, with both values, in the first record's order.
    public static IEnumerable<string> Differences(object first, object second)
    {
        var other = new Dictionary<string, object?>();
        foreach (var (path, value) in Leaves(second)) other[path] = value;
        var seen = new HashSet<string>();
        foreach (var (path, value) in Leaves(first))
        {
            seen.Add(path);
            if (!other.TryGetValue(path, out var theirs)) yield return $"{path}: {Show(value)} / missing";
            else if (!Equals(value, theirs)) yield return $"{path}: {Show(value)} / {Show(theirs)}";
        }
        foreach (var path in other.Keys)
            if (!seen.Contains(path)) yield return $"{path}: missing / {Show(other[path])}";
    }

    private static string Show(object? v) => v switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}
