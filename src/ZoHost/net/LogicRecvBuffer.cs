/*
 * Pairs a reusable memory stream with an in-use flag; the lock covers the flag accessors, while
 * the stream is handed out directly.
 */
namespace ZoClient;

/// <summary>One received chunk on its way from a receive completion to the main thread.</summary>
public class LogicRecvBuffer
{
    private readonly MemoryStream m_MemoryStream = new();
    private bool m_bUsedFlag;
    private readonly object m_LockerForUsedFlag = new();
    internal int m_indexInPool = -1;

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

    public void Clear()
    {
        // GetBuffer returns the whole backing array, so only the written Length bytes are zeroed;
        // SetLength(0) keeps that array for reuse.
        if (m_MemoryStream.Length != 0) Array.Clear(m_MemoryStream.GetBuffer(), 0, (int)m_MemoryStream.Length);
        m_MemoryStream.SetLength(0);
        m_MemoryStream.Position = 0;
        m_bUsedFlag = false;
    }
}
