namespace ZoClient;

/// <summary>
/// The send buffers of one connection, searched by the main thread only. It grows by one buffer
/// whenever every buffer is still sending, so a send never waits.
/// </summary>
public class SendBufferQueue
{
    internal readonly List<SocketSendBuf> m_SendList = new();
    private int m_iPos;
    private readonly int m_iQueueSize;

    public SendBufferQueue(int iQueueSize)
    {
        m_iQueueSize = iQueueSize;
        Resize();
    }

    public void Resize()
    {
        for (int i = 0; i < m_iQueueSize; i++) m_SendList.Add(new SocketSendBuf());
    }

    public SocketSendBuf GetBuf()
    {
        SocketSendBuf? last = null;
        try
        {
            for (int n = 0; n < m_SendList.Count; n++)
            {
                if (m_iPos >= m_SendList.Count) m_iPos = 0;
                var buf = m_SendList[m_iPos];
                if (buf.GetEmptyFlag())
                {
                    buf.Clear();
                    Advance();
                    return buf;
                }
                last = buf;
                m_iPos++;
            }
        }
        catch (Exception e)
        {
            NetLog.Failure(e);
            m_iPos = 0;
        }
        SocketSendBuf taken;
        if (last != null && last.GetEmptyFlag())
        {
            taken = last;
        }
        else
        {
            taken = new SocketSendBuf();
            m_SendList.Add(taken);
        }
        taken.Clear();
        Advance();
        return taken;
    }

    private void Advance()
    {
        m_iPos++;
        if (m_iPos >= m_SendList.Count) m_iPos = 0;
    }

    public uint GetBuffNum() => (uint)m_SendList.Count;

    /// <summary>Bytes of the buffers still sending that the platform has not yet confirmed sent.</summary>
    internal long WaitingBytes()
    {
        long waiting = 0;
        foreach (var buf in m_SendList)
            if (!buf.GetEmptyFlag()) waiting += buf.GetMemoryStream().Length - buf.GetTransferByteNum();
        return waiting;
    }
}
