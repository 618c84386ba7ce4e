using System.Numerics;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary><see cref="System.Numerics.Vector3"/> ↔ a table with the Vector3 metatable.</summary>
public static class Vector3Value
{
    public static bool Is(IntPtr L, int idx) => VectorTable.Read(L, idx, 0, 3, out _);

    /// <summary>As <see cref="Is(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is(IntPtr L, int idx, LuaType type) => type == LuaType.Table && Is(L, idx);

    public static Vector3 Check(IntPtr L, int idx) =>
        VectorTable.Read(L, idx, 0, 3, out var v) ? new Vector3((float)v.X, (float)v.Y, (float)v.Z) : throw Lua.TypeError(L, idx, "Vector3");

    public static void Push(IntPtr L, Vector3 value) => VectorTable.Push(L, VectorTable.Vector3, 0, value.X, value.Y, value.Z);

    /// <summary>
    /// A setter's value: the 3 components as numbers from <paramref name="idx"/> on, as the Lua side
    /// passes a Vector3 table's (self, x, y, z), or else one value read as <see cref="Check"/> reads it.
    /// </summary>
    public static Vector3 CheckComponents(IntPtr L, int idx) =>
        lua_gettop(L) == idx + 2 && lua_type(L, idx) == LUA_TNUMBER ? FromComponents(lua_tonumber(L, idx), lua_tonumber(L, idx + 1), lua_tonumber(L, idx + 2)) : Check(L, idx);

    /// <summary>A getter's result as its 3 components, for the Lua side to make the table; returns the count.</summary>
    public static int PushComponents(IntPtr L, Vector3 value)
    {
        lua_pushnumber(L, value.X); lua_pushnumber(L, value.Y); lua_pushnumber(L, value.Z);
        return 3;
    }

    /// <summary>A setter's value from its 3 components (the direct call passes them so).</summary>
    public static Vector3 FromComponents(double x, double y, double z) => new Vector3((float)x, (float)y, (float)z);

    /// <summary>A direct getter's result: the 3 components written to <paramref name="r"/>.</summary>
    public static unsafe void WriteComponents(double* r, Vector3 value)
    {
        r[0] = value.X; r[1] = value.Y; r[2] = value.Z;
    }
}
