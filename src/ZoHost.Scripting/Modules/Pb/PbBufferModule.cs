using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Modules.Pb;

/// <summary>
/// The "pb.buffer" Lua library: a growable byte buffer (a <see cref="ProtoWriter"/>) for writing
/// wire data by hand.
/// <list type="bullet">
/// <item><c>buffer.new(...)</c> → a buffer holding the given strings.</item>
/// <item><c>b:pack(fmt, ...)</c> → b — appends values in the formats of <see cref="ProtoPackFormat"/>.</item>
/// <item><c>b:result([i[, j]])</c> → the bytes (i, j as for string.sub); <c>b:tohex([i[, j]])</c> → their hex text.</item>
/// <item><c>b:reset(...)</c> → b — empties it, then appends the given strings; <c>b:len()</c> → the byte count.</item>
/// </list>
/// </summary>
public static unsafe class PbBufferModule
{
    public const string ClassName = "pb.buffer";

    /// <summary>Registers the buffer class on a VM; done before the open functions run.</summary>
    public static void Register(LuaState state)
    {
        state.RegisterClass<ProtoWriter>(ClassName)
            .StaticMethod("new", &New)
            .Method("pack", &Pack)
            .Method("result", &Result)
            .Method("tohex", &ToHex)
            .Method("reset", &Reset)
            .Method("len", &Len);
    }

    /// <summary>Open function: pushes the class table of the registered buffer class.</summary>
    public static int luaopen_pb_buffer(IntPtr L)
    {
        ModuleTable.PushGlobal(L, ClassName);
        if (lua_type(L, -1) != LUA_TTABLE) throw new LuaException($"{ClassName} is not registered on this Lua state");
        return 1;
    }

    /// <summary>Packs the arguments from <paramref name="firstArg"/> on, with argument errors for Lua.</summary>
    internal static void PackInto(IntPtr L, ProtoWriter writer, string fmt, int firstArg)
    {
        int n = Math.Max(lua_gettop(L) - firstArg + 1, 0);
        var args = new object?[n];
        for (int i = 0; i < n; i++) args[i] = LuaModuleValues.ReadScalar(L, firstArg + i);
        try
        {
            ProtoPackFormat.Pack(writer, fmt, args, firstArg);
        }
        catch (ProtoException e)
        {
            throw new LuaArgumentException(e.Argument ?? firstArg - 1, e.Message);
        }
    }

    static void AppendStrings(IntPtr L, ProtoWriter writer, int from)
    {
        for (int i = from; i <= lua_gettop(L); i++) writer.WriteRaw(Lua.CheckBytes(L, i));
    }

    static int New(IntPtr L)
    {
        var writer = new ProtoWriter();
        AppendStrings(L, writer, 1);
        Lua.PushObject(L, writer);
        return 1;
    }

    static int Pack(IntPtr L)
    {
        var writer = Lua.CheckObject<ProtoWriter>(L, 1);
        PackInto(L, writer, Lua.CheckString(L, 2), 3);
        lua_pushvalue(L, 1);
        return 1;
    }

    static int Result(IntPtr L)
    {
        var writer = Lua.CheckObject<ProtoWriter>(L, 1);
        var (start, count) = LuaRange.Get(L, 2, writer.Length);
        Lua.PushBytes(L, writer.WrittenSpan.Slice(start, count));
        return 1;
    }

    static int ToHex(IntPtr L)
    {
        var writer = Lua.CheckObject<ProtoWriter>(L, 1);
        var (start, count) = LuaRange.Get(L, 2, writer.Length);
        Lua.PushString(L, ProtoHex.ToHex(writer.WrittenSpan.Slice(start, count)));
        return 1;
    }

    static int Reset(IntPtr L)
    {
        var writer = Lua.CheckObject<ProtoWriter>(L, 1);
        writer.Reset();
        AppendStrings(L, writer, 2);
        lua_pushvalue(L, 1);
        return 1;
    }

    static int Len(IntPtr L)
    {
        lua_pushnumber(L, Lua.CheckObject<ProtoWriter>(L, 1).Length);
        return 1;
    }
}
