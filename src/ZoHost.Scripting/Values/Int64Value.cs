using System.Numerics;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary>
/// <c>long</c> and <c>ulong</c> ↔ the int64 userdata, kept exact; reading also accepts a number
/// or an integer text. <c>ulong</c> crosses as the same 64 bits.
/// </summary>
public static unsafe class Int64Value
{
    /// <summary>A number or int64, as for the other numbers.</summary>
    public static bool Is<T>(IntPtr L, int idx) where T : IBinaryInteger<T> => NumberValue.Is<double>(L, idx);

    /// <summary>As <see cref="Is{T}(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is<T>(IntPtr L, int idx, LuaType type) where T : IBinaryInteger<T> => NumberValue.Is<double>(L, idx, type);

    /// <summary>An int64 userdata itself.</summary>
    public static bool IsExact(IntPtr L, int idx)
    {
        long v;
        return zh_toint64(L, idx, &v) != 0;
    }

    /// <summary>
    /// As <see cref="IsExact"/> for a value known to be a full userdata: its size (that of one
    /// long) is tested first, which turns object handles away in one call.
    /// </summary>
    internal static bool IsExactUserdata(IntPtr L, int idx) => lua_objlen(L, idx) == sizeof(long) && IsExact(L, idx);

    public static T Check<T>(IntPtr L, int idx) where T : IBinaryInteger<T> => T.CreateTruncating(Read(L, idx));

    public static void Push<T>(IntPtr L, T value) where T : IBinaryInteger<T> => zh_pushint64(L, long.CreateTruncating(value));

    internal static long Read(IntPtr L, int idx)
    {
        long v;
        if (zh_toint64(L, idx, &v) != 0) return v;
        if (lua_type(L, idx) == LUA_TNUMBER) return (long)lua_tonumber(L, idx);
        if (lua_type(L, idx) == LUA_TSTRING && long.TryParse(Lua.CheckString(L, idx), out v)) return v;
        throw Lua.TypeError(L, idx, "int64");
    }
}
