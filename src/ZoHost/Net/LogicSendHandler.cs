namespace ZoClient;

/// <summary>
/// Collects the scripts' outgoing messages of one tick; the net manager hands them to the
/// transport as one send and empties this once the transport has taken them.
/// </summary>
public class LogicSendHandler
{
    private readonly MemoryStream m_LogicSendBuf = new(TNetConfig.DEFAULT_SOCKET_OUTPUT_BUFFERSIZE);
    private readonly BinaryWriter m_BinaryWriter;

    public LogicSendHandler()
    {
        m_BinaryWriter = new BinaryWriter(m_LogicSendBuf);
    }

    public MemoryStream GetLogicSendBuf() => m_LogicSendBuf;

    public int SendBufSize() => (int)m_LogicSendBuf.Length;

    /// <summary>Appends the buffer's bytes after those already waiting; returns how many were added.</summary>
    public int WritePacket(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        m_BinaryWriter.Flush();
        return buffer.WriteTo(m_LogicSendBuf);
    }

    /// <summary>The bytes waiting to be sent, valid until the next write or <see cref="ClearUp"/>.</summary>
    internal ReadOnlySpan<byte> PendingBytes() => new(m_LogicSendBuf.GetBuffer(), 0, (int)m_LogicSendBuf.Length);

    public void ClearUp()
    {
        if (m_LogicSendBuf.Length > 0) Array.Clear(m_LogicSendBuf.GetBuffer(), 0, (int)m_LogicSendBuf.Length);
        m_LogicSendBuf.SetLength(0);
        m_LogicSendBuf.Position = 0;
    }
}
