namespace ZoHost.Scripting.Modules.Pb;

/// <summary>An enum: value names and numbers, both ways. With aliases the first name wins.</summary>
public sealed class ProtoEnumType : ProtoType
{
    readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<int, string> _byNumber = [];
    readonly List<(string Name, int Number)> _values = [];

    public ProtoEnumType(string fullName, IEnumerable<(string Name, int Number)> values) : base(fullName)
    {
        foreach (var (name, number) in values)
        {
            _values.Add((name, number));
            _byName.TryAdd(name, number);
            _byNumber.TryAdd(number, name);
        }
    }

    public override string Kind => "enum";

    /// <summary>The values in declaration order.</summary>
    public IReadOnlyList<(string Name, int Number)> Values => _values;

    public bool TryGetNumber(string name, out int number) => _byName.TryGetValue(name, out number);

    public string? GetName(int number) => _byNumber.GetValueOrDefault(number);

    /// <summary>What a missing proto3 enum field reads as: the name of value 0, else 0.</summary>
    internal object DefaultValue => GetName(0) is { } name ? name : 0L;
}
