/*
 * Reads and changes floats in a caller's dictionary, where Set alone creates entries and Add
 * leaves an absent attribute absent.
 */
namespace Hearthvale;

/// The value rules shared by the colony-wide values and a colonist's needs.
internal static class AttributeMap
{
    public static bool Has(Dictionary<AttributeType, float>? map, AttributeType type) => map != null && map.ContainsKey(type);

    /// <summary>
    /// Absent and stored 0 look alike here; Has tells them apart.
    /// </summary>
    public static float Get(Dictionary<AttributeType, float>? map, AttributeType type) =>
        map != null && map.TryGetValue(type, out var v) ? v : 0f;

    public static void Set(Dictionary<AttributeType, float> map, AttributeType type, float value) => map[type] = value;

    public static void Set(Dictionary<AttributeType, float> map, AttributeType type, float value, float max) =>
        map[type] = Clamp(value, max);

    public static void Add(Dictionary<AttributeType, float>? map, AttributeType type, float value)
    {
        if (map != null && map.TryGetValue(type, out var v)) map[type] = v + value;
    }

    public static void Add(Dictionary<AttributeType, float>? map, AttributeType type, float value, float max)
    {
        // The sum is clamped, not the change: with max 100, 95 + 10 stores 100 and 5 - 10 stores
        // 0.
        if (map != null && map.TryGetValue(type, out var v)) map[type] = Clamp(v + value, max);
    }

    /// <summary>
    /// The cap applies last, so a negative max is itself the result, where Math.Clamp would throw.
    /// </summary>
    private static float Clamp(float value, float max) => Math.Min(Math.Max(value, 0f), max);
}
