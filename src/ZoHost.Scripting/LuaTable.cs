/*
 * Wraps a Lua table held by registry reference. The indexers differ only in the key they push:
 * each passes a callback to Get or Set, which pushes the table, runs the callback and does the
 * access at fixed stack offsets, so a callback must push exactly one value.
 */
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

/// <summary>A reference to a Lua table. Reads and writes are raw (no metamethods run).</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>
    /// The key is used whole: "a.b" is one field name here, not a path through nested tables.
    /// </summary>
    public object? this[string key]
    {
        get => Get(L => Lua.PushString(L, key));
        set => Set(L => Lua.PushString(L, key), value);
    }

    public object? this[long index]
    {
        get => Get(L => lua_pushnumber(L, index));
        set => Set(L => lua_pushnumber(L, index), value);
    }

    /// <summary>The length operator's result for the array part.</summary>
    public int Length
    {
        get
        {
            var L = State.Handle;
            Push(L);
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Every key and value, in Lua's (unstable) traversal order.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var L = State.Handle;
        var list = new List<KeyValuePair<object, object?>>();
        using var scope = new LuaStackScope(L);
        Push(L);
        lua_pushnil(L);
        // The table needs its absolute slot, since the key and value pushed above it shift
        // relative indices.
        while (lua_next(L, scope.Top + 1) != 0)
        {
            var k = Lua.ToValue(L, -2);
            if (k != null) list.Add(new(k, Lua.ToValue(L, -1)));
            // Drops only the value; lua_next needs the key left on top to find the following
            // entry.
            lua_pop(L, 1);
        }
        return list;
    }

    private object? Get(Action<IntPtr> pushKey)
    {
        var L = State.Handle;
        using var scope = new LuaStackScope(L);
        Push(L);
        pushKey(L);
        lua_rawget(L, -2);
        return Lua.ToValue(L, -1);
    }

    private void Set(Action<IntPtr> pushKey, object? value)
    {
        var L = State.Handle;
        using var scope = new LuaStackScope(L);
        Push(L);
        pushKey(L);
        Lua.PushValue(L, value);
        lua_rawset(L, -3);
    }
}
