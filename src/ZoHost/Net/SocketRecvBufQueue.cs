/*
 * Lends receive buffers by scanning round-robin for a clear used flag, which the transport sets
 * before posting a receive and the completion clears to give the buffer back.
 */
namespace ZoClient;

/// <summary>The receive buffers of one connection; a fixed pool handed out in turn.</summary>
public class SocketRecvBufQueue
{
    internal readonly List<SocketRecvBuf> m_RecvList = new();
    private int m_iPos;
    private readonly object m_LockerForRecvList = new();

    public SocketRecvBufQueue()
    {
        Resize();
    }

    /// <summary>
    /// Appends to the list, so a second call enlarges the pool instead of resetting it.
    /// </summary>
    public void Resize()
    {
        for (int i = 0; i < TNetConfig.DEFAULT_SOCKET_RECV_QUEUE_SIZE; i++) m_RecvList.Add(new SocketRecvBuf());
    }

    /// <summary>A free buffer, cleared, or null when every buffer belongs to a pending receive.</summary>
    public SocketRecvBuf? GetRecvBuf()
    {
        lock (m_LockerForRecvList)
        {
            try
            {
                // Looks at each buffer at most once: with a pool of one whose receive is pending,
                // the single pass skips it and null follows.
                for (int n = 0; n < m_RecvList.Count; n++)
                {
                    if (m_iPos >= m_RecvList.Count) m_iPos = 0;
                    var buf = m_RecvList[m_iPos];
                    if (buf.GetUsedFlag())
                    {
                        m_iPos++;
                        continue;
                    }
                    // Must stay behind the used check, because a pending receive still writes into
                    // this storage.
                    buf.Clear();
                    buf.m_indexInPool = m_iPos;
                    m_iPos++;
                    if (m_iPos >= m_RecvList.Count) m_iPos = 0;
                    return buf;
                }
                return null;
            }
            catch (Exception e)
            {
                NetLog.Failure(e);
                m_iPos = 0;
                return null;
            }
        }
    }

    public uint GetBuffNum()
    {
        lock (m_LockerForRecvList) return (uint)m_RecvList.Count;
    }
}
