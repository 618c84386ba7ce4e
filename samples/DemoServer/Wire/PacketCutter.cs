namespace ZoHost.DemoServer.Wire;

/// <summary>
/// Cuts a TCP byte stream into packets: a signed 16-bit little-endian length L (the id and the
/// body, 2 to 32767), a signed 16-bit little-endian id, then L − 2 body bytes. Bytes arrive in
/// any pieces; an incomplete tail waits for the next piece.
/// </summary>
public sealed class PacketCutter
{
    public const int MaxLength = short.MaxValue;

    private byte[] _buffer = new byte[4096];
    private int _start, _count;

    /// <summary>Space to receive into; call <see cref="Commit"/> with the count received.</summary>
    public Memory<byte> FreeSpace(int atLeast = 4096)
    {
        if (_start > 0 && _start + _count + atLeast > _buffer.Length)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _count);
            _start = 0;
        }
        if (_count + atLeast > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _count + atLeast));
        return _buffer.AsMemory(_start + _count);
    }

    public void Commit(int received) => _count += received;

    /// <summary>Appends bytes received elsewhere.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(FreeSpace(bytes.Length).Span);
        Commit(bytes.Length);
    }

    /// <summary>The next whole packet, or false when its bytes have not all arrived.</summary>
    public bool TryNext(out Packet packet)
    {
        packet = default;
        if (_count < 2) return false;
        short length = BitConverter.ToInt16(_buffer, _start);
        // Checked before waiting for the rest: a length that can never be right is garbage now.
        if (length < 2) throw new MalformedMessageException($"packet length {length} (must be 2 to {MaxLength})");
        if (_count < length + 2) return false;
        short id = BitConverter.ToInt16(_buffer, _start + 2);
        var body = _buffer.AsSpan(_start + 4, length - 2).ToArray();
        _start += length + 2;
        _count -= length + 2;
        if (_count == 0) _start = 0;
        packet = new Packet(id, body);
        return true;
    }
}
