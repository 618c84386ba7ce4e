/*
 * Pins down how StructCodec packs, unpacks and measures binary data by format string, and how it
 * prints numbers. Expected bytes are written as hex, and many cases are packed and then unpacked
 * again to check both directions. Positions count from 1, as in Lua, and Unpack returns the
 * position after the last byte it read. Error tests compare the whole message, in which the format
 * is argument 1, so the first packed value is argument 2.
 */
using ZoHost.Scripting.Modules;

namespace ZoHost.Scripting.Tests.Modules;

public class StructCodecTests
{
    static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();
    static byte[] Bytes(string hex) => Convert.FromHexString(hex);

    /// <summary>
    /// For "&lt;i2", -300 is 65236 as an unsigned 16-bit number, or 0xfed4, so the low byte gives
    /// d4fe. Sizes above eight bytes repeat the sign: -2 under "&gt;i12" is eleven ff bytes and
    /// then fe.
    /// </summary>
    [Theory]
    [InlineData("<i", 1.0, "01000000")]
    [InlineData(">i", 1.0, "00000001")]
    [InlineData(">h", -2.0, "fffe")]
    [InlineData("<H", 65535.0, "ffff")]
    [InlineData("b", -1.0, "ff")]
    [InlineData("B", 200.0, "c8")]
    [InlineData("<l", -1.0, "ffffffffffffffff")]
    [InlineData(">T", 258.0, "0000000000000102")]
    [InlineData(">I3", 0x010203, "010203")]
    [InlineData("<i2", -300.0, "d4fe")]
    [InlineData(">i12", -2.0, "fffffffffffffffffffffffe")]
    [InlineData(">f", 1.0, "3f800000")]
    [InlineData("<d", 1.0, "000000000000f03f")]
    [InlineData("=i", 5.0, "05000000")]
    public void Pack_writes_numbers_in_the_marked_byte_order(string fmt, double value, string hex)
    {
        Assert.Equal(hex, Hex(StructCodec.Pack(fmt, [value])));
        var (values, next) = StructCodec.Unpack(fmt, Bytes(hex));
        Assert.Equal(value, Assert.Single(values));
        // Two hex digits make one byte, so a four-byte item read from position 1 ends with next at
        // 5.
        Assert.Equal(hex.Length / 2 + 1, next);
    }

    /// <summary>
    /// In "!bi" the integer moves from offset 1 to 4, its own size, while "!2bi" caps the alignment
    /// at 2 and puts it at offset 2. In "! b xxxx i" the four x bytes end at offset 5, and three
    /// more bytes of padding lead to 8.
    /// </summary>
    [Theory]
    [InlineData("bi", "0102000000")]
    [InlineData("!bi", "0100000002000000")]
    [InlineData("!2bi", "010002000000")]
    [InlineData("! b xxxx i", "0100000000000000" + "02000000")]
    [InlineData("!4bd", "01000000" + "0000000000000040")]
    public void Alignment_mark_pads_items_to_their_size_up_to_the_limit(string fmt, string hex)
    {
        Assert.Equal(hex, Hex(StructCodec.Pack(fmt, [1.0, 2.0])));
        var (values, _) = StructCodec.Unpack(fmt, Bytes(hex));
        Assert.Equal([1.0, 2.0], values.Cast<double>());
    }

    /// <summary>
    /// "!2 b d" is 1 byte, 1 of padding and 8 for the double, 10 in all; "&lt;i&gt;hc5x" is 4 + 2 +
    /// 5 + 1 = 12, so changing the byte order midway adds nothing.
    /// </summary>
    [Theory]
    [InlineData("b d", 9)]
    [InlineData("!b d", 16)]
    [InlineData("!2 b d", 10)]
    [InlineData("!bh", 4)]
    [InlineData("<i>hc5x", 12)]
    [InlineData("c", 1)]
    [InlineData("lLT", 24)]
    [InlineData("", 0)]
    public void Size_counts_items_and_padding(string fmt, long size)
    {
        Assert.Equal(size, StructCodec.Size(fmt));
    }

