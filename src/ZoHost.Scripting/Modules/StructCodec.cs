/*
 * Pack, Unpack and Size each walk a format string one character at a time with the same steps:
 * OptionSize reads the item's width and any digits after it, ToAlign works out the padding, and
 * then the item is handled or ControlOption changes the settings. The index into the format is
 * passed by reference, so whichever helper consumes digits also moves the loop past them. A Header
 * holds byte order and alignment and lives for one call, so nothing is shared between calls. Bad
 * formats, arguments and data end in a StructException built by ArgError.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace ZoHost.Scripting.Modules;

/// <summary>
/// The format interpreter of the "struct" library: packs numbers and strings into a byte string
/// and back, with endianness and alignment marks. Independent of Lua: numbers are doubles,
/// strings are byte arrays.
/// </summary>
/// <remarks>
/// Arguments given to <see cref="Pack"/> are <c>double</c>, <c>long</c> or <c>ulong</c> (64-bit
/// integers, packed exactly), <c>byte[]</c> (a Lua string),
/// <c>string</c> (text, taken as UTF-8), <c>bool</c>, null (nil) or a <see cref="LuaOpaque"/>
/// standing for any other Lua value. Numeric strings are accepted where numbers are expected and
/// numbers where strings are expected, as the Lua 5.1 argument checks do.
/// Sizes match this 64-bit Linux: short 2, int 4, long 8, size_t 8, maximum alignment 8.
/// </remarks>
public static class StructCodec
{
    /// <summary>
    /// Also the length of the stack buffer in Pack, so an integer that passes the check in
    /// OptionSize fits there.
    /// </summary>
    const int MaxIntSize = 32;
    /// <summary>
    /// The alignment a bare '!' selects. It is not an upper limit: "!16" is accepted.
    /// </summary>
    const int MaxAlign = 8;

    /// <summary>
    /// Passed by value to ToAlign, which only reads it, and by reference to ControlOption, so a
    /// mark applies to the items after it until another mark replaces it.
    /// </summary>
    struct Header
    {
        public bool Little;
        /// <summary>
        /// Largest boundary an item is padded to, a power of two. At 1 no padding is added.
        /// </summary>
        public int Align;
    }

    static Header DefaultHeader() => new() { Little = BitConverter.IsLittleEndian, Align = 1 };

    /// <summary>struct.pack(fmt, ...): the arguments, first one being argument #2.</summary>
    public static byte[] Pack(string fmt, ReadOnlySpan<object?> args)
    {
        var output = new List<byte>();
        var h = DefaultHeader();
        int arg = 0;
        // Equals output.Count at the start of each round, so padding is measured from the start of
        // the packed string. A case that writes a different number of bytes than OptionSize
        // reported must correct size to match.
        int totalSize = 0;
        int i = 0;
        Span<byte> buffer = stackalloc byte[MaxIntSize];
        while (i < fmt.Length)
        {
            char opt = fmt[i++];
            int size = OptionSize("pack", opt, fmt, ref i);
            int toAlign = ToAlign(totalSize, h, opt, size);
            totalSize += toAlign;
            for (int k = 0; k < toAlign; k++) output.Add(0);
            switch (opt)
            {
                case 'b': case 'B': case 'h': case 'H':
                case 'l': case 'L': case 'T': case 'i': case 'I':
                {
                    // A missing argument becomes null here and is then reported by CheckNumber.
                    object? raw = arg < args.Length ? args[arg] : null;
                    ulong value;
                    bool negative;
                    // 64-bit integers (int64 userdata) pack exactly; numbers go through double.
                    if (raw is long exact)
                    {
                        value = unchecked((ulong)exact);
                        negative = exact < 0;
                        arg++;
                    }
                    else if (raw is ulong exactUnsigned)
                    {
                        value = exactUnsigned;
                        negative = false;
                        arg++;
                    }
                    else
                    {
                        double n = CheckNumber("pack", args, arg++);
                        // Negative numbers go through long to get their two's complement bits, and
                        // the rest go straight to ulong so that values above long.MaxValue still
                        // fit. Fractions are cut towards zero: -2.7 becomes -2.
                        value = n < 0 ? unchecked((ulong)(long)n) : (ulong)n;
                        negative = n < 0;
                    }
                    // Bytes past the eighth carry the sign, so wide integers read back intact.
                    byte fill = negative ? (byte)0xff : (byte)0;
                    for (int k = 0; k < size; k++)
                    {
                        // Values wider than the item lose their high bytes without an error: 300
                        // as 'B' writes 0x2C. The test on k is needed because C# takes a ulong
                        // shift count modulo 64, so the ninth byte would otherwise repeat the
                        // first.
                        byte b = k < 8 ? (byte)(value >> (8 * k)) : fill;
                        // Byte k counts from the least significant end. For 258 (0x0102) as 'h'
                        // this gives 02 01 in little-endian order and 01 02 in big-endian order.
                        buffer[h.Little ? k : size - 1 - k] = b;
                    }
                    output.AddRange(buffer[..size]);
                    break;
                }
                case 'x':
                    output.Add(0);
                    break;
                case 'f':
                {
                    float f = (float)CheckNumber("pack", args, arg++);
                    if (h.Little) BinaryPrimitives.WriteSingleLittleEndian(buffer, f);
                    else BinaryPrimitives.WriteSingleBigEndian(buffer, f);
                    output.AddRange(buffer[..4]);
                    break;
                }
                case 'd':
                {
                    double d = CheckNumber("pack", args, arg++);
                    if (h.Little) BinaryPrimitives.WriteDoubleLittleEndian(buffer, d);
                    else BinaryPrimitives.WriteDoubleBigEndian(buffer, d);
                    output.AddRange(buffer[..8]);
                    break;
                }
                case 'c': case 's':
                {
                    byte[] s = CheckString("pack", args, arg++);
                    // Size is 0 for "c0" and for 's', and both take the whole string. With a count
                    // such as "c5", a longer string is cut to 5 bytes and a shorter one is an
                    // error.
                    if (size == 0) size = s.Length;
                    // The index has already moved on, so adding 1 gives the Lua number of the
                    // string just read, with the format as argument 1.
                    if (s.Length < size) throw ArgError("pack", arg + 1, "string too short");
                    output.AddRange(s.AsSpan(0, size));
                    if (opt == 's')
                    {
                        output.Add(0);
                        // Counts the terminating zero, which keeps the alignment of later items
                        // right.
                        size++;
                    }
                    break;
                }
                default:
                    // Marks have size 0, so they add neither padding nor length. Unknown
                    // characters also end up here and raise the error.
                    ControlOption("pack", opt, fmt, ref i, ref h);
                    break;
            }
            totalSize += size;
        }
        return output.ToArray();
    }

    /// <summary>
    /// struct.unpack(fmt, data, start): the values read (doubles and byte arrays) and the
    /// 1-based position after the last byte read.
    /// </summary>
    public static (List<object> Values, long Next) Unpack(string fmt, ReadOnlySpan<byte> data, long start = 1)
    {
        var values = new List<object>();
        var h = DefaultHeader();
        // A start one past the last byte is allowed, so a caller can pass back the returned
        // position once all data is read. A format that reads nothing then succeeds.
        if (start < 1 || start - 1 > data.Length) throw ArgError("unpack", 3, "offset must be 1 or greater");
        long pos = start - 1;
        long length = data.Length;
        int i = 0;
        while (i < fmt.Length)
        {
            char opt = fmt[i++];
            long size = OptionSize("unpack", opt, fmt, ref i);
            // Alignment is measured from the start of data, not from the start argument, so
            // resuming in the middle of a packed string keeps its layout.
            pos += ToAlign(pos, h, opt, (int)size);
            // Comparing with what is left, rather than adding size to pos, also covers very large
            // counts. For 's' and "c0" size is still 0 here, so their real length is checked in
            // their own cases.
            if (pos > length || size > length - pos) throw ArgError("unpack", 2, "data string too short");
            switch (opt)
            {
                case 'b': case 'B': case 'h': case 'H':
                case 'l': case 'L': case 'T': case 'i': case 'I':
                    // Lower-case letters are signed and upper-case ones unsigned, with 'T' among
                    // the unsigned.
                    values.Add(ReadInteger(data.Slice((int)pos, (int)size), h.Little, char.IsLower(opt)));
                    break;
                case 'x':
                    break;
                case 'f':
                {
                    var bytes = data.Slice((int)pos, 4);
                    values.Add((double)(h.Little ? BinaryPrimitives.ReadSingleLittleEndian(bytes) : BinaryPrimitives.ReadSingleBigEndian(bytes)));
                    break;
                }
                case 'd':
                {
                    var bytes = data.Slice((int)pos, 8);
                    values.Add(h.Little ? BinaryPrimitives.ReadDoubleLittleEndian(bytes) : BinaryPrimitives.ReadDoubleBigEndian(bytes));
                    break;
                }
                case 'c':
                {
                    if (size == 0)
                    {
                        // "c0" takes its length from the number read just before it.
                        double? previous = values.Count == 0 ? null : ToNumber(values[^1]);
                        if (previous is not double n) throw ArgError("unpack", 1, "format 'c0' needs a previous size");
                        // The length is used up and not returned: "bc0" on the bytes 03 61 62 63
                        // yields just "abc", with Next 5.
                        values.RemoveAt(values.Count - 1);
                        // Written as a negated comparison so that NaN is rejected along with
                        // negative lengths.
                        if (!(n >= 0) || n > length - pos) throw ArgError("unpack", 2, "data string too short");
                        size = (long)n;
                    }
                    values.Add(data.Slice((int)pos, (int)size).ToArray());
                    break;
                }
                case 's':
                {
                    int end = data[(int)pos..].IndexOf((byte)0);
                    if (end < 0) throw ArgError("unpack", 2, "unfinished string in data");
                    values.Add(data.Slice((int)pos, end).ToArray());
                    // Steps over the terminating zero, which is not part of the returned string.
                    size = end + 1;
                    break;
                }
                default:
                    ControlOption("unpack", opt, fmt, ref i, ref h);
                    break;
            }
            pos += size;
        }
        return (values, pos + 1);
    }

    /// <summary>struct.size(fmt): the byte count of a format without variable-length items.</summary>
    public static long Size(string fmt)
    {
        var h = DefaultHeader();
        long pos = 0;
        int i = 0;
        while (i < fmt.Length)
        {
            char opt = fmt[i++];
            int size = OptionSize("size", opt, fmt, ref i);
            pos += ToAlign(pos, h, opt, size);
            if (opt == 's') throw ArgError("size", 1, "option 's' has no fixed size");
            if (opt == 'c' && size == 0) throw ArgError("size", 1, "option 'c0' has no fixed size");
            // There is no switch on data items here, so this test keeps them away from
            // ControlOption, which would reject them.
            if (!IsDataOption(opt)) ControlOption("size", opt, fmt, ref i, ref h);
            pos += size;
        }
        return pos;
    }

    static bool IsDataOption(char opt) => "bBhHlLTiIxfdcs".Contains(opt);

    /// <summary>
    /// Returns the item's byte count and moves i past any digits. The result 0 has several
    /// meanings: 's', an explicit "c0", a mark or an unknown character, which the callers tell
    /// apart. Without digits 'c' means 1 byte and 'i' means 4.
    /// </summary>
    static int OptionSize(string function, char opt, string fmt, ref int i)
    {
        switch (opt)
        {
            case 'B': case 'b': return 1;
            case 'H': case 'h': return 2;
            case 'L': case 'l': return 8;
            case 'T': return 8;
            case 'f': return 4;
            case 'd': return 8;
            case 'x': return 1;
            case 'c': return GetNumber(function, fmt, ref i, 1);
            case 'i': case 'I':
            {
                int size = GetNumber(function, fmt, ref i, 4);
                if (size > MaxIntSize) throw ArgError(function, 1, $"integral size {size} is larger than limit of {MaxIntSize}");
                if (size == 0) throw ArgError(function, 1, "integral size 0 is out of limits");
                return size;
            }
            default:
                return 0;
        }
    }

    static int GetNumber(string function, string fmt, ref int i, int defaultValue)
    {
        if (i >= fmt.Length || !char.IsAsciiDigit(fmt[i])) return defaultValue;
        int a = 0;
        do
        {
            int digit = fmt[i] - '0';
            // The first test keeps a * 10 from overflowing in the second. 2147483647 is accepted
            // and 2147483648 is refused.
            if (a > int.MaxValue / 10 || a * 10 > int.MaxValue - digit) throw ArgError(function, 1, "integral size overflow");
            a = a * 10 + digit;
            i++;
        } while (i < fmt.Length && char.IsAsciiDigit(fmt[i]));
        return a;
    }

    // Padding needed to align an item of the given size at position len. Like the C library this
    // assumes power-of-two sizes; odd integer sizes get its (odd but stable) padding.
    static int ToAlign(long len, Header h, char opt, int size)
    {
        if (size == 0 || opt == 'c') return 0;
        // The boundary is the smaller of the item size and the current alignment. With "!4", a 'd'
        // at position 5 has size 4 here and gets 3 bytes of padding, so it starts at 8.
        if (size > h.Align) size = h.Align;
        return (int)((size - (len & (size - 1))) & (size - 1));
    }

    static void ControlOption(string function, char opt, string fmt, ref int i, ref Header h)
    {
        switch (opt)
        {
            case ' ':
                return;
            case '>':
                h.Little = false;
                return;
            case '<':
                h.Little = true;
                return;
            case '=':
                h.Little = BitConverter.IsLittleEndian;
                return;
            case '!':
            {
                int a = GetNumber(function, fmt, ref i, MaxAlign);
                // Zero needs its own test because it passes the bit test. ToAlign's masking relies
                // on a power of two.
                if (a <= 0 || (a & (a - 1)) != 0) throw ArgError(function, 1, $"alignment {a} is not a power of 2");
                h.Align = a;
                return;
            }
            default:
                throw ArgError(function, 1, $"invalid format option '{opt}'");
        }
    }

    static double ReadInteger(ReadOnlySpan<byte> bytes, bool little, bool signed)
    {
        int size = bytes.Length;
        ulong l = 0;
        // Only the low eight bytes count; wider items carry sign bytes above them.
        for (int k = Math.Min(size, 8) - 1; k >= 0; k--)
            l = (l << 8) | bytes[little ? k : size - 1 - k];
        if (!signed) return l;
        if (size < 8)
        {
            // The mask covers the sign bit and everything above it. The single byte 0xFE has its
            // top bit set, so the upper bits are filled in and the result is -2.
            ulong mask = ~0UL << (size * 8 - 1);
            if ((l & mask) != 0) l |= mask;
        }
        // The result becomes a double, so integers beyond 2^53 may be rounded.
        return unchecked((long)l);
    }

    static double CheckNumber(string function, ReadOnlySpan<object?> args, int index)
    {
        object? value = index < args.Length ? args[index] : null;
        if (ToNumber(value) is double n) return n;
        // Index 0 is the first value after the format, which is Lua argument 2.
        throw ArgError(function, index + 2, $"number expected, got {TypeName(args, index)}");
    }

    static byte[] CheckString(string function, ReadOnlySpan<object?> args, int index)
    {
        object? value = index < args.Length ? args[index] : null;
        switch (value)
        {
            case byte[] bytes: return bytes;
            case string text: return Encoding.UTF8.GetBytes(text);
            case double n: return Encoding.ASCII.GetBytes(FormatNumber(n));
            default: throw ArgError(function, index + 2, $"string expected, got {TypeName(args, index)}");
        }
    }

    static string TypeName(ReadOnlySpan<object?> args, int index)
    {
        // Tells an argument that was not given from an explicit nil.
        if (index >= args.Length) return "no value";
        return args[index] switch
        {
            null => "nil",
            bool => "boolean",
            double or long or ulong => "number",
            byte[] or string => "string",
            LuaOpaque o => o.TypeName,
            var other => other.GetType().Name,
        };
    }

    // Lua 5.1 converts numeric strings (decimal or hexadecimal, surrounding blanks allowed).
    static double? ToNumber(object? value)
    {
        if (value is double d) return d;
        if (value is long l) return l;
        if (value is ulong u) return u;
        string? text = value switch
        {
            byte[] bytes => Encoding.Latin1.GetString(bytes),
            string s => s,
            _ => null,
        };
        if (text is null) return null;
        text = text.Trim(' ', '\t', '\n', '\r', '\f', '\v');
        // Hexadecimal text must fit in 64 bits and carry no sign. When this fails, the decimal
        // parse below refuses the text too, and the result is null.
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            && ulong.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hex))
            return hex;
        if (text.Length > 0 && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed))
            return parsed;
        return null;
    }

    // The "%.14g" text Lua gives a number converted to a string.
    internal static string FormatNumber(double n)
    {
        // Comparisons with NaN are false, so the sign comes from the top bit of the raw value.
        if (double.IsNaN(n)) return n < 0 || BitConverter.DoubleToInt64Bits(n) < 0 ? "-nan" : "nan";
        if (double.IsInfinity(n)) return n > 0 ? "inf" : "-inf";
        // Handled before the integer branch, where the cast to long would lose the sign of
        // negative zero.
        if (n == 0) return double.IsNegative(n) ? "-0" : "0";
        // Whole numbers below 1e14 have at most 14 digits, so they print exactly and without an
        // exponent. 1e14 itself goes on to the general case and becomes "1e+14".
        if (n == Math.Floor(n) && Math.Abs(n) < 1e14) return ((long)n).ToString(CultureInfo.InvariantCulture);
        string text = n.ToString("G14", CultureInfo.InvariantCulture);
        // C prints exponents with at least two digits and an explicit sign.
        int e = text.IndexOf('E');
        if (e >= 0)
        {
            string mantissa = text[..e];
            string exponent = text[(e + 1)..];
            char sign = exponent[0] == '-' ? '-' : '+';
            exponent = exponent.TrimStart('+', '-');
            if (exponent.Length < 2) exponent = "0" + exponent;
            text = mantissa + "e" + sign + exponent;
        }
        return text;
    }

    /// <summary>
    /// Only builds the exception, so callers must throw it. The argument number is the one Lua code
    /// sees, where 1 is the format.
    /// </summary>
    static StructException ArgError(string function, int arg, string message) => new(function, arg, message);
}
