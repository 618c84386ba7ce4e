using System.Buffers.Binary;

namespace ZoHost.Scripting.Modules.Pb;

/// <summary>
/// A growable byte buffer with the protocol-buffer wire primitives. The encoder writes into it and
/// the "pb.buffer" module exposes it to scripts.
/// </summary>
public sealed class ProtoWriter
{
    byte[] _data;
    int _length;

    public ProtoWriter(int capacity = 64) => _data = new byte[Math.Max(capacity, 16)];

    public int Length => _length;

    /// <summary>The bytes written so far (valid until the next write).</summary>
    public ReadOnlySpan<byte> WrittenSpan => _data.AsSpan(0, _length);

    public byte[] ToArray() => _data.AsSpan(0, _length).ToArray();

    public void Reset() => _length = 0;

    Span<byte> Grow(int count)
    {
        if (_length + count > _data.Length)
            Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + count));
        var span = _data.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteVarint(ulong value)
    {
        if (value < 0x80)
        {
            Grow(1)[0] = (byte)value;
            return;
        }
        Span<byte> tmp = stackalloc byte[10];
        int n = 0;
        while (value >= 0x80)
        {
            tmp[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        tmp[n++] = (byte)value;
        tmp[..n].CopyTo(Grow(n));
    }

    public void WriteKey(int fieldNumber, ProtoWireType wireType) =>
        WriteVarint(((ulong)(uint)fieldNumber << 3) | (uint)wireType);

    public void WriteFixed32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);

    public void WriteFixed64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);

    /// <summary>Raw bytes, without a length.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>A length-delimited item: the byte count as a varint, then the bytes.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>
    /// Turns everything written since <paramref name="start"/> into a length-delimited item by
    /// putting its length in front, so nested messages need no second buffer.
    /// </summary>
    public void PrefixLength(int start)
    {
        int count = _length - start;
        int prefix = VarintSize((ulong)count);
        Grow(prefix);
        Array.Copy(_data, start, _data, start + prefix, count);
        int end = _length;
        _length = start;
        WriteVarint((ulong)count);
        _length = end;
    }

    public static int VarintSize(ulong value)
    {
        int n = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            n++;
        }
        return n;
    }
}
