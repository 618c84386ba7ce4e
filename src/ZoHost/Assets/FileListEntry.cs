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
            var f = Field(1);
            return f.Length == 32 && f.All(char.IsAsciiHexDigit) ? f.ToLowerInvariant() : null;
        }
    }

    /// <summary>Field 3 when it is a byte count; else null.</summary>
    public long? size => long.TryParse(Field(2), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    private string Field(int index)
    {
        var all = fields.Split('|');
        return index - 1 < all.Length ? all[index - 1].Trim() : "";
    }
}
