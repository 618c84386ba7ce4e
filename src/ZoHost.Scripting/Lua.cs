using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using ZoHost.Engine;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

/// <summary>
/// Reading arguments from and pushing results onto a Lua stack, for C# functions called from
/// Lua (<c>int Fn(IntPtr L)</c>). None of these raise a Lua error: the <c>Check*</c> readers
/// throw <see cref="LuaArgumentException"/>, which the trampoline turns into Lua's
/// "bad argument" error. Indices are 1-based stack slots (for instance methods, 1 is self).
/// <para>Conversions: <c>long</c> ↔ int64 userdata (numbers accepted when reading);
/// <c>byte[]</c> ↔ Lua string (all bytes kept); System.Numerics vectors, Quaternion and
/// <see cref="Color"/> ↔ tables with the Vector2/3/4, Quaternion, Color metatables; other
/// class instances ↔ userdata handles (the same object is the same userdata while Lua holds it).</para>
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
    public static bool IsNumber(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER || IsInt64(L, idx);

    public static bool IsString(IntPtr L, int idx) => lua_type(L, idx) == LUA_TSTRING;

    public static bool IsBoolean(IntPtr L, int idx) => lua_type(L, idx) == LUA_TBOOLEAN;

    public static bool IsTable(IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE;

    public static bool IsFunction(IntPtr L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;

    public static bool IsInt64(IntPtr L, int idx)
    {
        long v;
        return zh_toint64(L, idx, &v) != 0;
    }

    /// <summary>A userdata handle of a <typeparamref name="T"/>.</summary>
    public static bool IsObject<T>(IntPtr L, int idx) where T : class
    {
        int h = zh_tohandle(L, idx);
        return h > 0 && LuaState.FromHandle(L).Objects[h] is T;
    }

    /// <summary>Whether <see cref="Check{T}"/> would accept the value (nil counts for class types).</summary>
    public static bool Is<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(uint)
            || typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte)
            || typeof(T) == typeof(long) || typeof(T) == typeof(ulong) || typeof(T).IsEnum)
            return t == LUA_TNUMBER || IsInt64(L, idx);
        if (typeof(T) == typeof(bool)) return t == LUA_TBOOLEAN;
        if (typeof(T) == typeof(string) || typeof(T) == typeof(byte[])) return t == LUA_TSTRING || t == LUA_TNIL;
        if (typeof(T) == typeof(LuaFunction)) return t == LUA_TFUNCTION || t == LUA_TNIL;
        if (typeof(T) == typeof(LuaTable)) return t == LUA_TTABLE || t == LUA_TNIL;
        if (typeof(T) == typeof(Vector2)) return ReadVec(L, idx, 0, 2, out _);
        if (typeof(T) == typeof(Vector3)) return ReadVec(L, idx, 0, 3, out _);
        if (typeof(T) == typeof(Vector4) || typeof(T) == typeof(Quaternion)) return ReadVec(L, idx, 0, 4, out _);
        if (typeof(T) == typeof(Color)) return ReadVec(L, idx, 1, 3, out _);
        if (typeof(T) == typeof(object)) return true;
        if (t == LUA_TNIL) return default(T) == null;
        return ToValue(L, idx) is T;
    }

    // ---- readers ----------------------------------------------------------------------

    /// <summary>A number, numeric string or int64; anything else is an argument error.</summary>
    public static double CheckNumber(IntPtr L, int idx)
    {
        int isnum;
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum != 0) return d;
        long v;
        if (zh_toint64(L, idx, &v) != 0) return v;
        throw TypeError(L, idx, "number");
    }

    public static float CheckSingle(IntPtr L, int idx) => (float)CheckNumber(L, idx);

    /// <summary>A number truncated to int (as <c>luaL_checkinteger</c> does).</summary>
    public static int CheckInteger(IntPtr L, int idx)
    {
        int isnum;
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum != 0) return (int)(long)d;
        long v;
        if (zh_toint64(L, idx, &v) != 0) return (int)v;
        throw TypeError(L, idx, "number");
    }

    /// <summary>An int64 userdata, a number or an integer text.</summary>
    public static long CheckInt64(IntPtr L, int idx)
    {
        long v;
        if (zh_toint64(L, idx, &v) != 0) return v;
        if (lua_type(L, idx) == LUA_TNUMBER) return (long)lua_tonumber(L, idx);
        if (lua_type(L, idx) == LUA_TSTRING && long.TryParse(CheckString(L, idx), out v)) return v;
        throw TypeError(L, idx, "int64");
    }

    /// <summary>A boolean; nil and none read as false.</summary>
    public static bool CheckBoolean(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
        if (t <= LUA_TNIL) return false;
        throw TypeError(L, idx, "boolean");
    }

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
    public static T CheckObject<T>(IntPtr L, int idx) where T : class
    {
        int h = zh_tohandle(L, idx);
        if (h > 0)
        {
            var s = LuaState.FromHandle(L);
            if (s.Objects[h] is T t) return t;
            var o = s.Objects[h];
            throw new LuaArgumentException(idx, $"{s.ClassNameOf(typeof(T))} expected, got {(o == null ? "released object" : s.ClassNameOf(o.GetType()))}");
        }
        throw TypeError(L, idx, LuaState.FromHandle(L).ClassNameOf(typeof(T)));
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

    public static Vector2 CheckVector2(IntPtr L, int idx) =>
        ReadVec(L, idx, 0, 2, out var v) ? new Vector2((float)v.X, (float)v.Y) : throw TypeError(L, idx, "Vector2");

    public static Vector3 CheckVector3(IntPtr L, int idx) =>
        ReadVec(L, idx, 0, 3, out var v) ? new Vector3((float)v.X, (float)v.Y, (float)v.Z) : throw TypeError(L, idx, "Vector3");

    public static Vector4 CheckVector4(IntPtr L, int idx) =>
        ReadVec(L, idx, 0, 4, out var v) ? new Vector4((float)v.X, (float)v.Y, (float)v.Z, (float)v.W) : throw TypeError(L, idx, "Vector4");

    public static Quaternion CheckQuaternion(IntPtr L, int idx) =>
        ReadVec(L, idx, 0, 4, out var v) ? new Quaternion((float)v.X, (float)v.Y, (float)v.Z, (float)v.W) : throw TypeError(L, idx, "Quaternion");

    /// <summary>A colour table (r, g, b and an optional a that defaults to 1).</summary>
    public static Color CheckColor(IntPtr L, int idx)
    {
        if (!ReadVec(L, idx, 1, 3, out var v)) throw TypeError(L, idx, "Color");
        return new Color((float)v.X, (float)v.Y, (float)v.Z, (float)v.W);
    }

    private struct Four { public double X, Y, Z, W; }

    private static bool ReadVec(IntPtr L, int idx, int names, int need, out Four v)
    {
        v = default;
        v.W = names == 1 ? 1 : 0;
        fixed (Four* p = &v)
        {
            int n = zh_tovec(L, idx, names, names == 1 ? 4 : need, (double*)p);
            if (names == 1 && n == 3) p->W = 1;
            return n >= need;
        }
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
                case 0: return CheckVector2(L, idx);
                case 1: return CheckVector3(L, idx);
                case 2: return CheckVector4(L, idx);
                case 3: return CheckQuaternion(L, idx);
                case 4: return CheckColor(L, idx);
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
        if (typeof(T) == typeof(double)) { var v = CheckNumber(L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)CheckNumber(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = CheckInteger(L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = CheckBoolean(L, idx); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = CheckInt64(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = (uint)CheckInt64(L, idx); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { var v = (ulong)CheckInt64(L, idx); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = (short)CheckInteger(L, idx); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { var v = (ushort)CheckInteger(L, idx); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = (byte)CheckInteger(L, idx); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { var v = (sbyte)CheckInteger(L, idx); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { var v = CheckVector2(L, idx); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = CheckVector3(L, idx); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector4)) { var v = CheckVector4(L, idx); return Unsafe.As<Vector4, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { var v = CheckQuaternion(L, idx); return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(Color)) { var v = CheckColor(L, idx); return Unsafe.As<Color, T>(ref v); }
        if (typeof(T).IsEnum)
        {
            long n = (long)CheckNumber(L, idx);
            return (T)Enum.ToObject(typeof(T), n);
        }
        if (lua_type(L, idx) <= LUA_TNIL && default(T) == null) return default!;
        if (typeof(T) == typeof(string)) return (T)(object)CheckString(L, idx);
        if (typeof(T) == typeof(byte[])) return (T)(object)CheckBytes(L, idx);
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

    public static T? OptObject<T>(IntPtr L, int idx) where T : class => IsNoneOrNil(L, idx) ? null : CheckObject<T>(L, idx);

    public static LuaFunction? OptFunction(IntPtr L, int idx) => IsNoneOrNil(L, idx) ? null : CheckFunction(L, idx);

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

    public static void PushVector2(IntPtr L, Vector2 v)
    {
        double* d = stackalloc double[2] { v.X, v.Y };
        zh_pushvec(L, LuaState.FromHandle(L).ValueMetatables[0], 0, 2, d);
    }

    public static void PushVector3(IntPtr L, Vector3 v)
    {
        double* d = stackalloc double[3] { v.X, v.Y, v.Z };
        zh_pushvec(L, LuaState.FromHandle(L).ValueMetatables[1], 0, 3, d);
    }

    public static void PushVector4(IntPtr L, Vector4 v)
    {
        double* d = stackalloc double[4] { v.X, v.Y, v.Z, v.W };
        zh_pushvec(L, LuaState.FromHandle(L).ValueMetatables[2], 0, 4, d);
    }

    public static void PushQuaternion(IntPtr L, Quaternion q)
    {
        double* d = stackalloc double[4] { q.X, q.Y, q.Z, q.W };
        zh_pushvec(L, LuaState.FromHandle(L).ValueMetatables[3], 0, 4, d);
    }

    public static void PushColor(IntPtr L, Color c)
    {
        double* d = stackalloc double[4] { c.r, c.g, c.b, c.a };
        zh_pushvec(L, LuaState.FromHandle(L).ValueMetatables[4], 1, 4, d);
    }

    /// <summary>Pushes the function or table a reference stands for (null pushes nil).</summary>
    public static void PushReference(IntPtr L, LuaReference? r)
    {
        if (r == null) lua_pushnil(L);
        else r.Push(L);
    }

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
            case ulong ul: lua_pushnumber(L, ul); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case Enum e: lua_pushnumber(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Vector2 v2: PushVector2(L, v2); break;
            case Vector3 v3: PushVector3(L, v3); break;
            case Vector4 v4: PushVector4(L, v4); break;
            case Quaternion q: PushQuaternion(L, q); break;
            case Color c: PushColor(L, c); break;
            case LuaReference r: r.Push(L); break;
            default: LuaState.FromHandle(L).PushObject(L, o); break;
        }
    }

    /// <summary>Pushes a value as <typeparamref name="T"/>; numbers, booleans and strings without boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(long)) zh_pushint64(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) lua_pushnumber(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(Vector2)) PushVector2(L, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) PushVector3(L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector4)) PushVector4(L, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion)) PushQuaternion(L, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(Color)) PushColor(L, Unsafe.As<T, Color>(ref value));
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string?>(ref value));
        else if (typeof(T) == typeof(byte[])) PushBytes(L, Unsafe.As<T, byte[]?>(ref value));
        else PushValue(L, value);
    }

    // ---- errors -----------------------------------------------------------------------

    /// <summary>An argument error to throw from a callback: "bad argument #idx to 'f' (message)".</summary>
    public static LuaArgumentException ArgError(int idx, string message) => new(idx, message);

    private static LuaArgumentException TypeError(IntPtr L, int idx, string expected)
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
