using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary>
/// <c>List&lt;T&gt;</c> and <c>IReadOnlyList&lt;T&gt;</c> ↔ a Lua sequence (1..n); a list object
/// passes through when read, nil is null. Pushing makes a new table.
/// </summary>
public static class ListValue
{
    public static bool Is<T>(IntPtr L, int idx) => Is<T>(L, idx, Lua.TypeOf(L, idx));

    /// <summary>As <see cref="Is{T}(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is<T>(IntPtr L, int idx, LuaType type) => type is LuaType.Table or <= LuaType.Nil || type == LuaType.Userdata && Lua.IsObject<List<T>>(L, idx);

    public static List<T>? Check<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) return Lua.CheckObject<List<T>>(L, idx);
        int n = (int)lua_objlen(L, idx);
        var items = new List<T>(n);
        for (int i = 1; i <= n; i++) items.Add(Element<T>(L, idx, i));
        return items;
    }

    public static void Push<T>(IntPtr L, IReadOnlyList<T>? value)
    {
        if (value == null) { lua_pushnil(L); return; }
        lua_createtable(L, value.Count, 0);
        for (int i = 0; i < value.Count; i++)
        {
            Lua.Push(L, value[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    internal static T Element<T>(IntPtr L, int table, int i)
    {
        if (table < 0) table = lua_gettop(L) + table + 1;
        lua_rawgeti(L, table, i);
        try { return Lua.Check<T>(L, -1); }
        catch (LuaArgumentException e) { throw new LuaArgumentException(table, $"element {i}: {e.Message}"); }
        finally { lua_pop(L, 1); }
    }
}
