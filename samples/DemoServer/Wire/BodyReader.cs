using System.Buffers.Binary;
using System.Text;

namespace ZoHost.DemoServer.Wire;

/// <summary>
/// Reads a message body field by field in the host's byte buffer encodings: integers
/// little-endian, floating-point values big-endian, texts as a 16-bit byte count and UTF-8.
/// A field past the end, or bytes left over at <see cref="End"/>, is a malformed message.
/// </summary>
public ref struct BodyReader(ReadOnlySpan<byte> body, string message)
{
    private readonly ReadOnlySpan<byte> _body = body;
    private int _pos;

    private ReadOnlySpan<byte> Take(int n, string field)
    {
        if (_body.Length - _pos < n)
            throw new MalformedMessageException($"{message}: the body ends inside the {field} ({_body.Length} bytes)");
        var s = _body.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte ReadByte(string field) => Take(1, field)[0];

    public ushort ReadShort(string field) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, field));

    public int ReadInt(string field) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, field));

    public long ReadLong(string field) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, field));

    public double ReadDouble(string field) => BinaryPrimitives.ReadDoubleBigEndian(Take(8, field));

    public string ReadString(string field)
    {
        int n = ReadShort(field);
        return Encoding.UTF8.GetString(Take(n, field));
    }

    /// <summary>The body must end here.</summary>
    public readonly void End()
    {
        if (_pos != _body.Length)
            throw new MalformedMessageException($"{message}: {_body.Length - _pos} bytes after the last field");
    }
}
