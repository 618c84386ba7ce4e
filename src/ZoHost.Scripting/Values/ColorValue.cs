using ZoHost.Engine;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary><see cref="Color"/> ↔ a table with the Color metatable (r, g, b and an optional a that defaults to 1).</summary>
public static class ColorValue
{
    public static bool Is(IntPtr L, int idx) => VectorTable.Read(L, idx, 1, 3, out _);

    /// <summary>As <see cref="Is(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is(IntPtr L, int idx, LuaType type) => type == LuaType.Table && Is(L, idx);

    public static Color Check(IntPtr L, int idx) =>
        VectorTable.Read(L, idx, 1, 3, out var v) ? new Color((float)v.X, (float)v.Y, (float)v.Z, (float)v.W) : throw Lua.TypeError(L, idx, "Color");

    public static void Push(IntPtr L, Color value) => VectorTable.Push(L, VectorTable.Color, 1, value.r, value.g, value.b, value.a);

    /// <summary>
    /// A setter's value: the 4 components as numbers from <paramref name="idx"/> on, as the Lua side
    /// passes a Color table's (self, r, g, b, a), or else one value read as <see cref="Check"/> reads it.
    /// </summary>
    public static Color CheckComponents(IntPtr L, int idx) =>
        lua_gettop(L) == idx + 3 && lua_type(L, idx) == LUA_TNUMBER ? FromComponents(lua_tonumber(L, idx), lua_tonumber(L, idx + 1), lua_tonumber(L, idx + 2), lua_tonumber(L, idx + 3)) : Check(L, idx);

    /// <summary>A getter's result as its 4 components, for the Lua side to make the table; returns the count.</summary>
    public static int PushComponents(IntPtr L, Color value)
    {
        lua_pushnumber(L, value.r); lua_pushnumber(L, value.g); lua_pushnumber(L, value.b); lua_pushnumber(L, value.a);
        return 4;
    }

    /// <summary>A setter's value from its 4 components (the direct call passes them so).</summary>
    public static Color FromComponents(double r, double g, double b, double a) => new Color((float)r, (float)g, (float)b, (float)a);

    /// <summary>A direct getter's result: the 4 components written to <paramref name="r"/>.</summary>
    public static unsafe void WriteComponents(double* r, Color value)
    {
        r[0] = value.r; r[1] = value.g; r[2] = value.b; r[3] = value.a;
    }
}
