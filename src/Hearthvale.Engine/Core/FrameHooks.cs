using System.Collections.Concurrent;
using System.Reflection;

namespace Hearthvale.Engine;

/// Which per-frame hooks a component type really has. A type that keeps the empty base hook is
/// left out of that pass: calling it would do nothing but visit the component.
internal static class FrameHooks
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> known = new();

    public static (bool update, bool late) Of(Type type) =>
        known.GetOrAdd(type, t => (Overrides(t, nameof(Component.OnUpdate)), Overrides(t, nameof(Component.OnLateUpdate))));

    private static bool Overrides(Type type, string hook)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(hook, flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
