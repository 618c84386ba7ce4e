using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary>
/// <c>T[]</c> ↔ a Lua sequence (1..n) of T values; an array object passes
/// through when read, nil is null. Pushing makes a new table.
/// </summary>
public static class ArrayValue
{
    public static bool Is<T>(IntPtr L, int idx) => lua_type(L, idx) is LUA_TTABLE or <= LUA_TNIL || Lua.IsObject<T[]>(L, idx);

    public static T[]? Check<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) return Lua.CheckObject<T[]>(L, idx);
        var items = new T[(int)lua_objlen(L, idx)];
        for (int i = 0; i < items.Length; i++) items[i] = ListValue.Element<T>(L, idx, i + 1);
        return items;
    }

    public static void Push<T>(IntPtr L, IReadOnlyList<T>? value) => ListValue.Push(L, value);
}
