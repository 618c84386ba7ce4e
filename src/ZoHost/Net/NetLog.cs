using ZoHost;
using ZoHost.Scripting;

namespace ZoClient;

/// <summary>The networking code's log lines for caught failures.</summary>
internal static class NetLog
{
    public static void Failure(Exception e) => DebugUtil.LogWarning("ex:=[" + e + "]");

    /// <summary>
    /// A script call that failed. The VM has already reported a script error the usual way; the
    /// log says which call it was, and the caller carries on with its tick.
    /// </summary>
    public static void ScriptFailure(string call, Exception e) =>
        DebugUtil.LogError($"[Lua] {call} failed: {(e is LuaException l ? l.FullMessage : e.ToString())}");
}
