using ZoHost.Scripting.Interop;

namespace ZoHost.Scripting.Modules;

/// <summary>
/// The Lua libraries from Debian's Lua 5.1 C modules: <c>lpeg</c>; "cjson" and "cjson.safe" in
/// the loaded table; the preloads "socket.l", "socket.core" and "mime.core" (for LuaSocket's
/// own socket.lua and mime.lua, which games ship among their scripts).
/// </summary>
public static class NativeModules
{
    /// <summary>
    /// Opens them on a VM, listing each file in <c>package.cpath</c>; throws naming the file and
    /// the package when one is missing.
    /// </summary>
    public static void Open(LuaState state)
    {
        state.OpenModule("lpeg", Entry(state, "lpeg.so", "luaopen_lpeg", "lua-lpeg"));
        // Function captures call back into Lua from inside the match.
        state.GuardRecursion("lpeg", "match");
        state.OpenModule("cjson", Entry(state, "cjson.so", "luaopen_cjson", "lua-cjson"));
        state.OpenModule("cjson.safe", Entry(state, "cjson.so", "luaopen_cjson_safe", "lua-cjson"));
        var socket = Entry(state, "socket/core.so", "luaopen_socket_core", "lua-socket");
        state.OpenModule("socket.l", socket, preload: true);
        state.OpenModule("socket.core", socket, preload: true);
        state.OpenModule("mime.core", Entry(state, "mime/core.so", "luaopen_mime_core", "lua-socket"), preload: true);
    }

    private static LuaOpener Entry(LuaState state, string file, string symbol, string package)
    {
        var opener = LuaOpener.Native(LuaLibrary.ModuleEntry(file, symbol, package));
        state.NoteModuleFile(LuaLibrary.ModuleDirectory + "/" + file);
        return opener;
    }
}
