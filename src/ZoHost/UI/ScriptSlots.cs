using ZoHost.Scripting;

namespace ZoHost;

/// <summary>
/// Slots of a component that hold script functions, directly or wrapped into delegates. The
/// component owns what it holds: putting a new value in releases what the slot held before,
/// except entries the new value still carries (a chain that grew by one keeps the others).
/// </summary>
internal static class ScriptSlots
{
    public static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        if (ReferenceEquals(slot, value)) return;
        var old = slot;
        slot = value;
        old?.Dispose();
    }

    public static void Replace<T>(ref T? slot, T? value) where T : Delegate
    {
        if (ReferenceEquals(slot, value)) return;
        var old = slot;
        slot = value;
        if (old == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(old))
            if (!Carries(value, d)) LuaDelegates.Release(d);
    }

    private static bool Carries<T>(T? chain, T entry) where T : Delegate
    {
        if (chain == null) return false;
        foreach (var d in Delegate.EnumerateInvocationList(chain))
            if (ReferenceEquals(d, entry)) return true;
        return false;
    }
}
