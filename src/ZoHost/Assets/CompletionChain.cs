using ZoHost.Scripting;

namespace ZoHost;

/// <summary>
/// Runs a completion chain entry by entry. A failing entry (often a script function) is logged
/// and the rest still run, so one bad requester cannot starve the others or stop the load task
/// that called it. Completion functions are one-shot: the script functions among them are
/// released once the chain has run.
/// </summary>
internal static class CompletionChain
{
    /// <summary>Runs the chain and returns it without its script functions (released now).</summary>
    public static TDelegate? Run<TDelegate>(TDelegate? chain, Action<TDelegate> call, string owner) where TDelegate : Delegate
    {
        if (chain == null) return null;
        foreach (var d in Delegate.EnumerateInvocationList(chain))
        {
            try { call(d); }
            catch (Exception e) { DebugUtil.LogError($"{owner}: a completion function failed: {e}"); }
        }
        return LuaDelegates.Release(chain);
    }
}
