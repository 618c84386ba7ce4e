/*
 * Checks ProtoPackFormat, which writes and reads protobuf wire data as directed by a format
 * string, and the zigzag functions of ProtoConv. Pack appends to a ProtoWriter and Unpack reads on
 * from the current place of a ProtoReader, so consecutive calls on one reader continue through the
 * data. The last argument of both is the number that errors give to the first value, as a Lua
 * caller would count it.
 */
using ZoHost.Scripting.Modules.Pb;

namespace ZoHost.Scripting.Tests.Modules.Pb;

public class ProtoPackFormatTests
{
    static string Hex(byte[] b) => Convert.ToHexString(b).ToLowerInvariant();

    // Format, one value, its bytes, and the value unpacking gives back.
    public static TheoryData<string, object, string, object> Items() => new()
    {
        { "v", 300L, "ac02", 300UL },
        { "v", ulong.MaxValue, "ffffffffffffffffff01", ulong.MaxValue },
        { "d", 0xdeadbeefL, "efbeadde", 0xdeadbeefL },
        { "q", 1L, "0100000000000000", 1UL },
        { "s", "hi", "026869", "hi"u8.ToArray() },
        { "c", new byte[] { 0, 255 }, "00ff", new byte[] { 0, 255 } },
        { "b", true, "01", true },
        { "f", 1.5, "0000c03f", 1.5 },
        { "F", -2.0, "00000000000000c0", -2.0 },
        { "i", -1L, "ffffffffffffffffff01", -1L },
        { "j", -1L, "01", -1L },
        { "j", 1.0, "02", 1L },
        { "u", 4294967295L, "ffffffff0f", 4294967295L },
        { "x", 1L, "01000000", 1L },
        { "y", -2L, "feffffff", -2L },
        { "I", long.MinValue, "80808080808080808001", long.MinValue },
        { "J", long.MinValue, "ffffffffffffffffff01", long.MinValue },
        { "U", "18446744073709551615", "ffffffffffffffffff01", ulong.MaxValue },
        { "X", ulong.MaxValue, "ffffffffffffffff", ulong.MaxValue },
        { "Y", -1L, "ffffffffffffffff", -1L },
    };

    /// <summary>
    /// Raw bytes under 'c' carry no length on the wire, so Unpack has to be told how many to read;
    /// the other formats need no argument. The value read back may differ in type from the one
    /// written: 'v' turns the long 300 into a ulong, and 'j' turns 1.0 into the long 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Items))]
    public void Each_format_character_writes_its_wire_form_and_reads_it_back(string fmt, object value, string hex, object back)
    {
        var w = new ProtoWriter();
        ProtoPackFormat.Pack(w, fmt, [value], 2);
        Assert.Equal(hex, Hex(w.ToArray()));
        var data = w.ToArray();
        var values = ProtoPackFormat.Unpack(new ProtoReader(data), fmt, fmt == "c" ? [(long)data.Length] : [], 3);
        ProtoValueAssert.Equal(back, Assert.Single(values));
    }

    /// <summary>
    /// The length 0d is 13: two bytes for x, then one key byte and a ten-byte varint for y, since
    /// -2 is sign-extended to 64 bits.
    /// </summary>
    [Fact]
    public void Parentheses_make_a_length_delimited_item_of_what_they_enclose()
    {
        var w = new ProtoWriter();
        // Player { pos { x: 1 y: -2 } name: "n" } by hand: key 17 (LD) then the nested fields.
        ProtoPackFormat.Pack(w, "v(vivi) vs", [17L * 8 + 2, 8L, 1L, 16L, -2L, 10L, "n"], 2);
        Assert.Equal("8a010d" + "0801" + "10feffffffffffffffff01" + "0a016e", Hex(w.ToArray()));
    }

    /// <summary>
    /// The bytes 96 01 give 22 + 1 * 128 = 150. The second call starts at the end of the data and
    /// gives an empty result, not an error.
    /// </summary>
    [Fact]
    public void Unpacking_stops_giving_values_at_the_end_of_the_data()
    {
        var r = new ProtoReader([0x08, 0x96, 0x01]);
        Assert.Equal([8UL, 150UL], ProtoPackFormat.Unpack(r, "vv", [], 2));
        Assert.Empty(ProtoPackFormat.Unpack(r, "v", [], 2));
    }

    /// <summary>
    /// Errors in the format carry no argument number. The one value given is argument 2, so the
    /// second item of 'vb' or 'vi' is missing as argument 3.
    /// </summary>
    [Theory]
    [InlineData("z", null, "invalid format option 'z' in 'z'")]
    [InlineData("(v", null, "unmatched '(' in format '(v'")]
    [InlineData("v)", null, "unmatched ')' in format 'v)'")]
    [InlineData("vb", 3, "boolean expected, got nil")]
    [InlineData("vi", 3, "integer expected, got nil")]
    public void Pack_rejects_bad_formats_and_arguments(string fmt, int? argument, string message)
    {
        var e = Assert.Throws<ProtoException>(() => ProtoPackFormat.Pack(new ProtoWriter(), fmt, [1L], 2));
        Assert.Equal((argument, message), (e.Argument, e.Message));
    }

    [Fact]
    public void Pack_rejects_integers_out_of_range()
    {
        var e = Assert.Throws<ProtoException>(() => ProtoPackFormat.Pack(new ProtoWriter(), "i", [1e10], 2));
        Assert.Equal((2, "integer out of 32-bit range"), (e.Argument, e.Message));
    }

    /// <summary>
    /// The offset is where the unfinished value starts, not where the data ends. In the last case
    /// 'v' uses up the data, yet the bad option after it is still reported.
    /// </summary>
    [Theory]
    [InlineData("v", "80", "truncated varint at offset 0")]
    [InlineData("d", "0102", "truncated fixed32 at offset 0")]
    [InlineData("s", "0561", "truncated length-delimited field at offset 0")]
    [InlineData("vz", "01", "invalid format option 'z' in 'vz'")]
    public void Unpack_rejects_data_that_ends_inside_a_value(string fmt, string hex, string message)
    {
        var e = Assert.Throws<ProtoException>(() => ProtoPackFormat.Unpack(new ProtoReader(Convert.FromHexString(hex)), fmt, [], 2));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// A value n &gt;= 0 maps to 2n and a negative one to -2n - 1, so int.MinValue gives
    /// 4294967295. The 64-bit functions must agree with the 32-bit ones on these values.
    /// </summary>
    [Theory]
    [InlineData(0, 0u)]
    [InlineData(-1, 1u)]
    [InlineData(1, 2u)]
    [InlineData(int.MaxValue, 4294967294u)]
    [InlineData(int.MinValue, 4294967295u)]
    public void Zigzag_maps_small_magnitudes_to_small_codes(int value, uint code)
    {
        Assert.Equal(code, ProtoConv.EncodeSint32(value));
        Assert.Equal(value, ProtoConv.DecodeSint32(code));
        Assert.Equal((ulong)code, ProtoConv.EncodeSint64(value));
        Assert.Equal(value, ProtoConv.DecodeSint64(code));
    }
}
