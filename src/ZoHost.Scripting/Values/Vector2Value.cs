using System.Numerics;

namespace ZoHost.Scripting.Values;

/// <summary><see cref="System.Numerics.Vector2"/> ↔ a table with the Vector2 metatable.</summary>
public static class Vector2Value
{
    public static bool Is(IntPtr L, int idx) => VectorTable.Read(L, idx, 0, 2, out _);

    public static Vector2 Check(IntPtr L, int idx) =>
        VectorTable.Read(L, idx, 0, 2, out var v) ? new Vector2((float)v.X, (float)v.Y) : throw Lua.TypeError(L, idx, "Vector2");

    public static void Push(IntPtr L, Vector2 value) => VectorTable.Push(L, VectorTable.Vector2, 0, value.X, value.Y);
}
