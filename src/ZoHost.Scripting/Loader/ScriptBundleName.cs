namespace ZoHost.Scripting;

/// <summary>
/// Where a script lives in the script bundles, for the path the VM asks for: the bundle key and
/// the text asset name ("Main.lua" → "lua", "Main.lua.bytes"; "Logic/UI/Login.lua" →
/// "lua_logic_ui", "Login.lua.bytes"). The script loader reads by it and the content builder
/// writes by it.
/// </summary>
public static class ScriptBundleName
{
    public static (string bundle, string asset) For(string scriptPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(scriptPath);
        int slash = scriptPath.LastIndexOf('/');
        string folder = slash > 0 ? scriptPath[..slash] : "";
        string file = slash > 0 ? scriptPath[(slash + 1)..] : scriptPath;
        if (!file.EndsWith(".lua", StringComparison.Ordinal)) file += ".lua";
        var bundle = folder.Length == 0 ? "lua" : "lua_" + folder.ToLowerInvariant().Replace('/', '_');
        return (bundle, file + ".bytes");
    }
}
