using System.Collections.Concurrent;
using System.Reflection;

namespace ZoHost.Engine;

/// <summary>
/// Calls a clip event's function on a component: its public method of that name taking nothing,
/// a text, a number, a whole number or the event itself (looked up once per type and name).
/// </summary>
internal static class AnimationEventCall
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>True when <paramref name="c"/> has the function; a failure inside it is logged.</summary>
    public static bool Invoke(Component c, AnimationEvent e, string owner)
    {
        var m = Methods.GetOrAdd((c.GetType(), e.functionName), static key => Find(key.Item1, key.Item2));
        if (m == null) return false;
        var p = m.GetParameters();
        object?[]? args = p.Length == 0 ? null : new object?[]
        {
            p[0].ParameterType == typeof(string) ? e.stringParameter
            : p[0].ParameterType == typeof(float) ? e.floatParameter
            : p[0].ParameterType == typeof(int) ? e.intParameter
            : e,
        };
        try { m.Invoke(c, args); }
        catch (TargetInvocationException x)
        {
            EngineLog.Error($"{owner}: the event {e.functionName} failed in {c.GetType().Name}: {x.InnerException}");
        }
        return true;
    }

    private static readonly Type[] Parameters = { typeof(string), typeof(float), typeof(int), typeof(AnimationEvent) };

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        if (type.GetMethod(name, flags, Type.EmptyTypes) is { ContainsGenericParameters: false } none) return none;
        foreach (var p in Parameters)
            if (type.GetMethod(name, flags, new[] { p }) is { ContainsGenericParameters: false } one) return one;
        return null;
    }
}
