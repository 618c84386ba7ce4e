using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Modules.Pb;

/// <summary>
/// The "pb.conv" Lua library: the integer and float conversions of the wire format.
/// <list type="bullet">
/// <item><c>encode_int32(n)</c> → the varint value of an int32 (negative ones sign-extended to 64 bits); <c>decode_int32(v)</c> → the low 32 bits as signed.</item>
/// <item><c>encode_uint32(n)</c> → n modulo 2^32; <c>decode_uint32(v)</c> → the low 32 bits as unsigned.</item>
/// <item><c>encode_sint32(n)</c>, <c>decode_sint32(v)</c>, <c>encode_sint64(n)</c>, <c>decode_sint64(v)</c> → zigzag coding.</item>
/// <item><c>encode_float(x)</c> → the 32 bits of a float, <c>decode_float(bits)</c> back; <c>encode_double</c>, <c>decode_double</c> the same with 64 bits.</item>
/// </list>
/// Integers are numbers, int64 userdata or integer text; results beyond 2^53 come as int64.
/// </summary>
public static unsafe class PbConvModule
{
    public static int luaopen_pb_conv(IntPtr L)
    {
        lua_createtable(L, 0, 12);
        ModuleTable.SetFunction(L, "encode_int32", &EncodeInt32);
        ModuleTable.SetFunction(L, "decode_int32", &DecodeInt32);
        ModuleTable.SetFunction(L, "encode_uint32", &EncodeUint32);
        ModuleTable.SetFunction(L, "decode_uint32", &DecodeUint32);
        ModuleTable.SetFunction(L, "encode_sint32", &EncodeSint32);
        ModuleTable.SetFunction(L, "decode_sint32", &DecodeSint32);
        ModuleTable.SetFunction(L, "encode_sint64", &EncodeSint64);
        ModuleTable.SetFunction(L, "decode_sint64", &DecodeSint64);
        ModuleTable.SetFunction(L, "encode_float", &EncodeFloat);
        ModuleTable.SetFunction(L, "decode_float", &DecodeFloat);
        ModuleTable.SetFunction(L, "encode_double", &EncodeDouble);
        ModuleTable.SetFunction(L, "decode_double", &DecodeDouble);
        return 1;
    }

    static long Int(IntPtr L) => Lua.CheckInt64(L, 1);

    static int Push(IntPtr L, long value)
    {
        LuaModuleValues.PushInteger(L, value);
        return 1;
    }

    static int EncodeInt32(IntPtr L) => Push(L, (long)ProtoConv.EncodeInt32(unchecked((int)Int(L))));
    static int DecodeInt32(IntPtr L) => Push(L, ProtoConv.DecodeInt32(unchecked((ulong)Int(L))));
    static int EncodeUint32(IntPtr L) => Push(L, unchecked((uint)Int(L)));
    static int DecodeUint32(IntPtr L) => Push(L, ProtoConv.DecodeUint32(unchecked((ulong)Int(L))));
    static int EncodeSint32(IntPtr L) => Push(L, ProtoConv.EncodeSint32(unchecked((int)Int(L))));
    static int DecodeSint32(IntPtr L) => Push(L, ProtoConv.DecodeSint32(unchecked((uint)Int(L))));
    static int EncodeSint64(IntPtr L) => Push(L, unchecked((long)ProtoConv.EncodeSint64(Int(L))));
    static int DecodeSint64(IntPtr L) => Push(L, ProtoConv.DecodeSint64(unchecked((ulong)Int(L))));
    static int EncodeFloat(IntPtr L) => Push(L, ProtoConv.EncodeFloat((float)Lua.CheckNumber(L, 1)));
    static int EncodeDouble(IntPtr L) => Push(L, unchecked((long)ProtoConv.EncodeDouble(Lua.CheckNumber(L, 1))));

    static int DecodeFloat(IntPtr L)
    {
        lua_pushnumber(L, ProtoConv.DecodeFloat(unchecked((uint)Int(L))));
        return 1;
    }

    static int DecodeDouble(IntPtr L)
    {
        lua_pushnumber(L, ProtoConv.DecodeDouble(unchecked((ulong)Int(L))));
        return 1;
    }
}
