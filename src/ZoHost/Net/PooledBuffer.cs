namespace ZoClient;

/// <summary>
/// A pooled byte buffer whose used flag hands it between the main thread and an I/O
/// completion; the flag has a lock of its own.
/// </summary>
public abstract class PooledBuffer
{
    private readonly MemoryStream m_MemoryStream;
    private bool m_bUsedFlag;
    private readonly object m_LockerForUsedFlag = new();
    internal int m_indexInPool = -1;

    private protected PooledBuffer(MemoryStream stream) => m_MemoryStream = stream;

    public void SetUsedFlag(bool bFlag)
    {
        lock (m_LockerForUsedFlag)
        {
            if (m_bUsedFlag != bFlag) m_bUsedFlag = bFlag;
        }
    }

    public bool GetUsedFlag()
    {
        lock (m_LockerForUsedFlag) return m_bUsedFlag;
    }

    public MemoryStream GetMemoryStream() => m_MemoryStream;

    /// <summary>Zeroes the bytes in use and frees the buffer; only for a buffer no operation owns.</summary>
    public void Clear()
    {
        if (m_MemoryStream.Length != 0) Array.Clear(m_MemoryStream.GetBuffer(), 0, (int)m_MemoryStream.Length);
        m_MemoryStream.SetLength(0);
        m_MemoryStream.Position = 0;
        m_bUsedFlag = false;
    }
}
