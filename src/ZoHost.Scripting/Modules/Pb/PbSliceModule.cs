using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Modules.Pb;

/// <summary>
/// The "pb.slice" Lua library: a read position over wire data (a <see cref="ProtoSlice"/>) for
/// reading it by hand.
/// <list type="bullet">
/// <item><c>slice.new(data[, i[, j]])</c> → a slice over the bytes i..j of data.</item>
/// <item><c>s:unpack(fmt, ...)</c> → values in the formats of <see cref="ProtoPackFormat"/>; none past the end.</item>
/// <item><c>s:enter()</c> → s — narrows to the length-delimited item at the position; <c>s:leave()</c> → s, back after it.</item>
/// <item><c>s:level()</c> → nesting depth; <c>s:pos()</c> → 1-based position of the next byte in data; <c>s:len()</c> → bytes left.</item>
/// <item><c>s:result()</c> → the bytes left; <c>s:tohex()</c> → their hex text.</item>
/// </list>
/// </summary>
public static unsafe class PbSliceModule
{
    public const string ClassName = "pb.slice";

    public static void Register(LuaState state)
    {
        state.RegisterClass<ProtoSlice>(ClassName)
            .StaticMethod("new", &New)
            .Method("unpack", &Unpack)
            .Method("enter", &Enter)
            .Method("leave", &Leave)
            .Method("level", &Level)
            .Method("pos", &Pos)
            .Method("len", &Len)
            .Method("result", &Result)
            .Method("tohex", &ToHex);
    }

    /// <summary>Open function: pushes the class table of the registered slice class.</summary>
    public static int luaopen_pb_slice(IntPtr L)
    {
        ModuleTable.PushGlobal(L, ClassName);
        if (lua_type(L, -1) != LUA_TTABLE) throw new LuaException($"{ClassName} is not registered on this Lua state");
        return 1;
    }

    /// <summary>
    /// Unpacks with the format at argument <paramref name="fmtArg"/> and pushes the values; data
    /// errors are blamed on argument <paramref name="dataArg"/>.
    /// </summary>
    internal static int UnpackFrom(IntPtr L, ProtoReader reader, int fmtArg, int dataArg)
    {
        string fmt = Lua.CheckString(L, fmtArg);
        int n = Math.Max(lua_gettop(L) - fmtArg, 0);
        var args = new object?[n];
        for (int i = 0; i < n; i++) args[i] = LuaModuleValues.ReadScalar(L, fmtArg + 1 + i);
        List<object> values;
        int before = reader.Position;
        try
        {
            values = ProtoPackFormat.Unpack(reader, fmt, args, fmtArg + 1);
        }
        catch (ProtoException e)
        {
            // A failed read leaves the position where it was.
            reader.Position = before;
            throw new LuaArgumentException(e.Argument ?? dataArg, e.Message);
        }
        if (lua_checkstack(L, values.Count) == 0) throw new LuaException("unpack: too many results");
        foreach (var value in values) LuaModuleValues.Push(L, value);
        return values.Count;
    }

    static int New(IntPtr L)
    {
        byte[] data = Lua.CheckBytes(L, 1);
        var (start, count) = LuaRange.Get(L, 2, data.Length);
        Lua.PushObject(L, new ProtoSlice(data, start, start + count));
        return 1;
    }

    // The data is self's; the format is blamed, since "bad self" would read as a wrong object.
    static int Unpack(IntPtr L) => UnpackFrom(L, Lua.CheckObject<ProtoSlice>(L, 1).Current, 2, 2);

    static int Enter(IntPtr L)
    {
        var slice = Lua.CheckObject<ProtoSlice>(L, 1);
        try
        {
            slice.Enter();
        }
        catch (ProtoException e)
        {
            throw new LuaArgumentException(1, e.Message);
        }
        lua_pushvalue(L, 1);
        return 1;
    }

    static int Leave(IntPtr L)
    {
        if (!Lua.CheckObject<ProtoSlice>(L, 1).Leave()) throw new LuaArgumentException(1, "not inside an entered item");
        lua_pushvalue(L, 1);
        return 1;
    }

    static int Level(IntPtr L)
    {
        lua_pushnumber(L, Lua.CheckObject<ProtoSlice>(L, 1).Level);
        return 1;
    }

    static int Pos(IntPtr L)
    {
        lua_pushnumber(L, Lua.CheckObject<ProtoSlice>(L, 1).Current.Position + 1);
        return 1;
    }

    static int Len(IntPtr L)
    {
        lua_pushnumber(L, Lua.CheckObject<ProtoSlice>(L, 1).Current.Remaining);
        return 1;
    }

    static int Result(IntPtr L)
    {
        Lua.PushBytes(L, Lua.CheckObject<ProtoSlice>(L, 1).Rest);
        return 1;
    }

    static int ToHex(IntPtr L)
    {
        Lua.PushString(L, ProtoHex.ToHex(Lua.CheckObject<ProtoSlice>(L, 1).Rest));
        return 1;
    }
}
