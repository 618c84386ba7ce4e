using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary>
/// <c>byte[]</c> ↔ Lua string with every byte kept; nil is null both ways. Reading also takes a
/// byte-array object (<see cref="ByteArrayValue"/>) and then gives the array itself, so a
/// member working in place changes the script's array.
/// </summary>
public static class BytesValue
{
    public static bool Is(IntPtr L, int idx) => Is(L, idx, Lua.TypeOf(L, idx));

    /// <summary>As <see cref="Is(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is(IntPtr L, int idx, LuaType type) =>
        type is LuaType.String or <= LuaType.Nil || type == LuaType.Userdata && ByteArrayValue.Find(L, idx) != null;

    public static byte[]? Check(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t is LUA_TSTRING or LUA_TNUMBER) return Lua.CheckBytes(L, idx);
        return ByteArrayValue.Find(L, idx) ?? throw Lua.TypeError(L, idx, "string or " + ByteArrayValue.ClassName);
    }

    public static void Push(IntPtr L, byte[]? value) => Lua.PushBytes(L, value);
}
