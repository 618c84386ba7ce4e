using System.Text.Unicode;
using ZoHost.Scripting.Modules.Pb;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Modules;

/// <summary>
/// Moves values between the Lua stack and the neutral value model of the module cores: strings
/// as raw bytes, numbers as doubles, int64 userdata as <c>long</c>, tables as dictionaries keyed
/// by text, integer and boolean keys. Only calls that cannot raise are used, so this runs inside
/// callbacks.
/// </summary>
internal static unsafe class LuaModuleValues
{
    /// <summary>Tables nested deeper than this are refused rather than recursed into.</summary>
    const int MaxDepth = 100;

    /// <summary>2^53: integers up to this size are exact as Lua numbers.</summary>
    const long ExactNumberLimit = 1L << 53;

    /// <summary>A scalar argument: tables and functions become <see cref="LuaOpaque"/>.</summary>
    public static object? ReadScalar(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return Lua.CheckBytes(L, idx);
            case LUA_TUSERDATA:
            {
                long v;
                if (zh_toint64(L, idx, &v) != 0) return v;
                int h = zh_tohandle(L, idx);
                return h > 0 ? LuaState.FromHandle(L).Objects[h] : new LuaOpaque("userdata");
            }
            case var t: return new LuaOpaque(Lua.TypeName(t));
        }
    }

    /// <summary>Any value, tables read deeply (a table reached twice gives the same dictionary).</summary>
    public static object? Read(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return ReadScalar(L, idx);
        return ReadTable(L, Absolute(L, idx), [], 0);
    }

    static Dictionary<object, object?> ReadTable(IntPtr L, int idx, Dictionary<IntPtr, Dictionary<object, object?>> seen, int depth)
    {
        var ptr = (IntPtr)lua_topointer(L, idx);
        if (seen.TryGetValue(ptr, out var known)) return known;
        if (depth > MaxDepth) throw new ProtoException($"tables nested deeper than {MaxDepth} levels");
        if (lua_checkstack(L, 4) == 0) throw new ProtoException("Lua stack overflow while reading a table");
        var table = new Dictionary<object, object?>(ProtoKeyComparer.Instance);
        seen[ptr] = table;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            var key = ReadKey(L, -2);
            if (key is not null)
            {
                table[key] = lua_type(L, -1) == LUA_TTABLE
                    ? ReadTable(L, lua_gettop(L), seen, depth + 1)
                    : ReadScalar(L, -1);
            }
            lua_pop(L, 1);
        }
        return table;
    }

    // Text keys become strings (field names), except bytes that are not UTF-8, which stay bytes
    // so nothing is lost; integral number keys become long; other keys are not representable.
    static object? ReadKey(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
            {
                nuint len;
                byte* p = lua_tolstring_str(L, idx, &len);
                var span = new ReadOnlySpan<byte>(p, checked((int)len));
                return Utf8.IsValid(span) ? System.Text.Encoding.UTF8.GetString(span) : span.ToArray();
            }
            case LUA_TNUMBER:
            {
                double d = lua_tonumber(L, idx);
                return Math.Floor(d) == d && Math.Abs(d) < 9.2e18 ? (object)(long)d : d;
            }
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            default: return null;
        }
    }

    /// <summary>
    /// Pushes a neutral value: 64-bit integers as numbers when exact, else as int64 userdata
    /// (unsigned values above 2^63 keep their bit pattern); dictionaries and lists as new tables.
    /// </summary>
    public static void Push(IntPtr L, object? value, int depth = 0)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case double d: lua_pushnumber(L, d); break;
            case long l: PushInteger(L, l); break;
            case ulong u:
                if (u <= ExactNumberLimit) lua_pushnumber(L, u);
                else Lua.PushInt64(L, unchecked((long)u));
                break;
            case byte[] bytes: Lua.PushBytes(L, bytes); break;
            case string s: Lua.PushString(L, s); break;
            case Dictionary<object, object?> table:
                Reserve(L, depth);
                lua_createtable(L, 0, table.Count);
                SetFields(L, table, depth);
                break;
            case List<object?> list:
                Reserve(L, depth);
                lua_createtable(L, list.Count, 0);
                for (int i = 0; i < list.Count; i++)
                {
                    Push(L, list[i], depth + 1);
                    lua_rawseti(L, -2, i + 1);
                }
                break;
            default: Lua.PushValue(L, value); break;
        }
    }

    /// <summary>Sets the entries of <paramref name="table"/> into the Lua table on top of the stack.</summary>
    public static void SetFields(IntPtr L, Dictionary<object, object?> table, int depth = 0)
    {
        foreach (var (k, v) in table)
        {
            Push(L, k, depth + 1);
            Push(L, v, depth + 1);
            lua_rawset(L, -3);
        }
    }

    public static void PushInteger(IntPtr L, long value)
    {
        if (value >= -ExactNumberLimit && value <= ExactNumberLimit) lua_pushnumber(L, value);
        else Lua.PushInt64(L, value);
    }

    static void Reserve(IntPtr L, int depth)
    {
        if (depth > MaxDepth + 4 || lua_checkstack(L, 4) == 0) throw new ProtoException("value nested too deeply to push");
    }

    static int Absolute(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
}
