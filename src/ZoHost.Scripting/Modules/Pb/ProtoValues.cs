using System.Globalization;
using System.Text;

namespace ZoHost.Scripting.Modules.Pb;

/// <summary>
/// Reads scalars out of the neutral value model the way Lua would convert them: numbers from
/// numeric strings, strings from numbers. Shared by the encoder and the buffer formats.
/// </summary>
internal static class ProtoValues
{
    public static string TypeName(object? value) => value switch
    {
        null => "nil",
        bool => "boolean",
        double or float or long or ulong or int or uint => "number",
        byte[] or string => "string",
        System.Collections.IEnumerable => "table",
        LuaOpaque o => o.TypeName,
        _ => value.GetType().Name,
    };

    /// <summary>An integer, or null when the value is not one (a fraction, a non-number).</summary>
    public static Int128? ToInteger(object? value)
    {
        switch (value)
        {
            case long l: return l;
            case int i: return i;
            case ulong u: return u;
            case uint u: return u;
            case double d: return FromDouble(d);
            case float f: return FromDouble(f);
            case byte[] bytes: return ParseInteger(Encoding.Latin1.GetString(bytes));
            case string s: return ParseInteger(s);
            default: return null;
        }
    }

    static Int128? FromDouble(double d)
    {
        if (!double.IsFinite(d) || Math.Floor(d) != d || Math.Abs(d) >= 1.9e19) return null;
        return (Int128)d;
    }

    // Decimal or 0x-hexadecimal text, for 64-bit values beyond what a Lua number holds exactly.
    static Int128? ParseInteger(string text)
    {
        text = text.Trim(' ', '\t', '\n', '\r', '\f', '\v');
        bool negative = text.StartsWith('-');
        string digits = negative || text.StartsWith('+') ? text[1..] : text;
        if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (UInt128.TryParse(digits.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex)
                && hex <= ulong.MaxValue)
                return negative ? -(Int128)hex : (Int128)hex;
            return null;
        }
        if (Int128.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? FromDouble(d) : null;
    }

    public static double? ToDouble(object? value) => value switch
    {
        double d => d,
        float f => f,
        long l => l,
        int i => i,
        ulong u => u,
        uint u => u,
        byte[] bytes => ParseDouble(Encoding.Latin1.GetString(bytes)),
        string s => ParseDouble(s),
        _ => null,
    };

    static double? ParseDouble(string text)
    {
        text = text.Trim(' ', '\t', '\n', '\r', '\f', '\v');
        if (text.Length == 0) return null;
        if (ParseInteger(text) is { } n) return (double)n;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : null;
    }

    /// <summary>String bytes: Lua strings as they are, C# text as UTF-8, numbers as Lua prints them.</summary>
    public static byte[]? ToBytes(object? value) => value switch
    {
        byte[] bytes => bytes,
        string s => Encoding.UTF8.GetBytes(s),
        double d => Encoding.ASCII.GetBytes(StructCodec.FormatNumber(d)),
        long or int or ulong or uint => Encoding.ASCII.GetBytes(Convert.ToString(value, CultureInfo.InvariantCulture)!),
        _ => null,
    };
}
