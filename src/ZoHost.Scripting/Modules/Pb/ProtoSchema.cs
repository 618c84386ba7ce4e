namespace ZoHost.Scripting.Modules.Pb;

/// <summary>
/// The message and enum types loaded from descriptor sets, and the encoder and decoder that use
/// them. One per script VM. Types loaded later replace types of the same name; references between
/// types are looked up by name when used, so files can be loaded in any order.
/// </summary>
/// <remarks>
/// Values, both ways: a message is an <see cref="IReadOnlyDictionary{TKey,TValue}"/> of object to
/// object keyed by field name; a repeated field an <see cref="IReadOnlyList{T}"/> (or a dictionary
/// with the keys 1, 2, … as a Lua array arrives); a map field a dictionary of key to value.
/// Decoding yields <see cref="Dictionary{TKey,TValue}"/> and <see cref="List{T}"/>, strings and
/// bytes as <c>byte[]</c>, 32-bit integers and signed 64-bit ones as <c>long</c>, unsigned 64-bit
/// ones as <c>ulong</c>, floats as <c>double</c>, enums as their value name (the number when the
/// enum has no such value). Missing proto3 fields without presence decode as their defaults.
/// </remarks>
public sealed class ProtoSchema
{
    readonly OrderedDictionary<string, ProtoType> _types = new(StringComparer.Ordinal);

    /// <summary>Changes on every load or clear, so fields look their types up again.</summary>
    internal int Generation { get; private set; }

    /// <summary>The loaded types in load order.</summary>
    public IEnumerable<ProtoType> Types => _types.Values;

    /// <summary>
    /// Adds the types of a serialized FileDescriptorSet. Nothing is added when the data is
    /// malformed. Returns the types read.
    /// </summary>
    public IReadOnlyList<ProtoType> Load(byte[] descriptorSet)
    {
        var types = ProtoDescriptorParser.Parse(descriptorSet);
        foreach (var type in types)
        {
            _types.Remove(type.FullName);
            _types.Add(type.FullName, type);
        }
        Generation++;
        return types;
    }

    public void Clear()
    {
        _types.Clear();
        Generation++;
    }

    /// <summary>Removes one type; false when it was not loaded.</summary>
    public bool Clear(string name)
    {
        bool removed = _types.Remove(Qualify(name));
        Generation++;
        return removed;
    }

    /// <summary>The type loaded after the named one (the first for null); null at the end or when the name is gone.</summary>
    public ProtoType? TypeAfter(string? name)
    {
        int index = 0;
        if (name is not null)
        {
            index = _types.IndexOf(Qualify(name));
            if (index < 0) return null;
            index++;
        }
        return index < _types.Count ? _types.GetAt(index).Value : null;
    }

    /// <summary>A type by name, with or without the leading dot.</summary>
    public ProtoType? FindType(string name) => _types.GetValueOrDefault(Qualify(name));

    public ProtoMessageType GetMessageType(string name) =>
        FindType(name) as ProtoMessageType ?? throw new ProtoException($"message type '{name}' is not loaded");

    /// <summary>Encodes a message given as a table of field values.</summary>
    public byte[] Encode(string typeName, IReadOnlyDictionary<object, object?> message)
    {
        var writer = new ProtoWriter();
        Encode(GetMessageType(typeName), message, writer);
        return writer.ToArray();
    }

    /// <summary>Appends the encoded message to <paramref name="writer"/>.</summary>
    public void Encode(ProtoMessageType type, IReadOnlyDictionary<object, object?> message, ProtoWriter writer) =>
        new ProtoEncoder(this).WriteMessage(type, message, writer, 0);

    /// <summary>Decodes message bytes into a table of field values.</summary>
    public Dictionary<object, object?> Decode(string typeName, byte[] data) => Decode(GetMessageType(typeName), data, 0, data.Length);

    /// <summary>Decodes the message in data[start..end).</summary>
    public Dictionary<object, object?> Decode(ProtoMessageType type, byte[] data, int start, int end)
    {
        var result = new Dictionary<object, object?>();
        new ProtoDecoder(this).ReadMessage(type, new ProtoReader(data, start, end), result, 0);
        return result;
    }

    static string Qualify(string name) => name.StartsWith('.') ? name : "." + name;

    /// <summary>
    /// Looks a referenced type name up: fully qualified names directly, relative ones from the
    /// innermost enclosing scope outwards, as the compiler resolves them.
    /// </summary>
    internal ProtoType? ResolveTypeName(string name, string scope)
    {
        if (name.StartsWith('.')) return _types.GetValueOrDefault(name);
        while (true)
        {
            if (_types.TryGetValue(scope + "." + name, out var type)) return type;
            if (scope.Length == 0) return null;
            scope = scope[..scope.LastIndexOf('.')];
        }
    }
}
