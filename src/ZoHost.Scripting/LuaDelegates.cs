using System.Runtime.CompilerServices;

namespace ZoHost.Scripting;

/// <summary>
/// Delegates the binding layer made from script functions. Each wrapper owns one function
/// reference; the host code holding the delegate releases it when it is done with it (after a
/// one-shot call, when the delegate is replaced, when the holder goes away). The finalizer of a
/// forgotten reference is only the safety net. Release on the VM's main thread, as every
/// reference is released.
/// </summary>
public static class LuaDelegates
{
    // Wrapper → its function, looked up by identity: no reflection into the compiler's closure,
    // and delegates that were not made from script functions are simply not in it. The table is
    // weak, so a forgotten wrapper still reaches its function's finalizer.
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> Functions = new();

    /// <summary>Wraps <paramref name="function"/> into a delegate and remembers which function it owns.</summary>
    internal static T Wrap<T>(LuaFunction function, Func<LuaFunction, T> wrap) where T : Delegate
    {
        var d = wrap(function);
        Functions.AddOrUpdate(d, function);
        return d;
    }

    /// <summary>
    /// <paramref name="chain"/> with each entry that owns a live script function wrapped anew
    /// around a reference of its own (made on <paramref name="L"/>); the same chain when it
    /// holds none. Releasing the copy leaves the original working, and the other way round.
    /// </summary>
    internal static T Copy<T>(IntPtr L, T chain, Func<LuaFunction, T> wrap) where T : Delegate
    {
        if (!HasScriptFunction(chain)) return chain;
        T? copy = null;
        foreach (var d in Delegate.EnumerateInvocationList(chain))
        {
            var entry = Functions.TryGetValue(d, out var function) && function.IsValid ? Wrap(function.Copy(L), wrap) : d;
            copy = (T)Delegate.Combine(copy, entry);
        }
        return copy!;
    }

    /// <summary>
    /// Releases the script function behind every entry of <paramref name="chain"/> that has one,
    /// each exactly once, and returns the chain without those entries (null when none is left;
    /// the same chain when it holds no script function). Other delegates are left alone.
    /// </summary>
    public static T? Release<T>(T? chain) where T : Delegate
    {
        if (chain == null || !HasScriptFunction(chain)) return chain;
        T? rest = null;
        foreach (var d in Delegate.EnumerateInvocationList(chain))
        {
            if (Functions.TryGetValue(d, out var function))
            {
                Functions.Remove(d);
                function.Dispose();
            }
            else
            {
                rest = (T?)Delegate.Combine(rest, d);
            }
        }
        return rest;
    }

    /// <summary>
    /// Whether every entry of <paramref name="chain"/> can still be called: false when one owns
    /// a script function that was released or whose VM is closed (the game is quitting).
    /// </summary>
    public static bool CanRun(Delegate chain)
    {
        foreach (var d in Delegate.EnumerateInvocationList(chain))
            if (Functions.TryGetValue(d, out var function) && !function.IsValid) return false;
        return true;
    }

    private static bool HasScriptFunction<T>(T chain) where T : Delegate
    {
        foreach (var d in Delegate.EnumerateInvocationList(chain))
            if (Functions.TryGetValue(d, out _)) return true;
        return false;
    }
}
