/*
 * Converts bytes to spaced upper-case hex text and back; FromHex drops blanks before it pairs the
 * digits, so it reads what ToHex writes.
 */
namespace ZoHost.Scripting.Modules.Pb;

/// <summary>Hex text of bytes for looking at wire data: "0A 03 61 62 63".</summary>
public static class ProtoHex
{
    public static string ToHex(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return "";
        // Two digits per byte and a blank between bytes: 3 bytes need 8 characters. Empty input
        // would give -1, hence the return above.
        var text = new char[bytes.Length * 3 - 1];
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i > 0) text[i * 3 - 1] = ' ';
            text[i * 3] = "0123456789ABCDEF"[bytes[i] >> 4];
            text[i * 3 + 1] = "0123456789ABCDEF"[bytes[i] & 15];
        }
        return new string(text);
    }

    /// <summary>Bytes from hex digits; blanks between them are allowed.</summary>
    public static byte[] FromHex(string hex)
    {
        // Blanks may even split a pair, so "0 A" reads as 0A.
        var digits = new string(hex.Where(c => !char.IsWhiteSpace(c)).ToArray());
        if (digits.Length % 2 != 0) throw new ProtoException("hex text has an odd number of digits");
        try
        {
            return Convert.FromHexString(digits);
        }
        catch (FormatException)
        {
            throw new ProtoException("hex text has a character that is not a hex digit");
        }
    }
}
