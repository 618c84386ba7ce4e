namespace ZoClient;

/// <summary>
/// Received chunks numbered in arrival order. Receive completions fill buffers; the main thread
/// takes them strictly by number, so a chunk never overtakes an earlier one. Grows, never shrinks.
/// </summary>
public class LogicRecvBufQueue
{
    internal readonly List<LogicRecvBuffer> m_RecvList = new();
    private int m_iEmptyPos;
    private int m_iUsedPos;
    private readonly int m_iQueueSize;
    private readonly object m_LockerForRecvList = new();

    public LogicRecvBufQueue(int iQueueSize)
    {
        m_iQueueSize = iQueueSize;
        Resize();
    }

    public void Resize()
    {
        for (int i = 0; i < m_iQueueSize; i++) m_RecvList.Add(new LogicRecvBuffer());
    }

    /// <summary>A cleared buffer carrying the next arrival number (completion thread).</summary>
    public LogicRecvBuffer GetEmptyBuf()
    {
        lock (m_LockerForRecvList)
        {
            LogicRecvBuffer? taken = null;
            try
            {
                foreach (var buf in m_RecvList)
                {
                    if (!buf.GetUsedFlag())
                    {
                        taken = buf;
                        break;
                    }
                }
            }
            catch (Exception e)
            {
                NetLog.Failure(e);
                m_iEmptyPos = 0;
            }
            if (taken == null)
            {
                taken = new LogicRecvBuffer();
                m_RecvList.Add(taken);
            }
            taken.Clear();
            taken.m_indexInPool = m_iEmptyPos;
            m_iEmptyPos++;
            return taken;
        }
    }

    /// <summary>The filled chunk with the next number to deliver, or null (main thread).</summary>
    public LogicRecvBuffer? GetUsedBuf()
    {
        lock (m_LockerForRecvList)
        {
            try
            {
                foreach (var buf in m_RecvList)
                {
                    if (buf.GetUsedFlag() && buf.m_indexInPool == m_iUsedPos)
                    {
                        m_iUsedPos++;
                        buf.GetMemoryStream().Position = 0;
                        return buf;
                    }
                }
                return null;
            }
            catch (Exception)
            {
                m_iUsedPos = 0;
                return null;
            }
        }
    }

    /// <summary>
    /// Copies one received chunk into the next buffer and only then marks it filled, which hands
    /// the bytes to the main thread (completion thread).
    /// </summary>
    internal void PutChunk(ReadOnlySpan<byte> bytes)
    {
        var buf = GetEmptyBuf();
        var stream = buf.GetMemoryStream();
        stream.Position = 0;
        stream.Write(bytes);
        stream.Position = 0;
        buf.SetUsedFlag(true);
    }

    /// <summary>Number of chunks taken by the main thread since the last clear.</summary>
    internal int UsedPos
    {
        get { lock (m_LockerForRecvList) return m_iUsedPos; }
    }

    /// <summary>Whether a filled chunk is still waiting to be delivered.</summary>
    internal bool HasWaitingBuf()
    {
        lock (m_LockerForRecvList)
        {
            foreach (var buf in m_RecvList)
                if (buf.GetUsedFlag()) return true;
            return false;
        }
    }

    /// <summary>Counters back to 0 and every buffer freed; after the transport is closed (main thread).</summary>
    public void Clear()
    {
        m_iEmptyPos = 0;
        m_iUsedPos = 0;
        foreach (var buf in m_RecvList) buf.Clear();
    }

    public uint GetBuffNum()
    {
        lock (m_LockerForRecvList) return (uint)m_RecvList.Count;
    }
}
