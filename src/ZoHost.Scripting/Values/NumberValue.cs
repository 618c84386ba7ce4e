using System.Numerics;
using System.Runtime.CompilerServices;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary>
/// The primitive numbers that fit a Lua number (all but the 64-bit integers) ↔ Lua number.
/// Reading accepts numbers, numeric strings and int64 values; integers truncate toward zero and
/// then wrap to their width, as <c>luaL_checkinteger</c> does (-1 as ushort is 0xFFFF).
/// </summary>
public static unsafe class NumberValue
{
    /// <summary>A number or int64; numeric strings do not count, so overloads stay apart.</summary>
    public static bool Is<T>(IntPtr L, int idx) where T : INumberBase<T> => Is<T>(L, idx, Lua.TypeOf(L, idx));

    /// <summary>As <see cref="Is{T}(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is<T>(IntPtr L, int idx, LuaType type) where T : INumberBase<T> => type == LuaType.Number || type == LuaType.Userdata && Int64Value.IsExactUserdata(L, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Check<T>(IntPtr L, int idx) where T : INumberBase<T>
    {
        // lua_tonumber gives 0 for what is no number: anything else is read in one call.
        double d = lua_tonumber(L, idx);
        if (d != 0) return FromNumber<T>(d);
        return CheckZeroOrOther<T>(L, idx);
    }

    /// <summary>A Lua number as <typeparamref name="T"/>: integers truncate toward zero, then wrap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T FromNumber<T>(double d) where T : INumberBase<T> =>
        typeof(T) == typeof(double) || typeof(T) == typeof(float) ? T.CreateTruncating(d) : T.CreateTruncating((long)d);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T CheckZeroOrOther<T>(IntPtr L, int idx) where T : INumberBase<T>
    {
        int isnum;
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum != 0) return FromNumber<T>(d);
        long v;
        if (zh_toint64(L, idx, &v) != 0) return T.CreateTruncating(v);
        throw Lua.TypeError(L, idx, "number");
    }

    public static void Push<T>(IntPtr L, T value) where T : INumberBase<T> => lua_pushnumber(L, ToNumber(value));

    public static double ToNumber<T>(T value) where T : INumberBase<T> => double.CreateTruncating(value);
}
