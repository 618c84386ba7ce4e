using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using ZoHost.Engine;
using ZoHost.Scripting.Values;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

/// <summary>
/// Reading arguments from and pushing results onto a Lua stack, for C# functions called from
/// Lua (<c>int Fn(IntPtr L)</c>). None of these raise a Lua error: the <c>Check*</c> readers
/// throw <see cref="LuaArgumentException"/>, which the trampoline turns into Lua's
/// "bad argument" error. Indices are 1-based stack slots (for instance methods, 1 is self).
/// <para>Each kind of value has its one conversion in <see cref="ZoHost.Scripting.Values"/>
/// (<see cref="NumberValue"/>, <see cref="Vector2Value"/>, <see cref="ObjectValue"/>, …), which
/// the generic readers and pushers here and the generated registration units both call.</para>
/// </summary>
public static unsafe class Lua
{
    private const int StackBytes = 512;

    // ---- stack ------------------------------------------------------------------------

    /// <summary>Number of values on the stack (the argument count, at the start of a callback).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetTop(IntPtr L) => lua_gettop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaType TypeOf(IntPtr L, int idx) => (LuaType)lua_type(L, idx);

    public static bool IsNoneOrNil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    // ---- type tests (for choosing overloads) ------------------------------------------

    /// <summary>A number (or int64). Numeric strings do not count, so overloads stay apart.</summary>
    public static bool IsNumber(IntPtr L, int idx) => NumberValue.Is<double>(L, idx);

    public static bool IsString(IntPtr L, int idx) => lua_type(L, idx) == LUA_TSTRING;

    public static bool IsBoolean(IntPtr L, int idx) => BoolValue.Is(L, idx);

