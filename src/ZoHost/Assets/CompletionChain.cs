namespace ZoHost;

/// <summary>
/// Runs a completion chain entry by entry. A failing entry (often a script function) is logged
/// and the rest still run, so one bad requester cannot starve the others or stop the load task
/// that called it.
/// </summary>
internal static class CompletionChain
{
    public static void Run<TDelegate>(TDelegate? chain, Action<TDelegate> call, string owner) where TDelegate : Delegate
    {
        if (chain == null) return;
        foreach (var d in chain.GetInvocationList())
        {
            try { call((TDelegate)d); }
            catch (Exception e) { DebugUtil.LogError($"{owner}: a completion function failed: {e}"); }
        }
    }
}
