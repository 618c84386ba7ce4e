/*
 * Parses dotted version texts through TryParse and orders the results field by field as numbers,
 * so 1.10.0 ranks above 1.9.0, which a plain text comparison would reverse.
 */
using System.Globalization;

namespace ZoHost;

/// <summary>
/// A resource version text "major.minor.patch[.more…]": the first three fields are signed
/// decimal integers (surrounding white space allowed), compared as numbers; further fields are
/// ignored.
/// </summary>
internal readonly record struct ResourceVersion(int Major, int Minor, int Patch) : IComparable<ResourceVersion>
{
    public static bool TryParse(string? text, out ResourceVersion version)
    {
        // A failed parse leaves 0.0.0 here, which the text "0.0.0" also yields, so only the return
        // value tells the two apart.
        version = default;
        if (text == null) return false;
        var fields = text.Split('.');
        if (fields.Length < 3) return false;
        if (!Field(fields[0], out var major) || !Field(fields[1], out var minor) || !Field(fields[2], out var patch)) return false;
        version = new ResourceVersion(major, minor, patch);
        return true;

        // An empty, non-numeric or overflowing field, such as 2147483648, gives false instead of
        // an exception.
        static bool Field(string f, out int v) =>
            int.TryParse(f, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out v);
    }

    public int CompareTo(ResourceVersion other)
    {
        // The first differing field decides: 1.2.9 against 1.3.0 stops at Minor and comes out
        // negative.
        int c = Major.CompareTo(other.Major);
        if (c != 0) return c;
        c = Minor.CompareTo(other.Minor);
        return c != 0 ? c : Patch.CompareTo(other.Patch);
    }

    public static bool operator >(ResourceVersion a, ResourceVersion b) => a.CompareTo(b) > 0;

    public static bool operator <(ResourceVersion a, ResourceVersion b) => a.CompareTo(b) < 0;

    public override string ToString() => $"{Major}.{Minor}.{Patch}";
}
