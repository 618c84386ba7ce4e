namespace ZoHost.Scripting.Modules.Pb;

/// <summary>
/// The format strings of <c>buffer:pack</c> and <c>slice:unpack</c>, for writing and reading wire
/// data by hand. One character per value:
/// <list type="table">
/// <item><term>v</term><description>varint (an unsigned 64-bit value; keys are <c>field * 8 + wire type</c>)</description></item>
/// <item><term>d / q</term><description>raw 4 / 8 little-endian bytes (fixed32 / fixed64 bits)</description></item>
/// <item><term>s</term><description>length-delimited bytes: a varint length, then the string</description></item>
/// <item><term>c</term><description>raw bytes without a length; unpack takes the byte count as the next argument</description></item>
/// <item><term>b</term><description>bool as a varint</description></item>
/// <item><term>f / F</term><description>float / double</description></item>
/// <item><term>i j u x y</term><description>int32, sint32, uint32, fixed32, sfixed32</description></item>
/// <item><term>I J U X Y</term><description>int64, sint64, uint64, fixed64, sfixed64</description></item>
/// <item><term>( )</term><description>pack only: what is packed between them becomes one length-delimited item</description></item>
/// </list>
/// Blanks are ignored. Unpacking at the end of the data yields no further values (so a loop can
/// stop on nil); data that ends inside a value is an error.
/// </summary>
public static class ProtoPackFormat
{
    /// <summary>Packs <paramref name="args"/>; <paramref name="firstArg"/> is the Lua argument number of args[0], for messages.</summary>
    public static void Pack(ProtoWriter w, string fmt, ReadOnlySpan<object?> args, int firstArg)
    {
        var open = new Stack<int>();
        int a = 0;
        foreach (char opt in fmt)
        {
            switch (opt)
            {
                case ' ': continue;
                case '(':
                    open.Push(w.Length);
                    continue;
                case ')':
                    if (open.Count == 0) throw new ProtoException($"unmatched ')' in format '{fmt}'");
                    w.PrefixLength(open.Pop());
                    continue;
            }
            object? value = a < args.Length ? args[a] : null;
            int argNumber = firstArg + a;
            a++;
            switch (opt)
            {
                case 'v': w.WriteVarint(UInt64(value, argNumber)); break;
                case 'd': w.WriteFixed32((uint)Int32(value, argNumber)); break;
                case 'q': w.WriteFixed64(UInt64(value, argNumber)); break;
                case 's': w.WriteBytes(Bytes(value, argNumber)); break;
                case 'c': w.WriteRaw(Bytes(value, argNumber)); break;
                case 'b': w.WriteVarint(value is bool b ? (b ? 1UL : 0UL) : throw Bad(argNumber, "boolean", value)); break;
                case 'f': w.WriteFloat((float)Double(value, argNumber)); break;
                case 'F': w.WriteDouble(Double(value, argNumber)); break;
                case 'i': w.WriteVarint(ProtoConv.EncodeInt32(Int32(value, argNumber))); break;
                case 'j': w.WriteVarint(ProtoConv.EncodeSint32(Int32(value, argNumber))); break;
                case 'u': w.WriteVarint((uint)Int32(value, argNumber)); break;
                case 'x': case 'y': w.WriteFixed32((uint)Int32(value, argNumber)); break;
                case 'I': case 'U': w.WriteVarint(UInt64(value, argNumber)); break;
                case 'J': w.WriteVarint(ProtoConv.EncodeSint64((long)UInt64(value, argNumber))); break;
                case 'X': case 'Y': w.WriteFixed64(UInt64(value, argNumber)); break;
                default: throw new ProtoException($"invalid format option '{opt}' in '{fmt}'");
            }
        }
        if (open.Count > 0) throw new ProtoException($"unmatched '(' in format '{fmt}'");
    }

    /// <summary>
    /// Unpacks values from the reader's position. <paramref name="args"/> hold the byte counts of
    /// 'c' items, in order.
    /// </summary>
    public static List<object> Unpack(ProtoReader r, string fmt, ReadOnlySpan<object?> args, int firstArg)
    {
        var values = new List<object>();
        int a = 0;
        foreach (char opt in fmt)
        {
            if (opt == ' ') continue;
            if (!"vdqscbfFijuxyIJUXY".Contains(opt)) throw new ProtoException($"invalid format option '{opt}' in '{fmt}'");
            if (r.AtEnd) break;
            values.Add(opt switch
            {
                'v' or 'U' => r.ReadVarint(),
                'd' or 'x' => (long)r.ReadFixed32(),
                'u' => (long)ProtoConv.DecodeUint32(r.ReadVarint()),
                'q' or 'X' => r.ReadFixed64(),
                's' => r.ReadBytes(),
                'c' => r.ReadRaw(Count(a < args.Length ? args[a] : null, firstArg + a++)),
                'b' => r.ReadVarint() != 0,
                'f' => (double)ProtoConv.DecodeFloat(r.ReadFixed32()),
                'F' => ProtoConv.DecodeDouble(r.ReadFixed64()),
                'i' => (long)ProtoConv.DecodeInt32(r.ReadVarint()),
                'j' => (long)ProtoConv.DecodeSint32(ProtoConv.DecodeUint32(r.ReadVarint())),
                'y' => (long)unchecked((int)r.ReadFixed32()),
                'I' => unchecked((long)r.ReadVarint()),
                'J' => ProtoConv.DecodeSint64(r.ReadVarint()),
                _ => unchecked((long)r.ReadFixed64()),
            });
        }
        return values;
    }

    static int Count(object? value, int argNumber)
    {
        var n = ProtoValues.ToInteger(value);
        if (n is null || n < 0 || n > int.MaxValue) throw new ProtoException($"byte count expected, got {ProtoValues.TypeName(value)}") { Argument = argNumber };
        return (int)n;
    }

    static int Int32(object? value, int argNumber)
    {
        var n = ProtoValues.ToInteger(value) ?? throw Bad(argNumber, "integer", value);
        if (n < int.MinValue || n > uint.MaxValue) throw new ProtoException("integer out of 32-bit range") { Argument = argNumber };
        return unchecked((int)(uint)(n & uint.MaxValue));
    }

    static ulong UInt64(object? value, int argNumber)
    {
        var n = ProtoValues.ToInteger(value) ?? throw Bad(argNumber, "integer", value);
        if (n < long.MinValue || n > ulong.MaxValue) throw new ProtoException("integer out of 64-bit range") { Argument = argNumber };
        return unchecked((ulong)(n & ulong.MaxValue));
    }

    static double Double(object? value, int argNumber) => ProtoValues.ToDouble(value) ?? throw Bad(argNumber, "number", value);

    static byte[] Bytes(object? value, int argNumber) => ProtoValues.ToBytes(value) ?? throw Bad(argNumber, "string", value);

    static ProtoException Bad(int argNumber, string expected, object? value) =>
        new($"{expected} expected, got {ProtoValues.TypeName(value)}") { Argument = argNumber };
}
