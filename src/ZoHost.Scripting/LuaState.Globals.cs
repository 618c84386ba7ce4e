using ZoHost.Engine;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

// Global values by dotted path ("Game.OnTick"), read and written raw.
public sealed unsafe partial class LuaState
{
    private const int MaxCachedNames = 512;
    private readonly Dictionary<string, int> _nameRefs = new(StringComparer.Ordinal);

    /// <summary>
    /// The global function at <paramref name="path"/> ("Main", "Game.OnTick"), or null — logged
    /// as a warning unless <paramref name="logMissing"/> is false. The caller disposes it.
    /// </summary>
    public LuaFunction? GetFunction(string path, bool logMissing = true)
    {
        var L = Handle;
        using var scope = new LuaStackScope(L);
        if (PushIfFunction(path))
            return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        if (logMissing) LogMissing(path);
        return null;
    }

    /// <summary>The global table at <paramref name="path"/>, or null.</summary>
    public LuaTable? GetTable(string path)
    {
        var L = Handle;
        using var scope = new LuaStackScope(L);
        return PushPath(path) && lua_type(L, -1) == LUA_TTABLE ? new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX)) : null;
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        var L = Handle;
        lua_createtable(L, 0, 0);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Global values by dotted path, read and written raw (no metamethods run).</summary>
    public object? this[string path]
    {
        get
        {
            var L = Handle;
            using var scope = new LuaStackScope(L);
            return PushPath(path) ? Lua.ToValue(L, -1) : null;
        }
        set
        {
            var L = Handle;
            using var scope = new LuaStackScope(L);
            var key = PushParentTable(path, create: true);
            Lua.PushString(L, key);
            Lua.PushValue(L, value);
            lua_rawset(L, -3);
        }
    }

    /// <summary>Pushes the value at the dotted global path; true when it is a function.</summary>
    private bool PushIfFunction(string path) => PushPath(path) && lua_type(L, -1) == LUA_TFUNCTION;

    private static void LogMissing(string name) => EngineLog.Warning($"Lua function {name} not exists");

    /// <summary>Pushes the global function <paramref name="name"/>; throws when it is missing (the caller's scope drops what was pushed).</summary>
    private void PushGlobalFunction(string name)
    {
        if (!PushIfFunction(name))
            throw new LuaException($"attempt to call the global function '{name}', which does not exist");
    }

    /// <summary>Pushes the value at a dotted global path (raw); false (and something pushed) if a step is not a table.</summary>
    private bool PushPath(string path)
    {
        if (path.IndexOf('.') < 0)
        {
            PushName(path);
            lua_rawget(L, LUA_GLOBALSINDEX);
            return true;
        }
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            var part = dot < 0 ? path.AsSpan(start) : path.AsSpan(start, dot - start);
            if (lua_type(L, -1) != LUA_TTABLE) return false;
            Lua.PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (dot < 0) return true;
            start = dot + 1;
        }
    }

    /// <summary>
    /// Pushes a global name. Names the host calls by are kept as Lua strings in the registry,
    /// so a repeated call skips encoding and interning the name (and a GC transition).
    /// </summary>
    private void PushName(string name)
    {
        if (_nameRefs.TryGetValue(name, out var r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        Lua.PushString(L, name);
        if (_nameRefs.Count >= MaxCachedNames) return;
        lua_pushvalue(L, -1);
        _nameRefs[name] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the table holding the last part of <paramref name="path"/> and returns that part.</summary>
    private string PushParentTable(string path, bool create)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            if (dot < 0) return path[start..];
            Lua.PushString(L, path.AsSpan(start, dot - start));
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                if (!create || lua_type(L, -1) != LUA_TNIL) throw new InvalidOperationException($"'{path[..dot]}' is not a table");
                lua_pop(L, 1);
                lua_createtable(L, 0, 0);
                Lua.PushString(L, path.AsSpan(start, dot - start));
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
            start = dot + 1;
        }
    }
}
