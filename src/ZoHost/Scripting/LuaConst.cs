using ZoHost.Engine;

namespace ZoHost;

/// <summary>The script host's folder settings and switches, fixed when first used.</summary>
public static class LuaConst
{
    /// <summary>Development-time script folder; the host never reads it.</summary>
    public static string luaDir = Application.dataPath + "/Lua";

    /// <summary>Development-time folder of the binding layer's own scripts; the host never reads it.</summary>
    public static string bindingLuaDir = Application.dataPath + "/ZoHost.Scripting/Lua";

    /// <summary>The packaged data folder, without trailing "/"; scripts may read it.</summary>
    public static string protoFileDir = Application.streamingAssetsPath;

    /// <summary>Scripts are read from script bundles.</summary>
    public static bool zip = true;

    /// <summary>The platform folder that holds the script bundles.</summary>
    public static string osDir = "Android";

    /// <summary>Loose-script search folder, used only when <see cref="zip"/> is false.</summary>
    public static string luaResDir = string.Format("{0}/{1}/Lua", Application.persistentDataPath, osDir);

    public static string debuggerDir = luaResDir + "/mobdebug/";

    public static bool openLuaSocket = true;

    public static bool openLuaDebugger = false;
}
