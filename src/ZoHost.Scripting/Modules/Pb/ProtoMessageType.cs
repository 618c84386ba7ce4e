namespace ZoHost.Scripting.Modules.Pb;

/// <summary>A message type: its fields by name and by number.</summary>
public sealed class ProtoMessageType : ProtoType
{
    readonly List<ProtoField> _fields = [];
    readonly Dictionary<string, ProtoField> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<int, ProtoField> _byNumber = [];

    public ProtoMessageType(string fullName, string syntax, bool isMapEntry) : base(fullName)
    {
        Syntax = syntax;
        IsMapEntry = isMapEntry;
    }

    /// <summary>"proto2" or "proto3", from the file that declared the type.</summary>
    public string Syntax { get; }

    /// <summary>The key/value entry type the compiler generates for a map field.</summary>
    public bool IsMapEntry { get; }

    public override string Kind => IsMapEntry ? "map" : "message";

    public bool IsProto3 => Syntax == "proto3";

    /// <summary>The fields in field-number order, which is also the order they are written.</summary>
    public IReadOnlyList<ProtoField> Fields => _fields;

    public ProtoField? FindField(string name) => _byName.GetValueOrDefault(name);

    public ProtoField? FindField(int number) => _byNumber.GetValueOrDefault(number);

    internal void AddField(ProtoField field)
    {
        if (!_byNumber.TryAdd(field.Number, field))
            throw new ProtoException($"field number {field.Number} used twice in '{FullName}'");
        if (!_byName.TryAdd(field.Name, field))
            throw new ProtoException($"field name '{field.Name}' used twice in '{FullName}'");
        int at = _fields.FindIndex(f => f.Number > field.Number);
        _fields.Insert(at < 0 ? _fields.Count : at, field);
    }
}