    public static bool IsTable(IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE;

    public static bool IsFunction(IntPtr L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;

    public static bool IsInt64(IntPtr L, int idx) => Int64Value.IsExact(L, idx);

    /// <summary>A userdata handle of a <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsObject<T>(IntPtr L, int idx) where T : class
    {
        int h = zh_tohandle(L, idx);
        return h > 0 && LuaState.FromHandle(L).Objects[h] is T;
    }

    // ---- readers ----------------------------------------------------------------------

    /// <summary>A number, numeric string or int64; anything else is an argument error.</summary>
    public static double CheckNumber(IntPtr L, int idx) => NumberValue.Check<double>(L, idx);

    public static float CheckSingle(IntPtr L, int idx) => NumberValue.Check<float>(L, idx);

    /// <summary>A number truncated to int (as <c>luaL_checkinteger</c> does).</summary>
    public static int CheckInteger(IntPtr L, int idx) => NumberValue.Check<int>(L, idx);

    /// <summary>An int64 userdata, a number or an integer text.</summary>
    public static long CheckInt64(IntPtr L, int idx) => Int64Value.Read(L, idx);

    /// <summary>A boolean; nil and none read as false.</summary>
    public static bool CheckBoolean(IntPtr L, int idx) => BoolValue.Check(L, idx);

    /// <summary>A string (numbers are converted, as Lua does); invalid UTF-8 becomes U+FFFD.</summary>
    public static string CheckString(IntPtr L, int idx)
    {
        nuint len;
        byte* p;
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) p = lua_tolstring_str(L, idx, &len);
        else if (t == LUA_TNUMBER) p = lua_tolstring(L, idx, &len);
        else throw TypeError(L, idx, "string");
        return len == 0 ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>The raw bytes of a string, zero bytes included.</summary>
    public static byte[] CheckBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p;
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) p = lua_tolstring_str(L, idx, &len);
        else if (t == LUA_TNUMBER) p = lua_tolstring(L, idx, &len);
        else throw TypeError(L, idx, "string");
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>The C# object of a userdata handle, which must be a <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckObject<T>(IntPtr L, int idx) where T : class
    {
        int h = zh_tohandle(L, idx);
        return (h > 0 ? LuaState.FromHandle(L).Objects.Get<T>(h) : null) ?? throw NotObject<T>(L, idx, h);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaArgumentException NotObject<T>(IntPtr L, int idx, int h)
    {
        var s = LuaState.FromHandle(L);
        if (h <= 0) return TypeError(L, idx, s.ClassNameOf(typeof(T)));
        var o = s.Objects[h];
        return new LuaArgumentException(idx, $"{s.ClassNameOf(typeof(T))} expected, got {(o == null ? "released object" : s.ClassNameOf(o.GetType()))}");
    }

    /// <summary>A function reference; the callee owns (and disposes) it.</summary>
    public static LuaFunction CheckFunction(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TFUNCTION) throw TypeError(L, idx, "function");
        lua_pushvalue(L, idx);
        return new LuaFunction(LuaState.FromHandle(L), luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public static LuaTable CheckTable(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw TypeError(L, idx, "table");
        lua_pushvalue(L, idx);
        return new LuaTable(LuaState.FromHandle(L), luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Reads any value: nil → null, boolean → bool, number → double, string → string,
    /// int64 → long, object handle → the object, value-type tables → Vector2/3/4, Quaternion,
    /// Color, other tables → <see cref="LuaTable"/>, functions → <see cref="LuaFunction"/>,
    /// anything else (threads, foreign userdata) → null.
    /// </summary>
    public static object? ToValue(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return CheckString(L, idx);
            case LUA_TUSERDATA:
            {
                int h = zh_tohandle(L, idx);
                if (h > 0) return LuaState.FromHandle(L).Objects[h];
                long v;
                return zh_toint64(L, idx, &v) != 0 ? v : null;
            }
            case LUA_TTABLE: return ReadTable(L, idx);
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(LuaState.FromHandle(L), luaL_ref(L, LUA_REGISTRYINDEX));
            default: return null;
        }
    }

    private static object ReadTable(IntPtr L, int idx)
    {
        var s = LuaState.FromHandle(L);
        if (lua_getmetatable(L, idx) != 0)
        {
            int kind = -1;
            for (int i = 0; i < s.ValueMetatables.Length && kind < 0; i++)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, s.ValueMetatables[i]);
                if (lua_rawequal(L, -1, -2) != 0) kind = i;
                lua_pop(L, 1);
            }
            lua_pop(L, 1);
            switch (kind)
            {
                case VectorTable.Vector2: return Vector2Value.Check(L, idx);
                case VectorTable.Vector3: return Vector3Value.Check(L, idx);
                case VectorTable.Vector4: return Vector4Value.Check(L, idx);
                case VectorTable.Quaternion: return QuaternionValue.Check(L, idx);
                case VectorTable.Color: return ColorValue.Check(L, idx);
            }
        }
        lua_pushvalue(L, idx);
        return new LuaTable(s, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Reads a value as <typeparamref name="T"/> without boxing for numbers, booleans, strings,
    /// byte strings and the value types; class types accept nil (→ null).
    /// </summary>
    public static T Check<T>(IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double)) { var v = NumberValue.Check<double>(L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = NumberValue.Check<float>(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = NumberValue.Check<int>(L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = BoolValue.Check(L, idx); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = Int64Value.Check<long>(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = NumberValue.Check<uint>(L, idx); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { var v = Int64Value.Check<ulong>(L, idx); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = NumberValue.Check<short>(L, idx); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { var v = NumberValue.Check<ushort>(L, idx); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = NumberValue.Check<byte>(L, idx); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { var v = NumberValue.Check<sbyte>(L, idx); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { var v = Vector2Value.Check(L, idx); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = Vector3Value.Check(L, idx); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector4)) { var v = Vector4Value.Check(L, idx); return Unsafe.As<Vector4, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { var v = QuaternionValue.Check(L, idx); return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(Color)) { var v = ColorValue.Check(L, idx); return Unsafe.As<Color, T>(ref v); }
        if (typeof(T).IsEnum) return EnumValue.Read<T>(L, idx);
        if (lua_type(L, idx) <= LUA_TNIL && default(T) == null) return default!;
        if (typeof(T) == typeof(string)) return (T)(object)CheckString(L, idx);
        if (typeof(T) == typeof(byte[])) return (T)(object)BytesValue.Check(L, idx)!;
        if (typeof(T) == typeof(LuaFunction)) return (T)(object)CheckFunction(L, idx);
        if (typeof(T) == typeof(LuaTable)) return (T)(object)CheckTable(L, idx);
        var o = ToValue(L, idx);
        if (o is T t) return t;
        (o as IDisposable)?.Dispose();
        throw TypeError(L, idx, LuaState.FromHandle(L).ClassNameOf(typeof(T)));
    }

    // ---- optional readers -------------------------------------------------------------

    public static double OptNumber(IntPtr L, int idx, double fallback) => IsNoneOrNil(L, idx) ? fallback : CheckNumber(L, idx);

    public static int OptInteger(IntPtr L, int idx, int fallback) => IsNoneOrNil(L, idx) ? fallback : CheckInteger(L, idx);

    public static bool OptBoolean(IntPtr L, int idx, bool fallback) => IsNoneOrNil(L, idx) ? fallback : CheckBoolean(L, idx);

    public static string? OptString(IntPtr L, int idx, string? fallback) => IsNoneOrNil(L, idx) ? fallback : CheckString(L, idx);

    // ---- pushers ----------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(IntPtr L) => lua_pushnil(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double n) => lua_pushnumber(L, n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    public static void PushInt64(IntPtr L, long v) => zh_pushint64(L, v);

    /// <summary>Pushes a string as UTF-8 (null pushes nil); short strings allocate nothing.</summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s == null) lua_pushnil(L);
        else PushString(L, s.AsSpan());
    }

    public static void PushString(IntPtr L, ReadOnlySpan<char> s)
    {
        int max = s.Length * 3;
        if (max <= StackBytes)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(s.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>Pushes raw bytes as a Lua string (zero bytes kept); null pushes nil.</summary>
    public static void PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes == null) lua_pushnil(L);
        else PushBytes(L, bytes.AsSpan());
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Pushes a C# object as a userdata handle of its class (null pushes nil).</summary>
    public static void PushObject(IntPtr L, object? o)
    {
        if (o == null) lua_pushnil(L);
        else LuaState.FromHandle(L).PushObject(L, o);
    }

    /// <summary>Pushes the function or table a reference stands for (null pushes nil).</summary>
    public static void PushReference(IntPtr L, LuaReference? r) => FunctionValue.Push(L, r);

    /// <summary>Pushes any value by its run-time type (see the class remarks); boxes value types.</summary>
    public static void PushValue(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); break;
            case string s: PushString(L, s); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int i: lua_pushnumber(L, i); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case long l: zh_pushint64(L, l); break;
            case uint u: lua_pushnumber(L, u); break;
            case short sh: lua_pushnumber(L, sh); break;
            case ushort us: lua_pushnumber(L, us); break;
            case byte by: lua_pushnumber(L, by); break;
            case sbyte sb: lua_pushnumber(L, sb); break;
            case ulong ul: Int64Value.Push(L, ul); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case Enum e: EnumValue.Push(L, e); break;
            case Vector2 v2: Vector2Value.Push(L, v2); break;
            case Vector3 v3: Vector3Value.Push(L, v3); break;
            case Vector4 v4: Vector4Value.Push(L, v4); break;
            case Quaternion q: QuaternionValue.Push(L, q); break;
            case Color c: ColorValue.Push(L, c); break;
            case LuaReference r: r.Push(L); break;
            default: LuaState.FromHandle(L).PushObject(L, o); break;
        }
    }

    /// <summary>Pushes a value as <typeparamref name="T"/>; numbers, booleans and strings without boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) NumberValue.Push(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) NumberValue.Push(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) NumberValue.Push(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool)) BoolValue.Push(L, Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(long)) Int64Value.Push(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(ulong)) Int64Value.Push(L, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(uint)) NumberValue.Push(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) NumberValue.Push(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) NumberValue.Push(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) NumberValue.Push(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(Vector2)) Vector2Value.Push(L, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) Vector3Value.Push(L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector4)) Vector4Value.Push(L, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion)) QuaternionValue.Push(L, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(Color)) ColorValue.Push(L, Unsafe.As<T, Color>(ref value));
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string?>(ref value));
        else if (typeof(T) == typeof(byte[])) PushBytes(L, Unsafe.As<T, byte[]?>(ref value));
        else PushValue(L, value);
    }

    // ---- errors -----------------------------------------------------------------------

    /// <summary>An argument error to throw from a callback: "bad argument #idx to 'f' (message)".</summary>
    public static LuaArgumentException ArgError(int idx, string message) => new(idx, message);

    internal static LuaArgumentException TypeError(IntPtr L, int idx, string expected)
    {
        var t = lua_type(L, idx);
        string got = t == LUA_TNONE ? "no value" : TypeName(t);
        return new LuaArgumentException(idx, $"{expected} expected, got {got}");
    }

    internal static string TypeName(int t) => t switch
    {
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA or LUA_TUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TTHREAD => "thread",
        _ => "no value",
    };

    /// <summary>The value as text for messages: strings and numbers as they are, else its type.</summary>
    internal static string ToDisplayString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t == LUA_TSTRING || t == LUA_TNUMBER ? CheckString(L, idx) : $"({TypeName(t)})";
    }

    internal static byte[] NulTerminated(string s)
    {
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }
}
