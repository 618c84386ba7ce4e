using System.Numerics;

namespace ZoHost.Scripting.Values;

/// <summary><see cref="System.Numerics.Vector4"/> ↔ a table with the Vector4 metatable.</summary>
public static class Vector4Value
{
    public static bool Is(IntPtr L, int idx) => VectorTable.Read(L, idx, 0, 4, out _);

    public static Vector4 Check(IntPtr L, int idx) =>
        VectorTable.Read(L, idx, 0, 4, out var v) ? new Vector4((float)v.X, (float)v.Y, (float)v.Z, (float)v.W) : throw Lua.TypeError(L, idx, "Vector4");

    public static void Push(IntPtr L, Vector4 value) => VectorTable.Push(L, VectorTable.Vector4, 0, value.X, value.Y, value.Z, value.W);
}
