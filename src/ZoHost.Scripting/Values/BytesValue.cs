using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary><c>byte[]</c> ↔ Lua string with every byte kept; nil is null both ways.</summary>
public static class BytesValue
{
    public static bool Is(IntPtr L, int idx) => lua_type(L, idx) is LUA_TSTRING or <= LUA_TNIL;

    public static byte[]? Check(IntPtr L, int idx) => Lua.IsNoneOrNil(L, idx) ? null : Lua.CheckBytes(L, idx);

    public static void Push(IntPtr L, byte[]? value) => Lua.PushBytes(L, value);
}
