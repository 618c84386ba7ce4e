/*
 * Turns descriptor bytes into a flat list of ProtoMessageType and ProtoEnumType objects, nested
 * types included. Parse hands each file to ParseFile, which calls ParseMessage and ParseEnum, and
 * ParseMessage calls ParseField and itself for nested messages. Each level works on its own
 * ProtoReader, bounded to one slice of the same byte array. In these loops a payload must be read
 * or skipped after ReadKey, because the next key starts where it ends. Type names in fields stay
 * text here; ProtoField looks them up later in a schema.
 */
using System.Text;

namespace ZoHost.Scripting.Modules.Pb;

/// <summary>
/// Reads a serialized FileDescriptorSet (what <c>protoc --descriptor_set_out</c> writes) into
/// message and enum types. Services, extensions, groups and options other than "packed" and
/// "map_entry" are skipped; files of any syntax but "proto3" are read with proto2 rules.
/// </summary>
internal static class ProtoDescriptorParser
{
    // Field numbers of descriptor.proto.
    const int SetFile = 1;
    const int FilePackage = 2, FileMessage = 4, FileEnum = 5, FileSyntax = 12;
    const int MessageName = 1, MessageField = 2, MessageNested = 3, MessageEnum = 4, MessageOptions = 7;
    const int MessageOptionsMapEntry = 7;
    const int FieldName = 1, FieldNumber = 3, FieldLabel = 4, FieldType = 5, FieldTypeName = 6,
        FieldDefault = 7, FieldOptions = 8, FieldOneofIndex = 9, FieldProto3Optional = 17;
    const int FieldOptionsPacked = 2;
    const int EnumName = 1, EnumValue = 2;
    const int EnumValueName = 1, EnumValueNumber = 2;

