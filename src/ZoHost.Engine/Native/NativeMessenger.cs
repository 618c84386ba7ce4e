using System.Collections.Concurrent;
using System.Reflection;

namespace ZoHost.Engine;

/// <summary>
/// Delivers a message from the native side: one string to a named method of the components
/// of a scene object found by name.
/// </summary>
public static class NativeMessenger
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>
    /// Calls <paramref name="methodName"/>(<paramref name="message"/>) on every component of the
    /// active scene object <paramref name="objectName"/> that has such a method. Returns false
    /// (with a logged warning) when no object or no method received it.
    /// </summary>
    public static bool SendMessage(string objectName, string methodName, string message)
    {
        var target = GameObject.Find(objectName);
        if (target == null)
        {
            EngineLog.Warning($"native message {methodName} dropped: no active scene object named \"{objectName}\"");
            return false;
        }
        bool received = false;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsAlive()) continue;
            var m = Methods.GetOrAdd((c.GetType(), methodName), static k => Lookup(k.Item1, k.Item2));
            if (m == null) continue;
            received = true;
            try { m.Invoke(c, new object[] { message }); }
            catch (TargetInvocationException e) { EngineLog.Error($"native message {methodName} to \"{objectName}\" failed: {e.InnerException}"); }
        }
        if (!received) EngineLog.Warning($"native message {methodName} dropped: \"{objectName}\" has no component with that method");
        return received;
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, new[] { typeof(string) }, null);
            if (m != null) return m;
        }
        return null;
    }
}
