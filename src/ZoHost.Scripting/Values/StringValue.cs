using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary><c>string</c> ↔ Lua string (UTF-8); nil is null both ways, numbers read as their text.</summary>
public static class StringValue
{
    public static bool Is(IntPtr L, int idx) => Is(L, idx, Lua.TypeOf(L, idx));

    /// <summary>As <see cref="Is(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is(IntPtr L, int idx, LuaType type) => type is LuaType.String or <= LuaType.Nil;

    public static string? Check(IntPtr L, int idx) => Lua.IsNoneOrNil(L, idx) ? null : Lua.CheckString(L, idx);

    public static void Push(IntPtr L, string? value) => Lua.PushString(L, value);
}
