using System.Buffers.Binary;

namespace ZoHost.Scripting.Modules.Pb;

/// <summary>
/// Reads protocol-buffer wire primitives from a byte range, keeping its position. Running past
/// the end or over a malformed varint raises a <see cref="ProtoException"/> that names the offset
/// (counted from the start of the whole byte array, so nested readers report where the fault is).
/// </summary>
public sealed class ProtoReader
{
    readonly byte[] _data;

    public ProtoReader(byte[] data) : this(data, 0, data.Length) { }

    public ProtoReader(byte[] data, int start, int end)
    {
        if (start < 0 || end > data.Length || start > end) throw new ArgumentOutOfRangeException(nameof(start));
        _data = data;
        Position = start;
        End = end;
    }

    /// <summary>Offset into the whole byte array of the next byte to read.</summary>
    public int Position { get; set; }

    public int End { get; }

    public bool AtEnd => Position >= End;

    public int Remaining => End - Position;

    public byte[] Data => _data;

    ProtoException Truncated(string what) => new($"truncated {what} at offset {Position}");

    public ulong ReadVarint()
    {
        ulong result = 0;
        int at = Position;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (at >= End) throw Truncated("varint");
            byte b = _data[at++];
            result |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                Position = at;
                return result;
            }
        }
        throw new ProtoException($"varint longer than 10 bytes at offset {Position}");
    }

    /// <summary>A field key; field number 0 and the wire types 6 and 7 are rejected.</summary>
    public (int FieldNumber, ProtoWireType WireType) ReadKey()
    {
        int at = Position;
        ulong key = ReadVarint();
        int wire = (int)(key & 7);
        ulong number = key >> 3;
        if (number == 0 || number > 0x1fffffff) throw new ProtoException($"invalid field number {number} at offset {at}");
        if (wire > 5) throw new ProtoException($"invalid wire type {wire} at offset {at}");
        return ((int)number, (ProtoWireType)wire);
    }

    public uint ReadFixed32()
    {
        if (Remaining < 4) throw Truncated("fixed32");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(Position, 4));
        Position += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (Remaining < 8) throw Truncated("fixed64");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data.AsSpan(Position, 8));
        Position += 8;
        return v;
    }

    /// <summary>The byte count of a length-delimited item, checked against what is left.</summary>
    public int ReadLength()
    {
        int at = Position;
        ulong length = ReadVarint();
        if (length > (ulong)Remaining)
        {
            Position = at;
            throw Truncated("length-delimited field");
        }
        return (int)length;
    }

    /// <summary>The (offset, count) of a length-delimited item in <see cref="Data"/>.</summary>
    public (int Offset, int Count) ReadLengthDelimited()
    {
        int length = ReadLength();
        int offset = Position;
        Position += length;
        return (offset, length);
    }

    public byte[] ReadBytes()
    {
        var (offset, count) = ReadLengthDelimited();
        return _data.AsSpan(offset, count).ToArray();
    }

    public byte[] ReadRaw(int count)
    {
        if (count < 0 || count > Remaining) throw Truncated("bytes");
        var bytes = _data.AsSpan(Position, count).ToArray();
        Position += count;
        return bytes;
    }

    /// <summary>Skips the value of a field whose key has just been read.</summary>
    public void Skip(int fieldNumber, ProtoWireType wireType)
    {
        switch (wireType)
        {
            case ProtoWireType.Varint: ReadVarint(); break;
            case ProtoWireType.Fixed64: ReadFixed64(); break;
            case ProtoWireType.Fixed32: ReadFixed32(); break;
            case ProtoWireType.LengthDelimited: ReadLengthDelimited(); break;
            case ProtoWireType.StartGroup:
                while (true)
                {
                    if (AtEnd) throw Truncated("group");
                    var (number, wire) = ReadKey();
                    if (wire == ProtoWireType.EndGroup)
                    {
                        if (number != fieldNumber) throw new ProtoException($"mismatched end of group {number} at offset {Position}");
                        return;
                    }
                    Skip(number, wire);
                }
            default:
                throw new ProtoException($"unexpected end of group {fieldNumber} at offset {Position}");
        }
    }
}
