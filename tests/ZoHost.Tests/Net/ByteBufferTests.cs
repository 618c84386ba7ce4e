/*
 * Pins down the byte format of ByteBuffer and its behaviour at the edges. One theory compares
 * single writes with expected hex, while the round-trip test writes a mixed body, takes it out
 * with ToBytes and reads it back through a second buffer. The other tests cover truncated input,
 * the split between reading and writing buffers, use after Close, and who owns the arrays. Field
 * order is the only structure in a body, so reads have to mirror the writes.
 */
using ZoClient;

namespace ZoHost.Tests.Net;

public class ByteBufferTests
{
    /// <summary>
    /// Each row holds a label for the failure message, the write to perform and the expected bytes
    /// in hex. Integers are little-endian, so 0x1234 gives 34 12, but float and double are
    /// big-endian, so 1.0f gives 3F 80 00 00. A string starts with a two-byte little-endian count
    /// of UTF-8 bytes, not characters: 中 is one character but has count 3.
    /// </summary>
    public static IEnumerable<object[]> Encodings() => new[]
    {
        new object[] { "WriteByte 0xAB", (Action<ByteBuffer>)(b => b.WriteByte(0xAB)), "AB" },
        new object[] { "WriteShort 0x1234", (Action<ByteBuffer>)(b => b.WriteShort(0x1234)), "34 12" },
        new object[] { "WriteShort 0xFFFF", (Action<ByteBuffer>)(b => b.WriteShort(0xFFFF)), "FF FF" },
        new object[] { "WriteInt 1", (Action<ByteBuffer>)(b => b.WriteInt(1)), "01 00 00 00" },
        new object[] { "WriteInt -2", (Action<ByteBuffer>)(b => b.WriteInt(-2)), "FE FF FF FF" },
        new object[] { "WriteLong 1", (Action<ByteBuffer>)(b => b.WriteLong(1)), "01 00 00 00 00 00 00 00" },
        new object[] { "WriteFloat 1.0", (Action<ByteBuffer>)(b => b.WriteFloat(1.0f)), "3F 80 00 00" },
        new object[] { "WriteDouble 1.0", (Action<ByteBuffer>)(b => b.WriteDouble(1.0)), "3F F0 00 00 00 00 00 00" },
        new object[] { "WriteString empty", (Action<ByteBuffer>)(b => b.WriteString("")), "00 00" },
        new object[] { "WriteString abc", (Action<ByteBuffer>)(b => b.WriteString("abc")), "03 00 61 62 63" },
        new object[] { "WriteString 中", (Action<ByteBuffer>)(b => b.WriteString("中")), "03 00 E4 B8 AD" },
        new object[] { "WriteBytes has no count", (Action<ByteBuffer>)(b => b.WriteBytes([0, 1, 0])), "00 01 00" },
        new object[] { "WriteBuffer has no count", (Action<ByteBuffer>)(b => b.WriteBuffer([9, 0])), "09 00" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Fields_are_written_with_their_encoding(string what, Action<ByteBuffer> write, string hex)
    {
        var b = new ByteBuffer();
        write(b);
        // The label and the actual hex go into the message because the delegate in the row says
        // nothing useful when a case fails.
        Assert.True(hex == Hex(b.ToBytes()), $"{what}: {Hex(b.ToBytes())}");
    }

    /// <summary>
    /// Uses values at the edge of their types, such as 65535, which must not come back as -1, and
    /// long.MinValue, plus non-ASCII text whose byte count differs from its length.
    /// </summary>
    [Fact]
    public void A_received_body_reads_back_in_order_and_ends_at_its_end()
    {
        var w = new ByteBuffer();
        w.WriteByte(200);
        w.WriteShort(65535);
        w.WriteInt(-1);
        w.WriteLong(long.MinValue);
        w.WriteFloat(-2.5f);
        w.WriteDouble(Math.PI);
        w.WriteString("héllo 世界");
        // ReadBytes and ReadBuffer expect a four-byte count that WriteBytes does not emit, so the
        // writer has to put it in first. Without this the reader would take 0, 7, 0 and the next
        // byte as the count.
        w.WriteInt(3);
        w.WriteBytes([0, 7, 0]);
        w.WriteInt(2);
        w.WriteBytes([1, 2]);
        var body = w.ToBytes();

        var r = new ByteBuffer(body);
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(-1, r.ReadInt());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(-2.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("héllo 世界", r.ReadString());
        Assert.Equal(new byte[] { 0, 7, 0 }, r.ReadBytes());
        Assert.Equal(new byte[] { 1, 2 }, r.ReadBuffer());
        // The body has been used up exactly, so one more read must fail; a leftover byte would
        // mean that a read and its write disagree on size.
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    /// <summary>
    /// ToBytes is a snapshot: repeated calls give equal content in different arrays, and the write
    /// position stays at the end, so the later byte is appended after 01 00.
    /// </summary>
    [Fact]
    public void ToBytes_copies_everything_written_and_writing_goes_on_after_it()
    {
        var b = new ByteBuffer();
        b.WriteShort(1);
        var first = b.ToBytes();
        Assert.Equal(first, b.ToBytes());
        Assert.NotSame(first, b.ToBytes());
        b.WriteByte(2);
        Assert.Equal("01 00 02", Hex(b.ToBytes()));
    }

    /// <summary>
    /// Fixed-size fields throw when bytes are missing, but counted fields return what is left:
    /// count 5 followed by two bytes yields "ab", and count 10 followed by one byte yields that
    /// byte. Invalid UTF-8 becomes U+FFFD instead of an exception, while FF FF FF FF is a count of
    /// -1 and is rejected.
    /// </summary>
    [Fact]
    public void Short_data_gives_end_of_data_for_fixed_fields_and_the_remaining_bytes_for_counted_ones()
    {
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([1]).ReadShort());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([1, 2, 3]).ReadFloat());
        Assert.Equal("ab", new ByteBuffer([5, 0, 0x61, 0x62]).ReadString());
        Assert.Equal(new byte[] { 9 }, new ByteBuffer([10, 0, 0, 0, 9]).ReadBytes());
        Assert.Equal("\uFFFD", new ByteBuffer([1, 0, 0xFF]).ReadString());
        Assert.Throws<InvalidDataException>(() => new ByteBuffer([0xFF, 0xFF, 0xFF, 0xFF]).ReadBytes());
    }

    /// <summary>
    /// The constructor argument fixes the mode: an array makes a reading buffer, while no argument
    /// or null makes a writing one. Using the wrong mode throws InvalidOperationException, whereas
    /// a closed buffer throws ObjectDisposedException, even for a second Close.
    /// </summary>
    [Fact]
    public void A_buffer_is_for_reading_or_for_writing_and_nothing_after_close()
    {
        var reading = new ByteBuffer([1, 2]);
        Assert.Throws<InvalidOperationException>(() => reading.WriteByte(1));
        Assert.Throws<InvalidOperationException>(() => reading.ToBytes());
        Assert.Throws<InvalidOperationException>(() => reading.Flush());
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer().ReadByte());
        Assert.Empty(new ByteBuffer(null).ToBytes());
        Assert.Throws<ArgumentNullException>(() => new ByteBuffer().WriteString(null!));

        var closed = new ByteBuffer();
        closed.WriteInt(1);
        closed.Close();
        Assert.Throws<ObjectDisposedException>(() => closed.WriteInt(1));
        Assert.Throws<ObjectDisposedException>(() => closed.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => closed.Close());
    }

    /// <summary>
    /// The array is wrapped, not copied, so a change made after construction shows up: 01 00
    /// becomes 07 00 and reads as 7. A caller must not reuse the array while the buffer is being
    /// read.
    /// </summary>
    [Fact]
    public void A_reading_buffer_reads_the_given_array_itself()
    {
        var data = new byte[] { 1, 0 };
        var b = new ByteBuffer(data);
        data[0] = 7;
        Assert.Equal(7, b.ReadShort());
    }

    private static string Hex(byte[] bytes) => string.Join(" ", bytes.Select(x => x.ToString("X2")));
}