    [Fact]
    public void Strings_pack_as_fixed_whole_or_zero_terminated()
    {
        // c2 keeps the first two bytes of a longer string, c0 writes the whole string, and s adds
        // a zero after the string even when it already contains one.
        byte[] packed = StructCodec.Pack("c2 c0 s B", [new byte[] { 0x61, 0x62, 0x63 }, "xy", "z\0w"u8.ToArray(), 7.0]);
        Assert.Equal("6162" + "7879" + "7a0077" + "00" + "07", Hex(packed));

        // Reading s stops at the first zero, so "z\0w" comes back as "z" only. c1 then picks up
        // the "w" and x skips the terminator that packing added.
        var (values, next) = StructCodec.Unpack("c2 c2 s c1 x B", packed);
        Assert.Equal("ab"u8.ToArray(), values[0]);
        Assert.Equal("xy"u8.ToArray(), values[1]);
        Assert.Equal("z"u8.ToArray(), values[2]);
        Assert.Equal("w"u8.ToArray(), values[3]);
        Assert.Equal(7.0, values[4]);
        Assert.Equal(packed.Length + 1, next);
    }

    [Fact]
    public void Unpack_c0_takes_its_length_from_the_number_before_it()
    {
        // The packed data is 2 + 5 + 1 = 8 bytes. On reading, c0 consumes the 5 as its length, so
        // that number is missing from the results and two values remain.
        byte[] packed = StructCodec.Pack(">Hc0B", [5.0, "hello", 9.0]);
        var (values, next) = StructCodec.Unpack(">Hc0B", packed);
        Assert.Equal(2, values.Count);
        Assert.Equal("hello"u8.ToArray(), values[0]);
        Assert.Equal(9.0, values[1]);
        Assert.Equal(9, next);
    }

    [Fact]
    public void Unpack_starts_at_the_given_position_and_returns_the_next_one()
    {
        byte[] data = [1, 2, 3];
        var (values, next) = StructCodec.Unpack("bb", data, 2);
        Assert.Equal([2.0, 3.0], values.Cast<double>());
        Assert.Equal(4, next);

        (values, next) = StructCodec.Unpack("", data, 4);
        // Position 4 is one past the three bytes and still a valid start; an empty format reads
        // nothing and hands it back.
        Assert.Empty(values);
        Assert.Equal(4, next);
    }

    [Fact]
    public void Wide_unsigned_and_signed_items_read_back()
    {
        // The literal rounds to 2^64 as a double, so this checks the value only to double
        // precision.
        Assert.Equal(18446744073709551615.0, StructCodec.Unpack("<L", Bytes("ffffffffffffffff")).Values[0]);
        Assert.Equal(-5.0, StructCodec.Unpack("<i16", StructCodec.Pack("<i16", [-5.0])).Values[0]);
        // -129 is ffff7f in three bytes. The low byte has its top bit clear, so the sign has to
        // come from the highest byte.
        Assert.Equal(-129.0, StructCodec.Unpack(">i3", StructCodec.Pack(">i3", [-129.0])).Values[0]);
        Assert.Equal(1.5f, (float)(double)StructCodec.Unpack(">f", StructCodec.Pack(">f", [1.5])).Values[0]);
    }

    [Fact]
    public void Sixty_four_bit_integers_pack_exactly_beyond_double_precision()
    {
        // As a double, long.MinValue + 1 would round to -2^63 and lose the final 1, so long and
        // ulong arguments must not pass through double.
        Assert.Equal("8000000000000001", Hex(StructCodec.Pack(">l", [long.MinValue + 1])));
        Assert.Equal("ffffffffffffffff", Hex(StructCodec.Pack("<L", [ulong.MaxValue])));
        Assert.Equal("ffffffffffffffff" + "ffffffff", Hex(StructCodec.Pack("<i12", [-1L])));
    }

    [Fact]
    public void Numeric_strings_and_numbers_convert_like_lua_arguments()
    {
        Assert.Equal("07", Hex(StructCodec.Pack("b", ["7"u8.ToArray()])));
        Assert.Equal("10", Hex(StructCodec.Pack("b", [" 0x10 "])));
        // A number given to a string option is packed as its printed text, and 3.0 prints without
        // a fraction.
        Assert.Equal("12.5", System.Text.Encoding.ASCII.GetString(StructCodec.Pack("c0", [12.5])));
        Assert.Equal("3", System.Text.Encoding.ASCII.GetString(StructCodec.Pack("c0", [3.0])));
    }

