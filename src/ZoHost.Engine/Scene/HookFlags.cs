/*
 * Finds by reflection which per-frame hooks a component type overrides and caches the flags per
 * type, for GameObject.Attach to store on each component.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace ZoHost.Engine;

/// <summary>Which per-frame hooks a component type overrides; only those are scheduled.</summary>
[Flags]
internal enum HookFlags
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookFlags> Cache = new();

    public static HookFlags For(Type t) => Cache.GetOrAdd(t, Compute);

    private static HookFlags Compute(Type t)
    {
        var f = HookFlags.None;
        if (Overrides(t, nameof(Component.Update))) f |= HookFlags.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) f |= HookFlags.LateUpdate;
        if (Overrides(t, nameof(Component.FixedUpdate))) f |= HookFlags.FixedUpdate;
        return f;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override's base definition still belongs to Component, while a method that hides the
        // hook with "new" has its own and doesn't count. A hook left alone is declared by
        // Component itself, so it gives no flag.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
