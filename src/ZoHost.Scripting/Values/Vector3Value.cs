using System.Numerics;

namespace ZoHost.Scripting.Values;

/// <summary><see cref="System.Numerics.Vector3"/> ↔ a table with the Vector3 metatable.</summary>
public static class Vector3Value
{
    public static bool Is(IntPtr L, int idx) => VectorTable.Read(L, idx, 0, 3, out _);

    public static Vector3 Check(IntPtr L, int idx) =>
        VectorTable.Read(L, idx, 0, 3, out var v) ? new Vector3((float)v.X, (float)v.Y, (float)v.Z) : throw Lua.TypeError(L, idx, "Vector3");

    public static void Push(IntPtr L, Vector3 value) => VectorTable.Push(L, VectorTable.Vector3, 0, value.X, value.Y, value.Z);
}
