/*
 * Turns protobuf wire bytes into dictionaries keyed by field name, with the schema supplying each
 * field's type. ReadMessage reads key after key until its reader is exhausted and sends each value
 * to the scalar, nested message, map or list path. Nested messages and map entries come back to
 * ReadMessage through ReadSubMessage, with a reader limited to their own bytes and a depth one
 * higher. Values go into a dictionary the caller may already have partly filled, so repeated
 * occurrences of a field combine there; the schema is the only state the decoder holds.
 */
namespace ZoHost.Scripting.Modules.Pb;

/// <summary>Reads wire bytes into the neutral value model (see <see cref="ProtoSchema"/>).</summary>
internal sealed class ProtoDecoder(ProtoSchema schema)
{
    public void ReadMessage(ProtoMessageType type, ProtoReader r, Dictionary<object, object?> result, int depth)
    {
        // Nesting is driven by the input and each level recurses, so this limit stops hostile or
        // corrupt data from exhausting the stack, which .NET cannot catch.
        if (depth > ProtoEncoder.MaxDepth) throw new ProtoException($"messages nested deeper than {ProtoEncoder.MaxDepth} levels at '{type.FullName}'");
        while (!r.AtEnd)
        {
            var (number, wire) = r.ReadKey();
            var field = type.FindField(number);
            if (field is null)
            {
                // The payload must still be consumed, or the next ReadKey would start in the
                // middle of it.
                r.Skip(number, wire);
                continue;
            }
            var valueType = field.GetValueType(schema);
            var expected = ProtoField.WireTypeOf(valueType);
            if (valueType == ProtoFieldType.Group)
            {
                // Group fields are passed over whatever their wire type, so they leave no entry in
                // the result.
                r.Skip(number, wire);
            }
            else if (!field.IsRepeated)
            {
                // A field on the wire with a different wire type is treated as unknown, as other parsers do.
                if (wire != expected) r.Skip(number, wire);
                else if (valueType == ProtoFieldType.Message) ReadNested(field, r, result, depth);
                else result[field.Name] = ReadScalar(field, valueType, r);
            }
            else if (valueType == ProtoFieldType.Message && field.GetMessageType(schema) is { IsMapEntry: true } entry)
            {
                if (wire != expected) r.Skip(number, wire);
                else ReadMapEntry(field, entry, r, result, depth);
            }
            else
            {
                // Elements of one field may be scattered through the message, so later ones join
                // the list already stored.
                var list = result.TryGetValue(field.Name, out var existing) && existing is List<object?> l ? l : null;
                if (list is null) result[field.Name] = list = [];
                // A packed run is accepted whether or not the schema declares the field packed.
                // For an int32 field, the payload 01 96 01 adds 1 and 150.
                if (wire == ProtoWireType.LengthDelimited && ProtoField.IsPackable(valueType))
                {
                    var (offset, count) = r.ReadLengthDelimited();
                    var packed = new ProtoReader(r.Data, offset, offset + count);
                    while (!packed.AtEnd) list.Add(ReadScalar(field, valueType, packed));
                }
                else if (wire != expected) r.Skip(number, wire);
                else if (valueType == ProtoFieldType.Message) list.Add(ReadSubMessage(field.GetMessageType(schema), r, null, depth));
                else list.Add(ReadScalar(field, valueType, r));
            }
        }
        // Runs after the loop so that values from the wire win over defaults.
        if (type.IsProto3) AddDefaults(type, result);
    }

    // A message field seen twice merges the second into the first.
    void ReadNested(ProtoField field, ProtoReader r, Dictionary<object, object?> result, int depth)
    {
        // With a first occurrence {a=1} and a second {b=2}, the field ends as {a=1, b=2}; a scalar
        // present in both takes the later value.
        var existing = result.TryGetValue(field.Name, out var e) ? e as Dictionary<object, object?> : null;
        result[field.Name] = ReadSubMessage(field.GetMessageType(schema), r, existing, depth);
    }

    Dictionary<object, object?> ReadSubMessage(ProtoMessageType type, ProtoReader r, Dictionary<object, object?>? into, int depth)
    {
        // Taking the length-delimited item moves the outer reader past the whole submessage, so
        // the caller resumes at the next key.
        var (offset, count) = r.ReadLengthDelimited();
        into ??= [];
        ReadMessage(type, new ProtoReader(r.Data, offset, offset + count), into, depth + 1);
        return into;
    }

