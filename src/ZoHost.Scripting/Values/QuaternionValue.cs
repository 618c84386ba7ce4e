using System.Numerics;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary><see cref="System.Numerics.Quaternion"/> ↔ a table with the Quaternion metatable.</summary>
public static class QuaternionValue
{
    public static bool Is(IntPtr L, int idx) => VectorTable.Read(L, idx, 0, 4, out _);

    /// <summary>As <see cref="Is(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is(IntPtr L, int idx, LuaType type) => type == LuaType.Table && Is(L, idx);

    public static Quaternion Check(IntPtr L, int idx) =>
        VectorTable.Read(L, idx, 0, 4, out var v) ? new Quaternion((float)v.X, (float)v.Y, (float)v.Z, (float)v.W) : throw Lua.TypeError(L, idx, "Quaternion");

    public static void Push(IntPtr L, Quaternion value) => VectorTable.Push(L, VectorTable.Quaternion, 0, value.X, value.Y, value.Z, value.W);

    /// <summary>
    /// A setter's value: the 4 components as numbers from <paramref name="idx"/> on, as the Lua side
    /// passes a Quaternion table's (self, x, y, z, w), or else one value read as <see cref="Check"/> reads it.
    /// </summary>
    public static Quaternion CheckComponents(IntPtr L, int idx) =>
        lua_gettop(L) == idx + 3 && lua_type(L, idx) == LUA_TNUMBER ? FromComponents(lua_tonumber(L, idx), lua_tonumber(L, idx + 1), lua_tonumber(L, idx + 2), lua_tonumber(L, idx + 3)) : Check(L, idx);

    /// <summary>A getter's result as its 4 components, for the Lua side to make the table; returns the count.</summary>
    public static int PushComponents(IntPtr L, Quaternion value)
    {
        lua_pushnumber(L, value.X); lua_pushnumber(L, value.Y); lua_pushnumber(L, value.Z); lua_pushnumber(L, value.W);
        return 4;
    }

    /// <summary>A setter's value from its 4 components (the direct call passes them so).</summary>
    public static Quaternion FromComponents(double x, double y, double z, double w) => new Quaternion((float)x, (float)y, (float)z, (float)w);

    /// <summary>A direct getter's result: the 4 components written to <paramref name="r"/>.</summary>
    public static unsafe void WriteComponents(double* r, Quaternion value)
    {
        r[0] = value.X; r[1] = value.Y; r[2] = value.Z; r[3] = value.W;
    }
}
