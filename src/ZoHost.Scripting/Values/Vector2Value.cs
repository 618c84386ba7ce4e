using System.Numerics;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary><see cref="System.Numerics.Vector2"/> ↔ a table with the Vector2 metatable.</summary>
public static class Vector2Value
{
    public static bool Is(IntPtr L, int idx) => VectorTable.Read(L, idx, 0, 2, out _);

    /// <summary>As <see cref="Is(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is(IntPtr L, int idx, LuaType type) => type == LuaType.Table && Is(L, idx);

    public static Vector2 Check(IntPtr L, int idx) =>
        VectorTable.Read(L, idx, 0, 2, out var v) ? new Vector2((float)v.X, (float)v.Y) : throw Lua.TypeError(L, idx, "Vector2");

    public static void Push(IntPtr L, Vector2 value) => VectorTable.Push(L, VectorTable.Vector2, 0, value.X, value.Y);

    /// <summary>
    /// A setter's value: the 2 components as numbers from <paramref name="idx"/> on, as the Lua side
    /// passes a Vector2 table's (self, x, y), or else one value read as <see cref="Check"/> reads it.
    /// </summary>
    public static Vector2 CheckComponents(IntPtr L, int idx) =>
        lua_gettop(L) == idx + 1 && lua_type(L, idx) == LUA_TNUMBER ? FromComponents(lua_tonumber(L, idx), lua_tonumber(L, idx + 1)) : Check(L, idx);

    /// <summary>A getter's result as its 2 components, for the Lua side to make the table; returns the count.</summary>
    public static int PushComponents(IntPtr L, Vector2 value)
    {
        lua_pushnumber(L, value.X); lua_pushnumber(L, value.Y);
        return 2;
    }

    /// <summary>A setter's value from its 2 components (the direct call passes them so).</summary>
    public static Vector2 FromComponents(double x, double y) => new Vector2((float)x, (float)y);

    /// <summary>A direct getter's result: the 2 components written to <paramref name="r"/>.</summary>
    public static unsafe void WriteComponents(double* r, Vector2 value)
    {
        r[0] = value.X; r[1] = value.Y;
    }
}
