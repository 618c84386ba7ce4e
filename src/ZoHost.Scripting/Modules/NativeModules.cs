using ZoHost.Scripting.Interop;

namespace ZoHost.Scripting.Modules;

/// <summary>
/// The Lua libraries from Debian's Lua 5.1 C modules: <c>lpeg</c>; "cjson" and "cjson.safe" in
/// the loaded table; the preloads "socket.l", "socket.core" and "mime.core" (for LuaSocket's
/// own socket.lua and mime.lua, which games ship among their scripts).
/// </summary>
public static class NativeModules
{
    private const string Lpeg = "lpeg.so", Cjson = "cjson.so", Socket = "socket/core.so", Mime = "mime/core.so";

    /// <summary>The module files (relative to the modules' folder) and the Debian package of each.</summary>
    public static readonly IReadOnlyList<(string File, string Package)> Files =
        [(Lpeg, "lua-lpeg"), (Cjson, "lua-cjson"), (Socket, "lua-socket"), (Mime, "lua-socket")];

    /// <summary>
    /// Opens them on a VM, listing each file in <c>package.cpath</c>; throws naming the file and
    /// the package when one is missing.
    /// </summary>
    public static void Open(LuaState state)
    {
        state.OpenModule("lpeg", Entry(state, Lpeg, "luaopen_lpeg"));
        // Function captures call back into Lua from inside the match.
        state.GuardRecursion("lpeg", "match");
        state.OpenModule("cjson", Entry(state, Cjson, "luaopen_cjson"));
        state.OpenModule("cjson.safe", Entry(state, Cjson, "luaopen_cjson_safe"));
        var socket = Entry(state, Socket, "luaopen_socket_core");
        state.OpenModule("socket.l", socket, preload: true);
        state.OpenModule("socket.core", socket, preload: true);
        state.OpenModule("mime.core", Entry(state, Mime, "luaopen_mime_core"), preload: true);
    }

    private static LuaOpener Entry(LuaState state, string file, string symbol)
    {
        var package = Files.First(f => f.File == file).Package;
        var path = LuaLibrary.ModulePath(file);
        var opener = LuaOpener.Native(LuaLibrary.ModuleEntryAt(path, symbol, package));
        state.NoteModuleFile(path);
        return opener;
    }
}