    /// <summary>
    /// Empty input gives an empty list. A message comes before its nested types in the result, and
    /// a file's top-level enums come after its messages.
    /// </summary>
    public static List<ProtoType> Parse(byte[] data)
    {
        var types = new List<ProtoType>();
        var reader = new ProtoReader(data);
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadKey();
            // A set entry with another wire type is skipped, while inside a file a known field
            // with the wrong wire type throws.
            if (number == SetFile && wire == ProtoWireType.LengthDelimited) ParseFile(Sub(reader), types);
            else reader.Skip(number, wire);
        }
        return types;
    }

    static void ParseFile(ProtoReader reader, List<ProtoType> types)
    {
        string package = "";
        string syntax = "proto2";
        // These readers only mark where each type's body lies. Making one moves the outer reader
        // past the body, so the body can wait until the loop has ended.
        var messages = new List<ProtoReader>();
        var enums = new List<ProtoReader>();
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadKey();
            switch (number)
            {
                case FilePackage: package = ReadString(reader, wire, "package"); break;
                case FileSyntax: syntax = ReadString(reader, wire, "syntax"); break;
                case FileMessage: messages.Add(Sub(reader, wire, "message_type")); break;
                case FileEnum: enums.Add(Sub(reader, wire, "enum_type")); break;
                default: reader.Skip(number, wire); break;
            }
        }
        // The syntax field comes after the types on the wire, so types are read once it is known.
        if (syntax != "proto3") syntax = "proto2";
        // The leading dot marks a full name. Package "a.b" gives scope ".a.b" and message
        // ".a.b.M"; without a package the scope is empty and the message is ".M".
        string scope = package.Length == 0 ? "" : "." + package;
        foreach (var m in messages) ParseMessage(m, scope, syntax, types);
        foreach (var e in enums) types.Add(ParseEnum(e, scope));
    }

    /// <summary>
    /// Gathers the parts first and builds the type afterwards, so the order of fields on the wire
    /// doesn't matter. Fields need the finished type as their owner, and nested types need its full
    /// name as their scope.
    /// </summary>
    static void ParseMessage(ProtoReader reader, string scope, string syntax, List<ProtoType> types)
    {
        string? name = null;
        bool mapEntry = false;
        var fields = new List<ProtoReader>();
        var nested = new List<ProtoReader>();
        var enums = new List<ProtoReader>();
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadKey();
            switch (number)
            {
                case MessageName: name = ReadString(reader, wire, "message name"); break;
                case MessageField: fields.Add(Sub(reader, wire, "field")); break;
                case MessageNested: nested.Add(Sub(reader, wire, "nested_type")); break;
                case MessageEnum: enums.Add(Sub(reader, wire, "enum_type")); break;
                case MessageOptions:
                {
                    var options = Sub(reader, wire, "message options");
                    while (!options.AtEnd)
                    {
                        var (n, w) = options.ReadKey();
                        // Any nonzero varint counts as true, and a repeated option overrides the
                        // earlier one. With another wire type the option is skipped rather than
                        // reported.
                        if (n == MessageOptionsMapEntry && w == ProtoWireType.Varint) mapEntry = options.ReadVarint() != 0;
                        else options.Skip(n, w);
                    }
                    break;
                }
                default: reader.Skip(number, wire); break;
            }
        }
        if (string.IsNullOrEmpty(name)) throw Malformed("a message type without a name");
        var type = new ProtoMessageType(scope + "." + name, syntax, mapEntry);
        foreach (var f in fields) type.AddField(ParseField(f, type));
        // Added before the recursion, which keeps the parent ahead of its nested types. With scope
        // ".a" and name "M", a nested "N" becomes ".a.M.N".
        types.Add(type);
        foreach (var m in nested) ParseMessage(m, type.FullName, syntax, types);
        foreach (var e in enums) types.Add(ParseEnum(e, type.FullName));
    }

    /// <summary>
    /// Numbers are held as long until the loop ends, so the range checks see the whole wire value
    /// before the casts to int and to the enums narrow it. When a field is repeated on the wire,
    /// the last value wins.
    /// </summary>
    static ProtoField ParseField(ProtoReader reader, ProtoMessageType owner)
    {
        string? name = null, typeName = null, defaultValue = null;
        long number = 0;
        // A field without a label is read as optional.
        long label = (long)ProtoLabel.Optional;
        // Null keeps "absent" apart from zero: oneof_index 0 is a valid index, and a missing type
        // is allowed when a type name is given.
        long? type = null, oneof = null;
        // Stays null when the option is not set, so that ProtoField.WritesPacked falls back to the
        // default of the owner's syntax.
        bool? packed = null;
        bool proto3Optional = false;
        while (!reader.AtEnd)
        {
            var (n, wire) = reader.ReadKey();
            switch (n)
            {
                case FieldName: name = ReadString(reader, wire, "field name"); break;
                case FieldNumber: number = ReadInt(reader, wire, "field number"); break;
                case FieldLabel: label = ReadInt(reader, wire, "field label"); break;
                case FieldType: type = ReadInt(reader, wire, "field type"); break;
                case FieldTypeName: typeName = ReadString(reader, wire, "field type_name"); break;
                case FieldDefault: defaultValue = ReadString(reader, wire, "field default_value"); break;
                case FieldOneofIndex: oneof = ReadInt(reader, wire, "field oneof_index"); break;
                case FieldProto3Optional: proto3Optional = ReadInt(reader, wire, "field proto3_optional") != 0; break;
                case FieldOptions:
                {
                    var options = Sub(reader, wire, "field options");
                    while (!options.AtEnd)
                    {
                        var (on, ow) = options.ReadKey();
                        if (on == FieldOptionsPacked && ow == ProtoWireType.Varint) packed = options.ReadVarint() != 0;
                        else options.Skip(on, ow);
                    }
                    break;
                }
                default: reader.Skip(n, wire); break;
            }
        }
        if (string.IsNullOrEmpty(name)) throw Malformed($"a field without a name in '{owner.FullName}'");
        // The limit is 2^29-1, or 536870911, because a key holds the number above three bits of
        // wire type. A missing number is still 0 here and is rejected too.
        if (number < 1 || number > 0x1fffffff) throw Malformed($"field '{owner.FullName}.{name}' has the invalid number {number}");
        // Checked by hand because the cast to ProtoLabel below accepts any number.
        if (label is < 1 or > 3) throw Malformed($"field '{owner.FullName}.{name}' has the invalid label {label}");
        // The range matches the members of ProtoFieldType, Double = 1 to Sint64 = 18. Null passes
        // and is dealt with below.
        if (type is not null && (type < 1 || type > 18)) throw Malformed($"field '{owner.FullName}.{name}' has the invalid type {type}");
        var declared = (ProtoFieldType?)type;
        // Type 5 (Int32) needs no type name, but type 14 (Enum) without one throws. So does a
        // field with neither, as nothing would tell its type. With only a name,
        // ProtoField.GetValueType later finds out whether it means a message or an enum.
        if (declared is (ProtoFieldType.Message or ProtoFieldType.Enum or ProtoFieldType.Group or null) && typeName is null)
            throw Malformed($"field '{owner.FullName}.{name}' names no type");
        return new ProtoField
        {
            Owner = owner,
            Name = name,
            Number = (int)number,
            Label = (ProtoLabel)label,
            DeclaredType = declared,
            TypeName = typeName,
            DefaultValue = defaultValue,
            PackedOption = packed,
            OneofIndex = (int?)oneof,
            Proto3Optional = proto3Optional,
        };
    }

    /// <summary>
    /// Values are kept in wire order, which matters because ProtoEnumType lets the first name win
    /// when two share a number.
    /// </summary>
    static ProtoEnumType ParseEnum(ProtoReader reader, string scope)
    {
        string? name = null;
        var values = new List<(string, int)>();
        while (!reader.AtEnd)
        {
            var (number, wire) = reader.ReadKey();
            switch (number)
            {
                case EnumName: name = ReadString(reader, wire, "enum name"); break;
                case EnumValue:
                {
                    var value = Sub(reader, wire, "enum value");
                    string? valueName = null;
                    // An entry that carries only a name gets the number 0.
                    int valueNumber = 0;
                    while (!value.AtEnd)
                    {
                        var (n, w) = value.ReadKey();
                        if (n == EnumValueName) valueName = ReadString(value, w, "enum value name");
                        else if (n == EnumValueNumber) valueNumber = (int)ReadInt(value, w, "enum value number");
                        else value.Skip(n, w);
                    }
                    if (string.IsNullOrEmpty(valueName)) throw Malformed($"an enum value without a name in '{scope}.{name}'");
                    values.Add((valueName, valueNumber));
                    break;
                }
                default: reader.Skip(number, wire); break;
            }
        }
        if (string.IsNullOrEmpty(name)) throw Malformed("an enum type without a name");
        return new ProtoEnumType(scope + "." + name, values);
    }

    /// <summary>
    /// The caller must just have read the key of a length-delimited field. The bytes are not
    /// copied: the child reader covers offset up to offset + count of the same array, and the
    /// parent goes on at the next key.
    /// </summary>
    static ProtoReader Sub(ProtoReader reader)
    {
        var (offset, count) = reader.ReadLengthDelimited();
        return new ProtoReader(reader.Data, offset, offset + count);
    }

    /// <summary>
    /// Checks the wire type first, since the payload of a varint field would otherwise be taken for
    /// a length. The last argument only names the field in the error text.
    /// </summary>
    static ProtoReader Sub(ProtoReader reader, ProtoWireType wire, string what)
    {
        Expect(wire, ProtoWireType.LengthDelimited, what);
        return Sub(reader);
    }

    /// <summary>
    /// Bytes that are not valid UTF-8 don't throw; GetString puts the replacement character in
    /// their place.
    /// </summary>
    static string ReadString(ProtoReader reader, ProtoWireType wire, string what)
    {
        Expect(wire, ProtoWireType.LengthDelimited, what);
        var (offset, count) = reader.ReadLengthDelimited();
        return Encoding.UTF8.GetString(reader.Data, offset, count);
    }

    /// <summary>
    /// Negative numbers travel as 64-bit two's complement, so the bits are reinterpreted without a
    /// range check: 0xFFFFFFFFFFFFFFFF becomes -1. Callers check the range where it matters.
    /// </summary>
    static long ReadInt(ProtoReader reader, ProtoWireType wire, string what)
    {
        Expect(wire, ProtoWireType.Varint, what);
        return unchecked((long)reader.ReadVarint());
    }

    static void Expect(ProtoWireType wire, ProtoWireType expected, string what)
    {
        if (wire != expected) throw Malformed($"{what} has wire type {(int)wire}, expected {(int)expected}");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw" themselves and
    /// the compiler knows that the path ends there.
    /// </summary>
    static ProtoException Malformed(string what) => new($"malformed descriptor: {what}");
}
