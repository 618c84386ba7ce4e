/*
 * Encodes a dictionary of field names and values as wire bytes, led by the fields of the message
 * type. WriteField chooses between a single value, map entries, a packed run and one key per item;
 * nested messages return to WriteMessage through WriteSingle with a greater depth. Bodies of
 * unknown size are written in place: key, note of w.Length, body, then PrefixLength with that
 * position. Numbers take two steps, ScalarBits to get the bits and WritePayload to write them. A
 * bad value throws ProtoException, and bytes written before it are not taken back.
 */
using System.Text;

namespace ZoHost.Scripting.Modules.Pb;

/// <summary>Writes messages of the neutral value model (see <see cref="ProtoSchema"/>) to the wire.</summary>
internal sealed class ProtoEncoder(ProtoSchema schema)
{
    internal const int MaxDepth = 100;

    public void WriteMessage(ProtoMessageType type, IReadOnlyDictionary<object, object?> message, ProtoWriter w, int depth)
    {
        // Stops a table that contains itself before the recursion overflows the stack, which .NET
        // code can't catch. Depth 100 still passes and 101 throws. A message held as a map value
        // uses up two levels, one in WriteMap and one in WriteSingle.
        if (depth > MaxDepth)
            throw new ProtoException($"messages nested deeper than {MaxDepth} levels at '{type.FullName}' (a table that contains itself?)");
        // Output follows the order of the type's fields, not that of the dictionary. Keys that
        // match no field are ignored, and a null value counts as absent.
        foreach (var field in type.Fields)
        {
            if (!message.TryGetValue(field.Name, out var value) || value is null) continue;
            WriteField(field, value, w, depth);
        }
    }

    void WriteField(ProtoField field, object value, ProtoWriter w, int depth)
    {
        var type = field.GetValueType(schema);
        if (!field.IsRepeated)
        {
            // Fields with implicit presence leave out their default: a plain proto3 int32 of 0
            // writes nothing, while one marked "optional" writes its key and the 0.
            WriteSingle(field, type, value, w, depth, field.HasImplicitPresence);
            return;
        }
        // Must come before Sequence, which looks only for the keys 1, 2, … and would find no items
        // in a map with string keys.
        if (type == ProtoFieldType.Message && field.GetMessageType(schema) is { IsMapEntry: true } entry)
        {
            WriteMap(field, entry, value, w, depth);
            return;
        }
        var items = Sequence(field, value);
        // Without this return an empty packed field would still write a key and a length of 0.
        if (items.Count == 0) return;
        // Packed items share one key and one length. Field 4 with the uint32 values 1 and 300
        // gives 22 03 01 AC 02.
        if (field.WritesPacked(type))
        {
            w.WriteKey(field.Number, ProtoWireType.LengthDelimited);
            int start = w.Length;
            foreach (var item in items) WritePayload(type, ScalarBits(field, type, item), w);
            w.PrefixLength(start);
            return;
        }
        // Items equal to the default must be written as well, or the list would get shorter and
        // later items would move up.
        foreach (var item in items) WriteSingle(field, type, item, w, depth, skipDefault: false);
    }

    void WriteSingle(ProtoField field, ProtoFieldType type, object? value, ProtoWriter w, int depth, bool skipDefault)
    {
        switch (type)
        {
            case ProtoFieldType.String:
            case ProtoFieldType.Bytes:
            {
                // Converted before the key is written, so a value of the wrong type fails without
                // leaving a key that has no payload.
                var bytes = ProtoValues.ToBytes(value) ?? throw BadValue(field, type, "string expected", value);
                if (skipDefault && bytes.Length == 0) return;
                w.WriteKey(field.Number, ProtoWireType.LengthDelimited);
                w.WriteBytes(bytes);
                return;
            }
            case ProtoFieldType.Message:
            {
                if (value is not IReadOnlyDictionary<object, object?> table) throw BadValue(field, type, "table expected", value);
                // skipDefault plays no part for messages: an empty table still writes its key and
                // a length of 0, which marks the message as present.
                w.WriteKey(field.Number, ProtoWireType.LengthDelimited);
                int start = w.Length;
                WriteMessage(field.GetMessageType(schema), table, w, depth + 1);
                w.PrefixLength(start);
                return;
            }
            case ProtoFieldType.Group:
                throw new ProtoException($"field '{field}' is a group, which is not supported");
            default:
            {
                ulong bits = ScalarBits(field, type, value);
                if (skipDefault && bits == 0) return;
                w.WriteKey(field.Number, ProtoField.WireTypeOf(type));
                WritePayload(type, bits, w);
                return;
            }
        }
    }

