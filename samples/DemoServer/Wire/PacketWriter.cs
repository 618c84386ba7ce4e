using System.Buffers.Binary;
using System.Text;

namespace ZoHost.DemoServer.Wire;

/// <summary>
/// Builds one framed packet: the length and id in front, then the fields in the host's byte
/// buffer encodings (the same ones <see cref="BodyReader"/> reads).
/// </summary>
public sealed class PacketWriter
{
    private byte[] _bytes = new byte[64];
    private int _count;

    public PacketWriter(short id)
    {
        _count = 4;
        BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(2), id);
    }

    private Span<byte> Grow(int n)
    {
        if (_count + n > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _count + n));
        var s = _bytes.AsSpan(_count, n);
        _count += n;
        return s;
    }

    public PacketWriter Byte(byte v)
    {
        Grow(1)[0] = v;
        return this;
    }

    public PacketWriter Short(short v)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
        return this;
    }

    public PacketWriter Int(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
        return this;
    }

    public PacketWriter Long(long v)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
        return this;
    }

    public PacketWriter Double(double v)
    {
        BinaryPrimitives.WriteDoubleBigEndian(Grow(8), v);
        return this;
    }

    /// <summary>A 16-bit byte count and the UTF-8 bytes.</summary>
    public PacketWriter String(string v)
    {
        int n = Encoding.UTF8.GetByteCount(v);
        if (n > ushort.MaxValue) throw new ArgumentException($"a text of {n} UTF-8 bytes does not fit a 16-bit count", nameof(v));
        BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), (ushort)n);
        Encoding.UTF8.GetBytes(v, Grow(n));
        return this;
    }

    /// <summary>The packet's bytes, its length field filled in.</summary>
    public byte[] ToPacket()
    {
        int length = _count - 2;
        if (length > PacketCutter.MaxLength) throw new InvalidOperationException($"a packet body of {length - 2} bytes is larger than the framing allows");
        BinaryPrimitives.WriteInt16LittleEndian(_bytes, (short)length);
        return _bytes.AsSpan(0, _count).ToArray();
    }
}
