using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Hearthvale;

/// A deep copy of a save record, so a copy can be written on another thread while the game goes on changing
/// the original. Each object is cloned member for member and only its maps and nested records are copied
/// again, so copying a whole colony costs little more than walking its maps.
public static class SaveCopy
{
    private static readonly Func<object, object> Shallow = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    // Process-wide caches of fixed facts about types: which fields hold something mutable, how to copy a map.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> DeepFields = new();
    private static readonly ConcurrentDictionary<Type, Func<object, object>> MapCopiers = new();

    public static T Copy<T>(T source) where T : class => (T)CopyObject(source)!;

    private static object? CopyObject(object? o)
    {
        if (o == null || o is string) return o;
        var type = o.GetType();
        if (type.IsValueType) return o;
        if (o is IDictionary) return MapCopiers.GetOrAdd(type, MakeMapCopier)(o);
        if (o is Array array)
        {
            var copy = (Array)array.Clone();
            if (!IsFlat(type.GetElementType()!))
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyObject(copy.GetValue(i)), i);
            return copy;
        }
        var clone = Shallow(o);
        foreach (var f in DeepFields.GetOrAdd(type, FindDeepFields))
            f.SetValue(clone, CopyObject(f.GetValue(clone)));
        return clone;
    }

    // Values that need no copy of their own: numbers, enums, text, and structs of those (positions, rotations).
    private static bool IsFlat(Type t) =>
        t == typeof(string) || t.IsPrimitive || t.IsEnum || t == typeof(DateTime) || t == typeof(decimal)
        || (t.IsValueType && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => IsFlat(f.FieldType)));

    private static FieldInfo[] FindDeepFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!IsFlat(f.FieldType) && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        return list.ToArray();
    }

    private static Func<object, object> MakeMapCopier(Type type)
    {
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(Dictionary<,>))
            throw new NotSupportedException($"a save record holds a map of the unexpected kind {type}");
        var args = type.GetGenericArguments();
        var method = typeof(SaveCopy).GetMethod(IsFlat(args[1]) ? nameof(CopyFlatMap) : nameof(CopyDeepMap), BindingFlags.NonPublic | BindingFlags.Static)!;
        return (Func<object, object>)method.MakeGenericMethod(args).CreateDelegate(typeof(Func<object, object>));
    }

    private static object CopyFlatMap<TKey, TValue>(object map) where TKey : notnull
    {
        var source = (Dictionary<TKey, TValue>)map;
        return new Dictionary<TKey, TValue>(source, source.Comparer);
    }

    private static object CopyDeepMap<TKey, TValue>(object map) where TKey : notnull
    {
        var source = (Dictionary<TKey, TValue>)map;
        var copy = new Dictionary<TKey, TValue>(source.Count, source.Comparer);
        foreach (var (k, v) in source) copy[k] = (TValue)CopyObject(v)!;
        return copy;
    }
}
