using System.Globalization;

namespace ZoHost;

/// <summary>
/// One entry of a file list: the path (field 1) and the rest of its line. The content builder
/// writes "path|md5|size"; lists written otherwise (a game's own updater) may hold other fields,
/// so the digest and the size are only taken when they read as such.
/// </summary>
internal readonly record struct FileListEntry(string path, string fields)
{
    /// <summary>Field 2 when it is an MD5 digest (32 hexadecimal digits), in lower case; else null.</summary>
    public string? md5
    {
        get
        {
            var f = Field(0);
            return f.Length == 32 && !f.ContainsAnyExcept(HexDigits) ? f.ToString().ToLowerInvariant() : null;
        }
    }

    /// <summary>Field 3 when it is a byte count; else null.</summary>
    public long? size => long.TryParse(Field(1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    // The field after the path at <paramref name="index"/> (0: field 2), trimmed; empty when absent.
    private ReadOnlySpan<char> Field(int index)
    {
        var rest = fields.AsSpan();
        for (int i = 0; i < index; i++)
        {
            int bar = rest.IndexOf('|');
            if (bar < 0) return default;
            rest = rest[(bar + 1)..];
        }
        int end = rest.IndexOf('|');
        return (end < 0 ? rest : rest[..end]).Trim();
    }
}
