using ZoHost.Engine;

namespace ZoHost.Scripting.Values;

/// <summary><see cref="Color"/> ↔ a table with the Color metatable (r, g, b and an optional a that defaults to 1).</summary>
public static class ColorValue
{
    public static bool Is(IntPtr L, int idx) => VectorTable.Read(L, idx, 1, 3, out _);

    public static Color Check(IntPtr L, int idx) =>
        VectorTable.Read(L, idx, 1, 3, out var v) ? new Color((float)v.X, (float)v.Y, (float)v.Z, (float)v.W) : throw Lua.TypeError(L, idx, "Color");

    public static void Push(IntPtr L, Color value) => VectorTable.Push(L, VectorTable.Color, 1, value.r, value.g, value.b, value.a);
}
