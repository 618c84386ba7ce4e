using System.Globalization;
using System.Runtime.CompilerServices;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary>An enum ↔ its number; reading takes what <see cref="Int64Value"/> takes.</summary>
public static class EnumValue
{
    public static bool Is<T>(IntPtr L, int idx) where T : struct, Enum => NumberValue.Is<double>(L, idx);

    /// <summary>As <see cref="Is{T}(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is<T>(IntPtr L, int idx, LuaType type) where T : struct, Enum => NumberValue.Is<double>(L, idx, type);

    public static T Check<T>(IntPtr L, int idx) where T : struct, Enum => Read<T>(L, idx);

    public static void Push<T>(IntPtr L, T value) where T : struct, Enum => lua_pushnumber(L, ToInt64(value));

    public static void Push(IntPtr L, Enum value) => lua_pushnumber(L, Convert.ToInt64(value, CultureInfo.InvariantCulture));

    /// <summary>For callers whose type parameter is unconstrained; <typeparamref name="T"/> must be an enum.</summary>
    internal static T Read<T>(IntPtr L, int idx)
    {
        long n = Int64Value.Read(L, idx);
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte v = (byte)n; return Unsafe.As<byte, T>(ref v); }
            case 2: { ushort v = (ushort)n; return Unsafe.As<ushort, T>(ref v); }
            case 4: { uint v = (uint)n; return Unsafe.As<uint, T>(ref v); }
            default: return Unsafe.As<long, T>(ref n);
        }
    }

    internal static long ToInt64<T>(T value) => Type.GetTypeCode(typeof(T)) switch
    {
        TypeCode.SByte => Unsafe.As<T, sbyte>(ref value),
        TypeCode.Byte => Unsafe.As<T, byte>(ref value),
        TypeCode.Int16 => Unsafe.As<T, short>(ref value),
        TypeCode.UInt16 => Unsafe.As<T, ushort>(ref value),
        TypeCode.Int32 => Unsafe.As<T, int>(ref value),
        TypeCode.UInt32 => Unsafe.As<T, uint>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };
}
