using System.Numerics;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary><see cref="System.Numerics.Vector4"/> ↔ a table with the Vector4 metatable.</summary>
public static class Vector4Value
{
    public static bool Is(IntPtr L, int idx) => VectorTable.Read(L, idx, 0, 4, out _);

    /// <summary>As <see cref="Is(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is(IntPtr L, int idx, LuaType type) => type == LuaType.Table && Is(L, idx);

    public static Vector4 Check(IntPtr L, int idx) =>
        VectorTable.Read(L, idx, 0, 4, out var v) ? new Vector4((float)v.X, (float)v.Y, (float)v.Z, (float)v.W) : throw Lua.TypeError(L, idx, "Vector4");

    public static void Push(IntPtr L, Vector4 value) => VectorTable.Push(L, VectorTable.Vector4, 0, value.X, value.Y, value.Z, value.W);

    /// <summary>
    /// A setter's value: the 4 components as numbers from <paramref name="idx"/> on, as the Lua side
    /// passes a Vector4 table's (self, x, y, z, w), or else one value read as <see cref="Check"/> reads it.
    /// </summary>
    public static Vector4 CheckComponents(IntPtr L, int idx) =>
        lua_gettop(L) == idx + 3 && lua_type(L, idx) == LUA_TNUMBER ? FromComponents(lua_tonumber(L, idx), lua_tonumber(L, idx + 1), lua_tonumber(L, idx + 2), lua_tonumber(L, idx + 3)) : Check(L, idx);

    /// <summary>A getter's result as its 4 components, for the Lua side to make the table; returns the count.</summary>
    public static int PushComponents(IntPtr L, Vector4 value)
    {
        lua_pushnumber(L, value.X); lua_pushnumber(L, value.Y); lua_pushnumber(L, value.Z); lua_pushnumber(L, value.W);
        return 4;
    }

    /// <summary>A setter's value from its 4 components (the direct call passes them so).</summary>
    public static Vector4 FromComponents(double x, double y, double z, double w) => new Vector4((float)x, (float)y, (float)z, (float)w);

    /// <summary>A direct getter's result: the 4 components written to <paramref name="r"/>.</summary>
    public static unsafe void WriteComponents(double* r, Vector4 value)
    {
        r[0] = value.X; r[1] = value.Y; r[2] = value.Z; r[3] = value.W;
    }
}