    void ReadMapEntry(ProtoField field, ProtoMessageType entry, ProtoReader r, Dictionary<object, object?> result, int depth)
    {
        var keyField = entry.FindField(1) ?? throw new ProtoException($"map entry '{entry.FullName}' has no key field");
        var valueField = entry.FindField(2) ?? throw new ProtoException($"map entry '{entry.FullName}' has no value field");
        var pair = ReadSubMessage(entry, r, null, depth);
        var map = result.TryGetValue(field.Name, out var existing) && existing is Dictionary<object, object?> m ? m : null;
        // String keys are byte arrays, which compare by reference by default; without this
        // comparer equal keys would become separate entries.
        if (map is null) result[field.Name] = map = new Dictionary<object, object?>(ProtoKeyComparer.Instance);
        var key = pair.GetValueOrDefault(keyField.Name) ?? DefaultValue(keyField, keyField.GetValueType(schema))!;
        var value = pair.GetValueOrDefault(valueField.Name);
        if (value is null)
        {
            // An entry may omit its value; a message value then becomes an empty table instead of
            // null.
            var valueType = valueField.GetValueType(schema);
            value = valueType == ProtoFieldType.Message ? new Dictionary<object, object?>() : DefaultValue(valueField, valueType);
        }
        // The last entry for a duplicate key wins.
        map[key] = value;
    }

    /// <summary>
    /// Integers of 32 bits widen to long, while unsigned 64-bit values stay ulong so large ones do
    /// not turn negative. Sint types undo zigzag: varint 3 gives 1 ^ -1 = -2.
    /// </summary>
    object ReadScalar(ProtoField field, ProtoFieldType type, ProtoReader r) => type switch
    {
        ProtoFieldType.Double => ProtoConv.DecodeDouble(r.ReadFixed64()),
        ProtoFieldType.Float => (double)ProtoConv.DecodeFloat(r.ReadFixed32()),
        ProtoFieldType.Int64 => unchecked((long)r.ReadVarint()),
        ProtoFieldType.Uint64 => r.ReadVarint(),
        ProtoFieldType.Int32 => (long)ProtoConv.DecodeInt32(r.ReadVarint()),
        ProtoFieldType.Fixed64 => r.ReadFixed64(),
        ProtoFieldType.Fixed32 => (long)r.ReadFixed32(),
        ProtoFieldType.Bool => r.ReadVarint() != 0,
        ProtoFieldType.String or ProtoFieldType.Bytes => r.ReadBytes(),
        ProtoFieldType.Uint32 => (long)ProtoConv.DecodeUint32(r.ReadVarint()),
        ProtoFieldType.Enum => EnumValue(field, ProtoConv.DecodeInt32(r.ReadVarint())),
        ProtoFieldType.Sfixed32 => (long)unchecked((int)r.ReadFixed32()),
        ProtoFieldType.Sfixed64 => unchecked((long)r.ReadFixed64()),
        ProtoFieldType.Sint32 => (long)ProtoConv.DecodeSint32(ProtoConv.DecodeUint32(r.ReadVarint())),
        ProtoFieldType.Sint64 => ProtoConv.DecodeSint64(r.ReadVarint()),
        _ => throw new ProtoException($"field '{field}' has a type that cannot be read as a scalar"),
    };

    object EnumValue(ProtoField field, int number) => field.GetEnumType(schema).GetName(number) is { } name ? name : (long)number;

    void AddDefaults(ProtoMessageType type, Dictionary<object, object?> result)
    {
        foreach (var field in type.Fields)
        {
            if (!field.HasImplicitPresence || result.ContainsKey(field.Name)) continue;
            var valueType = field.GetValueType(schema);
            // An absent message stays absent, so scripts can tell it from an empty one.
            if (valueType is ProtoFieldType.Message or ProtoFieldType.Group) continue;
            result[field.Name] = DefaultValue(field, valueType);
        }
    }

    object? DefaultValue(ProtoField field, ProtoFieldType type) => type switch
    {
        ProtoFieldType.Double or ProtoFieldType.Float => 0.0,
        ProtoFieldType.Uint64 or ProtoFieldType.Fixed64 => 0UL,
        ProtoFieldType.Bool => false,
        ProtoFieldType.String or ProtoFieldType.Bytes => Array.Empty<byte>(),
        ProtoFieldType.Enum => field.GetEnumType(schema).DefaultValue,
        ProtoFieldType.Message or ProtoFieldType.Group => null,
        _ => 0L,
    };
}