    /// <summary>
    /// A map is written as a repeated message with the key as field 1 and the value as field 2. For
    /// field 3, a string to int32 map holding "a" = 1 gives 1A 05 0A 01 61 10 01. Entries follow
    /// the dictionary's enumeration order.
    /// </summary>
    void WriteMap(ProtoField field, ProtoMessageType entry, object value, ProtoWriter w, int depth)
    {
        if (value is not IReadOnlyDictionary<object, object?> map) throw BadValue(field, ProtoFieldType.Message, "table expected", value);
        var keyField = entry.FindField(1) ?? throw new ProtoException($"map entry '{entry.FullName}' has no key field");
        var valueField = entry.FindField(2) ?? throw new ProtoException($"map entry '{entry.FullName}' has no value field");
        var keyType = keyField.GetValueType(schema);
        var valueType = valueField.GetValueType(schema);
        foreach (var (k, v) in map)
        {
            if (v is null) continue;
            w.WriteKey(field.Number, ProtoWireType.LengthDelimited);
            int start = w.Length;
            // Key and value are both written even when they are 0 or empty.
            WriteSingle(keyField, keyType, k, w, depth + 1, skipDefault: false);
            WriteSingle(valueField, valueType, v, w, depth + 1, skipDefault: false);
            w.PrefixLength(start);
        }
    }

    /// <summary>
    /// A list is returned as it is. For a table, the index is cast to long because a boxed long
    /// doesn't equal a boxed int of the same value. With keys 1, 2 and 4, the items at 1 and 2 are
    /// returned.
    /// </summary>
    static IReadOnlyList<object?> Sequence(ProtoField field, object value)
    {
        switch (value)
        {
            case IReadOnlyList<object?> list:
                return list;
            case IReadOnlyDictionary<object, object?> table:
            {
                // A Lua array: the values at 1, 2, … up to the first gap.
                var items = new List<object?>(table.Count);
                while (table.TryGetValue((long)(items.Count + 1), out var item) && item is not null) items.Add(item);
                return items;
            }
            default:
                throw BadValue(field, field.DeclaredType ?? ProtoFieldType.Message, "table expected for a repeated field", value);
        }
    }

    /// <summary>The wire bits of a number-like value: varint value, or fixed32/fixed64 bits.</summary>
    ulong ScalarBits(ProtoField field, ProtoFieldType type, object? value)
    {
        switch (type)
        {
            case ProtoFieldType.Double:
                return ProtoConv.EncodeDouble(ProtoValues.ToDouble(value) ?? throw BadValue(field, type, "number expected", value));
            case ProtoFieldType.Float:
                return ProtoConv.EncodeFloat((float)(ProtoValues.ToDouble(value) ?? throw BadValue(field, type, "number expected", value)));
            case ProtoFieldType.Bool:
                return value is bool b ? (b ? 1UL : 0UL) : throw BadValue(field, type, "boolean expected", value);
            case ProtoFieldType.Enum:
            {
                // Enum values may come by name, as a string or as UTF-8 bytes. An unknown name
                // throws, but a number is only checked for its range, not for being a member of
                // the enum.
                if (value is string or byte[])
                {
                    string name = value as string ?? Encoding.UTF8.GetString((byte[])value);
                    var enumType = field.GetEnumType(schema);
                    if (enumType.TryGetNumber(name, out int number)) return ProtoConv.EncodeInt32(number);
                    throw new ProtoException($"bad value for field '{field}': '{name}' is not a value of enum '{enumType.FullName}'");
                }
                return ProtoConv.EncodeInt32(Int32Bits(field, type, value));
            }
            case ProtoFieldType.Int32: return ProtoConv.EncodeInt32(Int32Bits(field, type, value));
            case ProtoFieldType.Sint32: return ProtoConv.EncodeSint32(Int32Bits(field, type, value));
            case ProtoFieldType.Uint32:
            case ProtoFieldType.Fixed32:
            case ProtoFieldType.Sfixed32:
                // The cast to uint keeps the upper half zero: -1 becomes 0xFFFFFFFF, not a
                // sign-extended 64-bit value.
                return (uint)Int32Bits(field, type, value);
            case ProtoFieldType.Sint64: return ProtoConv.EncodeSint64((long)Int64Bits(field, type, value));
            // Only the plain 64-bit integer types get here; strings, bytes, messages and groups
            // are dealt with in WriteSingle and are never packed.
            default: return Int64Bits(field, type, value);
        }
    }

