using System.Runtime.CompilerServices;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Modules.Pb;

/// <summary>
/// The "pb" Lua library over <see cref="ProtoSchema"/>, one schema per VM:
/// <list type="bullet">
/// <item><c>pb.load(data)</c> → true, byte count | false, message — adds the types of a serialized FileDescriptorSet (<c>protoc -o</c>); <c>pb.loadfile(path)</c> the same from a file.</item>
/// <item><c>pb.encode(type, table[, buffer])</c> → bytes (or the buffer, appended to).</item>
/// <item><c>pb.decode(type, data[, table])</c> → table (filled into the given one).</item>
/// <item><c>pb.clear([type])</c> — drops one type or all.</item>
/// <item><c>pb.type(name)</c> → full name, base name, "message" | "enum" | "map"; <c>pb.types()</c> iterates them.</item>
/// <item><c>pb.field(type, name)</c> → name, number, type, default, label; <c>pb.fields(type)</c> iterates them.</item>
/// <item><c>pb.enum(type, nameOrNumber)</c> → the number or the name.</item>
/// <item><c>pb.pack(fmt, ...)</c> → bytes, <c>pb.unpack(data, fmt, ...)</c> → values (formats of <see cref="ProtoPackFormat"/>).</item>
/// <item><c>pb.tohex(s[, i[, j]])</c>, <c>pb.fromhex(text)</c>.</item>
/// </list>
/// Type names may be given with or without the leading dot. Enums decode as names (numbers when
/// unknown) and encode from names or numbers. 64-bit values come as numbers when exact
/// (|v| ≤ 2^53), otherwise as int64 userdata (uint64 values above 2^63 keep their bit pattern);
/// numbers, int64 userdata and decimal or 0x text are accepted when encoding.
/// </summary>
public static unsafe class PbModule
{
    static readonly ConditionalWeakTable<LuaState, ProtoSchema> Schemas = new();

    /// <summary>The schema of a VM (created on first use).</summary>
    public static ProtoSchema SchemaOf(LuaState state) => Schemas.GetValue(state, _ => new ProtoSchema());

    static ProtoSchema Schema(IntPtr L) => SchemaOf(LuaState.FromHandle(L));

