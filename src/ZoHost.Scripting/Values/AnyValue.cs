namespace ZoHost.Scripting.Values;

/// <summary><c>object</c> ↔ whatever the Lua value converts to (see <see cref="Lua.ToValue"/> and <see cref="Lua.PushValue"/>).</summary>
public static class AnyValue
{
    public static bool Is(IntPtr L, int idx) => true;

    public static object? Check(IntPtr L, int idx) => Lua.ToValue(L, idx);

    public static void Push(IntPtr L, object? value) => Lua.PushValue(L, value);
}
