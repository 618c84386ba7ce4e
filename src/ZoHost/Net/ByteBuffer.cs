using System.Buffers.Binary;
using System.Text;
using ZoHost.Scripting;

namespace ZoClient;

/// <summary>
/// A cursor over an in-memory stream for building or reading a message: made either for
/// writing (empty, growing) or for reading (over given bytes), never both. Integers are
/// little-endian, floating-point values big-endian; texts carry a 16-bit byte count.
/// </summary>
public class ByteBuffer
{
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A buffer reading <paramref name="data"/> itself (no copy); null makes a buffer for writing.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
            return;
        }
        stream = new MemoryStream(data, writable: false);
        reader = new BinaryReader(stream);
    }

    private BinaryWriter Writer
    {
        get
        {
            if (stream == null) throw new ObjectDisposedException(nameof(ByteBuffer), "the ByteBuffer is closed");
            return writer ?? throw new InvalidOperationException("this ByteBuffer was made for reading; it cannot be written");
        }
    }

    private BinaryReader Reader
    {
        get
        {
            if (stream == null) throw new ObjectDisposedException(nameof(ByteBuffer), "the ByteBuffer is closed");
            return reader ?? throw new InvalidOperationException("this ByteBuffer was made for writing; it cannot be read");
        }
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteShort(ushort v) => Writer.Write(v);

    public void WriteInt(int v) => Writer.Write(v);

    public void WriteLong(long v) => Writer.Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Writer.Write(b);
    }

    /// <summary>A 16-bit byte count (modulo 65536), then the UTF-8 bytes; keep texts below 65536 bytes.</summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer;
        var bytes = Encoding.UTF8.GetBytes(v);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>The bytes as they are, without a count.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Writer.Write(v);
    }

    /// <summary>The bytes of a script byte string as they are, without a count.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    public byte ReadByte() => Reader.ReadByte();

    public ushort ReadShort() => Reader.ReadUInt16();

    public int ReadInt() => Reader.ReadInt32();

    public long ReadLong() => Reader.ReadInt64();

    public float ReadFloat()
    {
        Span<byte> b = stackalloc byte[4];
        Reader.BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadSingleBigEndian(b);
    }

    public double ReadDouble()
    {
        Span<byte> b = stackalloc byte[8];
        Reader.BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadDoubleBigEndian(b);
    }

    /// <summary>A 16-bit count, then that many UTF-8 bytes (fewer if the data ends first).</summary>
    public string ReadString()
    {
        var r = Reader;
        int n = r.ReadUInt16();
        return Encoding.UTF8.GetString(r.ReadBytes(n));
    }

    /// <summary>A signed 32-bit count, then that many bytes (fewer if the data ends first); scripts get a byte-array object.</summary>
    [return: LuaByteArray]
    public byte[] ReadBytes()
    {
        var r = Reader;
        int n = r.ReadInt32();
        if (n < 0) throw new InvalidDataException($"ByteBuffer.ReadBytes: the byte count {n} is negative");
        return r.ReadBytes(n);
    }

    /// <summary>As <see cref="ReadBytes"/>; the scripts get the bytes as a Lua string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>A copy of every byte written so far, whatever the position; scripts get a byte-array object.</summary>
    [return: LuaByteArray]
    public byte[] ToBytes()
    {
        var w = Writer;
        w.Flush();
        return stream!.ToArray();
    }

    /// <summary>Appends every byte written so far to <paramref name="destination"/>, as <see cref="ToBytes"/> would give them.</summary>
    internal int WriteTo(Stream destination)
    {
        var w = Writer;
        w.Flush();
        int count = (int)stream!.Length;
        destination.Write(stream.GetBuffer(), 0, count);
        return count;
    }

    public void Flush() => Writer.Flush();

    public void Close()
    {
        if (stream == null) throw new ObjectDisposedException(nameof(ByteBuffer), "the ByteBuffer is already closed");
        writer?.Close();
        reader?.Close();
        stream.Close();
        writer = null;
        reader = null;
        stream = null;
    }
}
