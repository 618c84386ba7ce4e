namespace ZoHost.Scripting.Modules.Pb;

/// <summary>Map keys compare by value, byte strings included, so a repeated key replaces the earlier entry.</summary>
internal sealed class ProtoKeyComparer : IEqualityComparer<object>
{
    public static readonly ProtoKeyComparer Instance = new();

    public new bool Equals(object? x, object? y) =>
        x is byte[] a && y is byte[] b ? a.AsSpan().SequenceEqual(b) : object.Equals(x, y);

    public int GetHashCode(object obj)
    {
        if (obj is not byte[] bytes) return obj.GetHashCode();
        var hash = new HashCode();
        hash.AddBytes(bytes);
        return hash.ToHashCode();
    }
}