    /// <summary>
    /// Open function: fills and pushes the library table. The global <c>pb</c> made by the
    /// registration of the buffer and slice classes is that same table, so <c>pb.buffer</c>
    /// and <c>pb.slice</c> are reachable from it.
    /// </summary>
    public static int luaopen_pb(IntPtr L)
    {
        ModuleTable.PushGlobal(L, "pb");
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 16);
        }
        ModuleTable.SetFunction(L, "load", &Load);
        ModuleTable.SetFunction(L, "loadfile", &LoadFile);
        ModuleTable.SetFunction(L, "encode", &Encode);
        ModuleTable.SetFunction(L, "decode", &Decode);
        ModuleTable.SetFunction(L, "clear", &Clear);
        ModuleTable.SetFunction(L, "type", &Type);
        ModuleTable.SetFunction(L, "types", &Types);
        ModuleTable.SetFunction(L, "field", &Field);
        ModuleTable.SetFunction(L, "fields", &Fields);
        ModuleTable.SetFunction(L, "enum", &Enum);
        ModuleTable.SetFunction(L, "pack", &Pack);
        ModuleTable.SetFunction(L, "unpack", &Unpack);
        ModuleTable.SetFunction(L, "tohex", &ToHex);
        ModuleTable.SetFunction(L, "fromhex", &FromHex);
        return 1;
    }

    static int Load(IntPtr L) => LoadBytes(L, Lua.CheckBytes(L, 1));

    static int LoadFile(IntPtr L)
    {
        string path = Lua.CheckString(L, 1);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lua_pushboolean(L, 0);
            Lua.PushString(L, $"cannot read descriptor set '{path}': {e.Message}");
            return 2;
        }
        return LoadBytes(L, data);
    }

    static int LoadBytes(IntPtr L, byte[] data)
    {
        try
        {
            Schema(L).Load(data);
        }
        catch (ProtoException e)
        {
            lua_pushboolean(L, 0);
            Lua.PushString(L, "bad descriptor set: " + e.Message);
            return 2;
        }
        lua_pushboolean(L, 1);
        lua_pushnumber(L, data.Length);
        return 2;
    }

    static ProtoMessageType CheckMessageType(IntPtr L, int idx)
    {
        string name = Lua.CheckString(L, idx);
        return Schema(L).FindType(name) as ProtoMessageType
            ?? throw new LuaArgumentException(idx, $"message type '{name}' is not loaded");
    }

    static int Encode(IntPtr L)
    {
        var type = CheckMessageType(L, 1);
        if (lua_type(L, 2) != LUA_TTABLE) throw new LuaArgumentException(2, $"table expected, got {Lua.TypeName(lua_type(L, 2))}");
        var buffer = Lua.IsNoneOrNil(L, 3) ? null : Lua.CheckObject<ProtoWriter>(L, 3);
        var writer = buffer ?? new ProtoWriter();
        try
        {
            var message = (Dictionary<object, object?>)LuaModuleValues.Read(L, 2)!;
            Schema(L).Encode(type, message, writer);
        }
        catch (ProtoException e)
        {
            throw new LuaArgumentException(2, e.Message);
        }
        if (buffer is null) Lua.PushBytes(L, writer.WrittenSpan);
        else lua_pushvalue(L, 3);
        return 1;
    }

    static int Decode(IntPtr L)
    {
        var type = CheckMessageType(L, 1);
        byte[] data = Lua.CheckBytes(L, 2);
        bool into = lua_type(L, 3) == LUA_TTABLE;
        if (!into && !Lua.IsNoneOrNil(L, 3)) throw new LuaArgumentException(3, $"table expected, got {Lua.TypeName(lua_type(L, 3))}");
        Dictionary<object, object?> message;
        try
        {
            message = Schema(L).Decode(type, data, 0, data.Length);
        }
        catch (ProtoException e)
        {
            throw new LuaArgumentException(2, e.Message);
        }
        if (into)
        {
            lua_pushvalue(L, 3);
            LuaModuleValues.SetFields(L, message);
        }
        else
        {
            LuaModuleValues.Push(L, message);
        }
        return 1;
    }

    static int Clear(IntPtr L)
    {
        if (Lua.IsNoneOrNil(L, 1)) Schema(L).Clear();
        else Schema(L).Clear(Lua.CheckString(L, 1));
        return 0;
    }

    static int Type(IntPtr L)
    {
        var type = Schema(L).FindType(Lua.CheckString(L, 1));
        if (type is null)
        {
            lua_pushnil(L);
            return 1;
        }
        return PushType(L, type);
    }

    static int PushType(IntPtr L, ProtoType type)
    {
        Lua.PushString(L, type.FullName);
        Lua.PushString(L, type.Name);
        Lua.PushString(L, type.Kind);
        return 3;
    }

    // for name, basename, kind in pb.types() do … end: a stateless iterator keyed by the last name.
    static int Types(IntPtr L)
    {
        LuaState.PushFunction(L, &NextType);
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    }

    static int NextType(IntPtr L)
    {
        var next = Schema(L).TypeAfter(Lua.IsNoneOrNil(L, 2) ? null : Lua.CheckString(L, 2));
        return next is null ? 0 : PushType(L, next);
    }

    static int Field(IntPtr L)
    {
        var type = CheckMessageType(L, 1);
        ProtoField? field = lua_type(L, 2) == LUA_TNUMBER ? type.FindField((int)lua_tonumber(L, 2)) : type.FindField(Lua.CheckString(L, 2));
        if (field is null)
        {
            lua_pushnil(L);
            return 1;
        }
        return PushField(L, field);
    }

    static int PushField(IntPtr L, ProtoField field)
    {
        Lua.PushString(L, field.Name);
        lua_pushnumber(L, field.Number);
        Lua.PushString(L, field.TypeDisplayName(Schema(L)));
        Lua.PushString(L, field.DefaultValue);
        Lua.PushString(L, field.LabelName);
        return 5;
    }

    // for name, number, type, default, label in pb.fields(type) do … end
    static int Fields(IntPtr L)
    {
        var type = CheckMessageType(L, 1);
        LuaState.PushFunction(L, &NextField);
        Lua.PushString(L, type.FullName);
        lua_pushnil(L);
        return 3;
    }

    static int NextField(IntPtr L)
    {
        var type = CheckMessageType(L, 1);
        int index = 0;
        if (!Lua.IsNoneOrNil(L, 2))
        {
            string previous = Lua.CheckString(L, 2);
            while (index < type.Fields.Count && type.Fields[index].Name != previous) index++;
            if (index == type.Fields.Count) return 0;
            index++;
        }
        return index < type.Fields.Count ? PushField(L, type.Fields[index]) : 0;
    }

    static int Enum(IntPtr L)
    {
        string name = Lua.CheckString(L, 1);
        var type = Schema(L).FindType(name) as ProtoEnumType ?? throw new LuaArgumentException(1, $"enum type '{name}' is not loaded");
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            Lua.PushString(L, type.GetName((int)lua_tonumber(L, 2)));
        }
        else if (type.TryGetNumber(Lua.CheckString(L, 2), out int number))
        {
            lua_pushnumber(L, number);
        }
        else
        {
            lua_pushnil(L);
        }
        return 1;
    }

    static int Pack(IntPtr L)
    {
        string fmt = Lua.CheckString(L, 1);
        var writer = new ProtoWriter();
        PbBufferModule.PackInto(L, writer, fmt, 2);
        Lua.PushBytes(L, writer.WrittenSpan);
        return 1;
    }

    static int Unpack(IntPtr L)
    {
        byte[] data = Lua.CheckBytes(L, 1);
        return PbSliceModule.UnpackFrom(L, new ProtoReader(data), 2, 1);
    }

    static int ToHex(IntPtr L)
    {
        byte[] data = Lua.CheckBytes(L, 1);
        var (start, count) = LuaRange.Get(L, 2, data.Length);
        Lua.PushString(L, ProtoHex.ToHex(data.AsSpan(start, count)));
        return 1;
    }

    static int FromHex(IntPtr L)
    {
        try
        {
            Lua.PushBytes(L, ProtoHex.FromHex(Lua.CheckString(L, 1)));
        }
        catch (ProtoException e)
        {
            throw new LuaArgumentException(1, e.Message);
        }
        return 1;
    }
}