    // 32-bit fields take anything from -2^31 to 2^32-1, so a value meant as unsigned (0xffffffff)
    // fits a signed field and the other way round, as C casts let it.
    static int Int32Bits(ProtoField field, ProtoFieldType type, object? value)
    {
        // Lua numbers arrive as doubles: the common case skips the general conversion.
        if (value is double d && d >= int.MinValue && d <= uint.MaxValue && Math.Floor(d) == d) return unchecked((int)(uint)(long)d);
        var n = ProtoValues.ToInteger(value) ?? throw BadValue(field, type, "integer expected", value);
        if (n < int.MinValue || n > uint.MaxValue) throw BadValue(field, type, "integer out of range", value);
        // The mask keeps the low 32 bits, so -1 and 4294967295 both end up as 0xFFFFFFFF.
        return unchecked((int)(uint)(n & uint.MaxValue));
    }

    /// <summary>
    /// Takes -2^63 to 2^64-1 for signed and unsigned fields alike, so -1 and 2^64-1 give the same
    /// bits.
    /// </summary>
    static ulong Int64Bits(ProtoField field, ProtoFieldType type, object? value)
    {
        // The bound lies just below 2^63, about 9.223e18, so the cast to long can't overflow.
        // Larger doubles, fractions and NaN go on to the general conversion.
        if (value is double d && Math.Abs(d) < 9.2e18 && Math.Floor(d) == d) return unchecked((ulong)(long)d);
        if (value is long l) return unchecked((ulong)l);
        var n = ProtoValues.ToInteger(value) ?? throw BadValue(field, type, "integer expected", value);
        if (n < long.MinValue || n > ulong.MaxValue) throw BadValue(field, type, "integer out of range", value);
        return unchecked((ulong)(n & ulong.MaxValue));
    }

    /// <summary>
    /// Takes the wire type from the same function as the key of an unpacked field, so the two
    /// agree. Fixed32 values use only the low half of the bits.
    /// </summary>
    static void WritePayload(ProtoFieldType type, ulong bits, ProtoWriter w)
    {
        switch (ProtoField.WireTypeOf(type))
        {
            case ProtoWireType.Fixed32: w.WriteFixed32((uint)bits); break;
            case ProtoWireType.Fixed64: w.WriteFixed64(bits); break;
            default: w.WriteVarint(bits); break;
        }
    }

    /// <summary>
    /// The value itself is shown only for numbers; for anything else the text gives just the type
    /// name.
    /// </summary>
    static ProtoException BadValue(ProtoField field, ProtoFieldType type, string what, object? value)
    {
        string shown = value switch
        {
            double d => " " + StructCodec.FormatNumber(d),
            long or ulong or int => $" {value}",
            _ => "",
        };
        return new ProtoException($"bad value for field '{field}' ({type.ToString().ToLowerInvariant()}): {what}, got {ProtoValues.TypeName(value)}{shown}");
    }
}
