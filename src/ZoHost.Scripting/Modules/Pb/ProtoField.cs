namespace ZoHost.Scripting.Modules.Pb;

/// <summary>A field of a message type, as its descriptor declares it.</summary>
public sealed class ProtoField
{
    ProtoType? _resolved;
    int _resolvedGeneration = -1;

    public required ProtoMessageType Owner { get; init; }
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required ProtoLabel Label { get; init; }

    /// <summary>The declared type; null when the descriptor gave only a type name.</summary>
    public ProtoFieldType? DeclaredType { get; init; }

    /// <summary>The referenced message or enum as written, fully qualified or relative.</summary>
    public string? TypeName { get; init; }

    /// <summary>The proto2 default as text, as the descriptor holds it.</summary>
    public string? DefaultValue { get; init; }

    /// <summary>The "packed" option when set explicitly.</summary>
    public bool? PackedOption { get; init; }

    public int? OneofIndex { get; init; }

    /// <summary>A proto3 field marked "optional": it has presence like a proto2 field.</summary>
    public bool Proto3Optional { get; init; }

    public bool IsRepeated => Label == ProtoLabel.Repeated;

    public override string ToString() => $"{Owner.FullName}.{Name}";

    /// <summary>"optional", "required" or "repeated".</summary>
    public string LabelName => Label.ToString().ToLowerInvariant();

    /// <summary>
    /// The value type as scripts see it: the scalar name ("int32", "string", …), or the full name
    /// of the referenced message or enum.
    /// </summary>
    public string TypeDisplayName(ProtoSchema schema)
    {
        if (DeclaredType is { } t and not (ProtoFieldType.Message or ProtoFieldType.Enum or ProtoFieldType.Group))
            return t.ToString().ToLowerInvariant();
        return Resolve(schema)?.FullName ?? TypeName ?? "?";
    }

    /// <summary>
    /// The referenced message or enum, looked up in <paramref name="schema"/> and remembered
    /// until the schema next changes.
    /// </summary>
    internal ProtoType? Resolve(ProtoSchema schema)
    {
        if (TypeName is null) return null;
        if (_resolvedGeneration != schema.Generation)
        {
            _resolved = schema.ResolveTypeName(TypeName, Owner.FullName);
            _resolvedGeneration = schema.Generation;
        }
        return _resolved;
    }

    /// <summary>The value type, taking a message or enum from the referenced type when not declared.</summary>
    internal ProtoFieldType GetValueType(ProtoSchema schema)
    {
        if (DeclaredType is { } type) return type;
        return Resolve(schema) switch
        {
            ProtoEnumType => ProtoFieldType.Enum,
            ProtoMessageType => ProtoFieldType.Message,
            _ => throw new ProtoException($"type '{TypeName}' of field '{this}' is not loaded"),
        };
    }

    internal ProtoMessageType GetMessageType(ProtoSchema schema) =>
        Resolve(schema) as ProtoMessageType ?? throw new ProtoException($"message type '{TypeName}' of field '{this}' is not loaded");

    internal ProtoEnumType GetEnumType(ProtoSchema schema) =>
        Resolve(schema) as ProtoEnumType ?? throw new ProtoException($"enum type '{TypeName}' of field '{this}' is not loaded");

    /// <summary>Present even when not set: proto3 singular fields without "optional" or a oneof.</summary>
    internal bool HasImplicitPresence => !IsRepeated && Owner.IsProto3 && !Proto3Optional && OneofIndex is null;

    /// <summary>Whether repeated values of this field are written packed.</summary>
    internal bool WritesPacked(ProtoFieldType type) => IsRepeated && IsPackable(type) && (PackedOption ?? Owner.IsProto3);

    internal static bool IsPackable(ProtoFieldType type) =>
        type is not (ProtoFieldType.String or ProtoFieldType.Bytes or ProtoFieldType.Message or ProtoFieldType.Group);

    internal static ProtoWireType WireTypeOf(ProtoFieldType type) => type switch
    {
        ProtoFieldType.Double or ProtoFieldType.Fixed64 or ProtoFieldType.Sfixed64 => ProtoWireType.Fixed64,
        ProtoFieldType.Float or ProtoFieldType.Fixed32 or ProtoFieldType.Sfixed32 => ProtoWireType.Fixed32,
        ProtoFieldType.String or ProtoFieldType.Bytes or ProtoFieldType.Message => ProtoWireType.LengthDelimited,
        ProtoFieldType.Group => ProtoWireType.StartGroup,
        _ => ProtoWireType.Varint,
    };
}