    [Theory]
    [InlineData("y", "bad argument #1 to 'pack' (invalid format option 'y')")]
    [InlineData("!3", "bad argument #1 to 'pack' (alignment 3 is not a power of 2)")]
    [InlineData("i33", "bad argument #1 to 'pack' (integral size 33 is larger than limit of 32)")]
    [InlineData("i0", "bad argument #1 to 'pack' (integral size 0 is out of limits)")]
    [InlineData("c99999999999", "bad argument #1 to 'pack' (integral size overflow)")]
    [InlineData("i", "bad argument #2 to 'pack' (number expected, got no value)")]
    [InlineData("bb", "bad argument #3 to 'pack' (number expected, got no value)")]
    public void Pack_rejects_bad_formats_and_missing_arguments(string fmt, string message)
    {
        // Only "bb" gets a value, so its second item is the missing one and is reported as
        // argument 3. The other rows pass none, yet a bad format is still blamed on argument 1.
        var e = Assert.Throws<StructException>(() => StructCodec.Pack(fmt, fmt == "bb" ? [1.0] : []));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [MemberData(nameof(BadPackArguments))]
    public void Pack_names_the_argument_of_the_wrong_type(string fmt, object?[] args, string message)
    {
        Assert.Equal(message, Assert.Throws<StructException>(() => StructCodec.Pack(fmt, args)).Message);
    }

    /// <summary>
    /// A string that does not parse as a number is reported by its type, and LuaOpaque by the type
    /// name it was given. "c3" rejects a two-byte string instead of padding it.
    /// </summary>
    public static TheoryData<string, object?[], string> BadPackArguments() => new()
    {
        { "i", [null], "bad argument #2 to 'pack' (number expected, got nil)" },
        { "bi", [1.0, "x"], "bad argument #3 to 'pack' (number expected, got string)" },
        { "d", [new LuaOpaque("table")], "bad argument #2 to 'pack' (number expected, got table)" },
        { "s", [true], "bad argument #2 to 'pack' (string expected, got boolean)" },
        { "c3", ["ab"], "bad argument #2 to 'pack' (string too short)" },
    };

    /// <summary>
    /// In "b!4i" the integer is due at offset 4, already beyond the two bytes. "Bc0" reads a length
    /// of 5 with two bytes left, and "bq" fails on the format only after b has been read.
    /// </summary>
    [Theory]
    [InlineData("i", "010203", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("b!4i", "0102", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("s", "6162", "bad argument #2 to 'unpack' (unfinished string in data)")]
    [InlineData("c0", "6162", "bad argument #1 to 'unpack' (format 'c0' needs a previous size)")]
    [InlineData("Bc0", "056162", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("bq", "0102", "bad argument #1 to 'unpack' (invalid format option 'q')")]
    public void Unpack_rejects_short_data_and_bad_formats(string fmt, string hex, string message)
    {
        Assert.Equal(message, Assert.Throws<StructException>(() => StructCodec.Unpack(fmt, Bytes(hex))).Message);
    }

    /// <summary>
    /// With three bytes of data, 0 lies before the first position and 5 lies beyond 4, the position
    /// just past the end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Unpack_rejects_a_start_outside_the_data(long start)
    {
        var e = Assert.Throws<StructException>(() => StructCodec.Unpack("b", new byte[3], start));
        Assert.Equal("bad argument #3 to 'unpack' (offset must be 1 or greater)", e.Message);
    }

    /// <summary>
    /// The length of s and c0 depends on the value, so the format alone cannot give a size.
    /// </summary>
    [Theory]
    [InlineData("bs", "bad argument #1 to 'size' (option 's' has no fixed size)")]
    [InlineData("c0", "bad argument #1 to 'size' (option 'c0' has no fixed size)")]
    [InlineData("bz", "bad argument #1 to 'size' (invalid format option 'z')")]
    public void Size_rejects_variable_and_unknown_items(string fmt, string message)
    {
        Assert.Equal(message, Assert.Throws<StructException>(() => StructCodec.Size(fmt)).Message);
    }

    /// <summary>
    /// Numbers keep at most 14 significant digits: 2^60 becomes 1.1529215046068e+18, and an
    /// exponent has at least two digits, as in 1.5e-07.
    /// </summary>
    [Theory]
    [InlineData(12.5, "12.5")]
    [InlineData(-3.0, "-3")]
    [InlineData(1e100, "1e+100")]
    [InlineData(1.0 / 3, "0.33333333333333")]
    [InlineData(1152921504606846976.0, "1.1529215046068e+18")]
    [InlineData(1.5e-7, "1.5e-07")]
    [InlineData(double.PositiveInfinity, "inf")]
    public void Numbers_become_text_as_lua_prints_them(double n, string text)
    {
        Assert.Equal(text, StructCodec.FormatNumber(n));
    }
}
