/*
 * Checks the modules scripts can require: native libraries opened by NativeModules, and modules
 * written in C#. The native tests start from WithLibs and use real installed libraries, so they
 * prove the binding works and not just that the names resolve. The C# tests cover opening at once,
 * opening on first require, and publishing a table of functions.
 */
using ZoHost.Scripting.Interop;
using ZoHost.Scripting.Modules;

namespace ZoHost.Scripting.Tests;

public class ModuleTests
{
    /// <summary>
    /// The caller owns the returned state and must dispose it.
    /// </summary>
    private static LuaState WithLibs()
    {
        var s = new LuaState();
        NativeModules.Open(s);
        return s;
    }

    [Fact]
    public void CjsonAndItsSafeVariantAreLoadedWithoutSearching()
    {
        using var s = WithLibs();
        // cjson.safe returns nil and a message for bad input where plain cjson raises, so the last
        // value needs a pcall. As the final expression, pcall expands to false and its message,
        // and r[5] is the false.
        var r = s.DoString(@"
            local cjson, safe = require('cjson'), require('cjson.safe')
            local t = cjson.decode(cjson.encode({ a = 1, list = { 1, 2, 3 }, s = 'x' }))
            local bad, err = safe.decode('{oops')
            return t.a, #t.list, t.s, bad, type(err), pcall(cjson.decode, '{oops')");
        Assert.Equal(1.0, r[0]);
        Assert.Equal(3.0, r[1]);
        Assert.Equal("x", r[2]);
        Assert.Null(r[3]);
        Assert.Equal("string", r[4]);
        Assert.Equal(false, r[5]);
    }

    [Fact]
    public void LpegMatchesGrammars()
    {
        using var s = WithLibs();
        // Ct gathers the captures into a table, so '12,3,456' gives three strings and t[3] is the
        // text '456', not a number. A failed match returns nil.
        var r = s.DoString(@"
            local lpeg = require('lpeg')
            local digits = lpeg.C(lpeg.R('09')^1)
            local list = lpeg.Ct(digits * (',' * digits)^0)
            local t = list:match('12,3,456')
            return #t, t[3], lpeg.match(lpeg.P('a'), 'b')");
        Assert.Equal(new object?[] { 3.0, "456", null }, r);
    }

    // Games ship LuaSocket's own socket.lua among their scripts; the system's copy stands in for theirs.
    private sealed class Scripts(Dictionary<string, string> files) : IScriptBundle
    {
        /// <summary>
        /// The dictionary maps asset names to paths on disk, and the bytes are returned as they
        /// are, since this loader has no Decrypt set.
        /// </summary>
        public byte[]? LoadAssetBytes(string assetName) =>
            files.TryGetValue(assetName, out var path) ? File.ReadAllBytes(path) : null;
        public void Unload() { }
    }

    [Fact]
    public void SocketPreloadsAndLuaSocketWorkOverLoopback()
    {
        using var s = WithLibs();
        using var loader = new LuaScriptLoader();
        loader.AddBundle("lua", new Scripts(new() { ["socket.lua.bytes"] = "/usr/share/lua/5.1/socket.lua" }));
        s.Loader = loader;
        // Port 0 lets the system choose a free port, which getsockname then reports, so parallel
        // runs do not collide. The parentheses around mime.b64 keep its first result alone, so
        // that the values after it stay in place.
        var r = s.DoString(@"
            local core = require('socket.l')
            local mime = require('mime.core')
            local socket = require('socket')
            local server = assert(socket.bind('127.0.0.1', 0))
            local _, port = server:getsockname()
            local client = assert(socket.connect('127.0.0.1', port))
            local peer = assert(server:accept())
            client:send('ping\n')
            local line = peer:receive('*l')
            client:close(); peer:close(); server:close()
            return type(core.gettime), (mime.b64('hi')), line, type(socket.gettime())");
        Assert.Equal(new object?[] { "function", "aGk=", "ping", "number" }, r);
    }

    [Fact]
    public void PackagePathsHoldOnlyGameScriptTemplatesAndTheOpenedModules()
    {
        using var s = WithLibs();
        Assert.Equal("?.lua", s["package.path"]);
        var files = ((string)s["package.cpath"]!).Split(';');
        Assert.All(files, f => Assert.StartsWith(LuaLibrary.ModuleDirectory + "/", f));
        // The range skips the directory and the slash after it. Having one exact file per module,
        // and no '?' template, keeps other installed libraries out of reach.
        Assert.Equal(["cjson.so", "lpeg.so", "mime/core.so", "socket/core.so"],
            files.Select(f => f[(LuaLibrary.ModuleDirectory.Length + 1)..]).Order());
    }

    [Fact]
    public void CSharpModulesOpenAndPreload()
    {
        using var s = new LuaState();
        int opened = 0;
        s.OpenModule("now", LuaOpener.Of(L =>
        {
            opened++;
            // The opener receives the module name as its first argument, which is how 'module now'
            // comes about.
            Lua.PushString(L, "module " + Lua.CheckString(L, 1));
            return 1;
        }));
        s.OpenModule("later", LuaOpener.Of(L =>
        {
            opened++;
            Lua.PushNumber(L, 42);
            return 1;
        }), preload: true);
        // 'now' ran when it was registered, while 'later' has yet to run. Its first require opens
        // it and the second reuses the stored result, so the count ends at 2.
        Assert.Equal(1, opened);
        var r = s.DoString("return require('now'), require('later'), require('later')");
        Assert.Equal(new object?[] { "module now", 42.0, 42.0 }, r);
        Assert.Equal(2, opened);
    }

    private sealed class Buffer
    {
        public override string ToString() => "buffer";
    }

    [Fact]
    public void CSharpModuleTablesAreRequirableAndMayBeGlobal()
    {
        using var s = new LuaState();
        var module = s.RegisterModule("codec", new Dictionary<string, LuaCFunction>
        {
            ["len"] = L => { Lua.PushNumber(L, Lua.CheckBytes(L, 1).Length); return 1; },
            ["new"] = L => { Lua.PushObject(L, new Buffer()); return 1; },
        }, global: true);
        // Set after registration and still visible to scripts, because module refers to the same
        // table that require returns.
        module["version"] = 2;
        // With global off the class is not reachable as codec.buffer, which reads as nil, yet its
        // instances still work and tostring calls the C# ToString.
        s.RegisterClass(typeof(Buffer), "codec.buffer", global: false);
        var r = s.DoString("local c = require('codec') return c == codec, c.len('a\\0b'), c.version, tostring(c.new()), codec.buffer");
        Assert.Equal(new object?[] { true, 3.0, 2.0, "buffer", null }, r);
    }
}
