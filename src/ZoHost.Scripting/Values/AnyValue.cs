namespace ZoHost.Scripting.Values;

/// <summary><c>object</c> ↔ whatever the Lua value converts to (see <see cref="Lua.ToValue"/> and <see cref="Lua.PushValue"/>).</summary>
public static class AnyValue
{
    public static bool Is(IntPtr L, int idx) => true;

    /// <summary>As <see cref="Is(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is(IntPtr L, int idx, LuaType type) => true;

    public static object? Check(IntPtr L, int idx) => Lua.ToValue(L, idx);

    public static void Push(IntPtr L, object? value) => Lua.PushValue(L, value);
}
