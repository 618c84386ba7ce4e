using System.Numerics;

namespace ZoHost.Scripting.Values;

/// <summary><see cref="System.Numerics.Quaternion"/> ↔ a table with the Quaternion metatable.</summary>
public static class QuaternionValue
{
    public static bool Is(IntPtr L, int idx) => VectorTable.Read(L, idx, 0, 4, out _);

    public static Quaternion Check(IntPtr L, int idx) =>
        VectorTable.Read(L, idx, 0, 4, out var v) ? new Quaternion((float)v.X, (float)v.Y, (float)v.Z, (float)v.W) : throw Lua.TypeError(L, idx, "Quaternion");

    public static void Push(IntPtr L, Quaternion value) => VectorTable.Push(L, VectorTable.Quaternion, 0, value.X, value.Y, value.Z, value.W);
}
