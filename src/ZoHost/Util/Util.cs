using System.Text;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// Script-facing helpers: logging, restart, byte scrambling, file checksums, file helpers and path tweens.
/// </summary>
public static partial class Util
{
    /// <summary>The scrambling key: the UTF-8 bytes of the key text.</summary>
    public static byte[] exorKeys;

    /// <summary>How many bytes the head-and-tail swap exchanges.</summary>
    public static int EncryptLen;

    /// <summary>The key text; scripts may read and assign it (assigning does not change the key).</summary>
    public static string luaInfo;

    static Util()
    {
        exorKeys = Encoding.UTF8.GetBytes(HostSettings.ScriptKey);
        EncryptLen = HostSettings.SwapLength;
        luaInfo = HostSettings.ScriptKey;
    }

    public static void Log(string? str) => EngineLog.Info(str);

    public static void LogWarning(string? str) => EngineLog.Warning(str);

    public static void LogError(string? str) => EngineLog.Error(str);

    /// <summary>Reporting hook for virtual-currency spending; nothing reports it on the desktop.</summary>
    public static void LogVirtualCoin(string? reason, int price) { }

    /// <summary>Reporting hook for logins; nothing reports it on the desktop.</summary>
    public static void LogPlayerLogin(string? playerId) { }

    [FixedName("\"Model\"")]
    public static bool IsDevelopModle() => false;

    /// <summary>Asks the script host to rebuild the script VM.</summary>
    public static void ReStart() =>
        (LuaClient.Instance ?? throw new InvalidOperationException("Util.ReStart: no script host is running")).Restart();
}
