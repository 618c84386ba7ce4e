using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Modules;

/// <summary>
/// The "struct" Lua library: <c>struct.pack(fmt, ...)</c> → byte string,
/// <c>struct.unpack(fmt, s[, pos])</c> → the values, then the position after them, and
/// <c>struct.size(fmt)</c>. The format language is <see cref="StructCodec"/>'s. Like the classic
/// library on Lua 5.1 it also sets the global <c>struct</c>.
/// </summary>
public static unsafe class StructModule
{
    /// <summary>Open function: pushes the library table.</summary>
    public static int luaopen_struct(IntPtr L)
    {
        lua_createtable(L, 0, 3);
        ModuleTable.SetFunction(L, "pack", &Pack);
        ModuleTable.SetFunction(L, "unpack", &Unpack);
        ModuleTable.SetFunction(L, "size", &Size);
        Lua.PushString(L, "struct");
        lua_pushvalue(L, -2);
        lua_rawset(L, LUA_GLOBALSINDEX);
        return 1;
    }

    static int Pack(IntPtr L)
    {
        string fmt = Lua.CheckString(L, 1);
        int n = lua_gettop(L) - 1;
        var args = n <= 0 ? [] : new object?[n];
        for (int i = 0; i < n; i++) args[i] = LuaModuleValues.ReadScalar(L, i + 2);
        byte[] packed;
        try
        {
            packed = StructCodec.Pack(fmt, args);
        }
        catch (StructException e)
        {
            throw new LuaArgumentException(e.Argument, e.Problem);
        }
        Lua.PushBytes(L, packed);
        return 1;
    }

    static int Unpack(IntPtr L)
    {
        string fmt = Lua.CheckString(L, 1);
        byte[] data = Lua.CheckBytes(L, 2);
        double start = Lua.OptNumber(L, 3, 1);
        (List<object> Values, long Next) result;
        try
        {
            result = StructCodec.Unpack(fmt, data, (long)start);
        }
        catch (StructException e)
        {
            throw new LuaArgumentException(e.Argument, e.Problem);
        }
        if (lua_checkstack(L, result.Values.Count + 1) == 0) throw new LuaException("struct.unpack: too many results");
        foreach (var value in result.Values) LuaModuleValues.Push(L, value);
        lua_pushnumber(L, result.Next);
        return result.Values.Count + 1;
    }

    static int Size(IntPtr L)
    {
        string fmt = Lua.CheckString(L, 1);
        try
        {
            lua_pushnumber(L, StructCodec.Size(fmt));
        }
        catch (StructException e)
        {
            throw new LuaArgumentException(e.Argument, e.Problem);
        }
        return 1;
    }
}
