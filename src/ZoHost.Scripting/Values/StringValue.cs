using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary><c>string</c> ↔ Lua string (UTF-8); nil is null both ways, numbers read as their text.</summary>
public static class StringValue
{
    public static bool Is(IntPtr L, int idx) => lua_type(L, idx) is LUA_TSTRING or <= LUA_TNIL;

    public static string? Check(IntPtr L, int idx) => Lua.IsNoneOrNil(L, idx) ? null : Lua.CheckString(L, idx);

    public static void Push(IntPtr L, string? value) => Lua.PushString(L, value);
}
