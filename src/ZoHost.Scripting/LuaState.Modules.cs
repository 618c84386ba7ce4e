using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

// Modules: opened now or preloaded for require, tables of C# functions, the package paths.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Opens the module <paramref name="name"/> now, the way <c>require</c> would: calls the
    /// opener with the module name (in protected mode) and stores its result, or true, in
    /// <c>package.loaded[name]</c>. With <paramref name="preload"/> the opener only goes into
    /// <c>package.preload</c>: <c>require(name)</c> opens it on first use.
    /// </summary>
    public void OpenModule(string name, LuaOpener opener, bool preload = false)
    {
        if (preload)
        {
            var L = Handle;
            using var scope = new LuaStackScope(L);
            PushPackageField("preload");
            Lua.PushString(L, name);
            opener.Push(this, L);
            lua_rawset(L, -3);
            return;
        }
        using var call = BeginCall();
        opener.Push(this, L);
        Lua.PushString(L, name);
        PCall(call, 1, 1);
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_pop(L, 1);
            lua_pushboolean(L, 1);
        }
        PushPackageField("loaded");
        Lua.PushString(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Registers a module made of C# functions: a table of <paramref name="functions"/> stored in
    /// <c>package.loaded[name]</c> (so <c>require(name)</c> returns it) and, when
    /// <paramref name="global"/>, also as the global <paramref name="name"/> (a dotted path).
    /// Returns the table for adding more fields.
    /// </summary>
    public LuaTable RegisterModule(string name, IEnumerable<KeyValuePair<string, LuaCFunction>> functions, bool global = false)
    {
        var L = Handle;
        LuaTable table;
        using (var scope = new LuaStackScope(L))
        {
            lua_createtable(L, 0, 8);
            foreach (var (fname, fn) in functions)
            {
                Lua.PushString(L, fname);
                PushDelegate(L, fn);
                lua_rawset(L, -3);
            }
            PushPackageField("loaded");
            Lua.PushString(L, name);
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
            lua_pop(L, 1);
            table = new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        if (global) this[name] = table;
        return table;
    }

    private void PushPackageField(string field)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        Lua.PushString(L, "package");
        lua_rawget(L, -2);
        Lua.PushString(L, field);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_remove(L, -2);
    }

    private void SetPackagePaths()
    {
        // Templates for game scripts, which the script loader reads out of the script bundles,
        // never out of folders; package.cpath names only the C modules the host opens.
        this["package.path"] = "?.lua";
        this["package.cpath"] = "";
    }

    /// <summary>Adds the C module file <paramref name="file"/> to <c>package.cpath</c>, which lists what the host opened.</summary>
    internal void NoteModuleFile(string file)
    {
        var cpath = this["package.cpath"] as string;
        if (string.IsNullOrEmpty(cpath)) this["package.cpath"] = file;
        else if (!cpath.Split(';').Contains(file)) this["package.cpath"] = cpath + ";" + file;
    }
}
