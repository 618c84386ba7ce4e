using ZoHost;

namespace ZoClient;

/// <summary>The networking code's warning for a caught failure.</summary>
internal static class NetLog
{
    public static void Failure(Exception e) => DebugUtil.LogWarning("ex:=[" + e + "]");
}
