using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary>
/// <c>byte[]</c> → a byte-array object: a handle over the array itself (no copy), so a script
/// sees what the host changes in place and can hand the same array back. <c>b.Length</c> and
/// <c>#b</c> give its length, <c>b[1]</c> … <c>b[b.Length]</c> its bytes (1-based, as arrays
/// crossing as sequences are; outside that range reads nil), <c>b[i] = v</c> sets one byte
/// (cut to 8 bits as a byte field is), and <c>b:ToLuaString()</c> copies it into a Lua string.
/// Members taking bytes read such an object or a Lua string (<see cref="BytesValue"/>).
/// Only the host members marked <see cref="LuaByteArrayAttribute"/> return one; other
/// <c>byte[]</c> results stay Lua strings.
/// </summary>
public static unsafe class ByteArrayValue
{
    internal const string ClassName = "ByteArray";
    private const string ToLuaStringName = "ToLuaString";

    /// <summary>A byte-array object (or nil).</summary>
    public static bool Is(IntPtr L, int idx) => Is(L, idx, Lua.TypeOf(L, idx));

    /// <summary>As <see cref="Is(IntPtr, int)"/> for a value of the given type, read once by a caller testing several kinds.</summary>
    public static bool Is(IntPtr L, int idx, LuaType type) => type <= LuaType.Nil || type == LuaType.Userdata && Lua.IsObject<byte[]>(L, idx);

    /// <summary>The array itself behind a byte-array object; nil is null.</summary>
    public static byte[]? Check(IntPtr L, int idx) => Lua.IsNoneOrNil(L, idx) ? null : Lua.CheckObject<byte[]>(L, idx);

    public static void Push(IntPtr L, byte[]? value) => Lua.PushObject(L, value);

    /// <summary>The array behind a byte-array object at <paramref name="idx"/>, or null for any other value.</summary>
    internal static byte[]? Find(IntPtr L, int idx)
    {
        int h = zh_tohandle(L, idx);
        return h > 0 ? LuaState.FromHandle(L).Objects[h] as byte[] : null;
    }

    /// <summary>Gives arrays their metatable in a new VM: indexing and length instead of class members.</summary>
    internal static void Register(LuaState state)
    {
        var cls = state.RegisterClass(typeof(byte[]), ClassName, global: false);
        var L = state.Handle;
        using var scope = new LuaStackScope(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.MetatableRef);
        Set(L, "__index", &Index);
        Set(L, "__newindex", &NewIndex);
        Set(L, "__len", &Length);
        Set(L, ToLuaStringName, &ToLuaString);
    }

    private static void Set(IntPtr L, string name, delegate*<IntPtr, int> fn)
    {
        Lua.PushString(L, name);
        LuaState.PushFunction(L, fn);
        lua_rawset(L, -3);
    }

    private static byte[] Self(IntPtr L) => Find(L, 1) ?? throw Lua.TypeError(L, 1, ClassName);

    private static int Index(IntPtr L)
    {
        var bytes = Self(L);
        switch (lua_type(L, 2))
        {
            case LUA_TNUMBER:
                double i = lua_tonumber(L, 2);
                if (i >= 1 && i <= bytes.Length && i == Math.Floor(i)) lua_pushnumber(L, bytes[(int)i - 1]);
                else lua_pushnil(L);
                return 1;
            case LUA_TSTRING:
                string key = Lua.CheckString(L, 2);
                if (key == "Length") lua_pushnumber(L, bytes.Length);
                else if (key == ToLuaStringName)
                {
                    lua_getmetatable(L, 1);
                    Lua.PushString(L, ToLuaStringName);
                    lua_rawget(L, -2);
                }
                else lua_pushnil(L);
                return 1;
            default:
                lua_pushnil(L);
                return 1;
        }
    }

    private static int NewIndex(IntPtr L)
    {
        var bytes = Self(L);
        if (lua_type(L, 2) != LUA_TNUMBER)
            throw Lua.ArgError(2, $"{ClassName}: only its bytes can be set, by index 1 to {bytes.Length}; got the key {Lua.ToDisplayString(L, 2)}");
        double i = lua_tonumber(L, 2);
        if (!(i >= 1 && i <= bytes.Length && i == Math.Floor(i)))
            throw Lua.ArgError(2, $"{ClassName}: index {Lua.ToDisplayString(L, 2)} is outside 1 to {bytes.Length}");
        bytes[(int)i - 1] = NumberValue.Check<byte>(L, 3);
        return 0;
    }

    private static int Length(IntPtr L)
    {
        lua_pushnumber(L, Self(L).Length);
        return 1;
    }

    private static int ToLuaString(IntPtr L)
    {
        Lua.PushBytes(L, Self(L));
        return 1;
    }
}
