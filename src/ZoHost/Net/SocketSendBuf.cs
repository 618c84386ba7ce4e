namespace ZoClient;

/// <summary>
/// A pooled send buffer: the bytes of one send and how many of them the platform has sent.
/// Empty (free) until filled; a completion marks it empty again once every byte has gone.
/// </summary>
public class SocketSendBuf
{
    private readonly MemoryStream m_MemoryStream = new();
    private bool m_bEmptyFlag = true;
    private int m_iTransferNum;
    private readonly object m_LockerForTransfer = new();
    private readonly object m_LockerForEmptyFlag = new();

    /// <summary>The record this buffer's sends go through, made by the transport with the first one.</summary>
    internal System.Net.Sockets.SocketAsyncEventArgs? m_SendArgs;

    public void SetEmptyFlag(bool bFlag)
    {
        lock (m_LockerForEmptyFlag)
        {
            if (m_bEmptyFlag != bFlag) m_bEmptyFlag = bFlag;
        }
    }

    public bool GetEmptyFlag()
    {
        lock (m_LockerForEmptyFlag) return m_bEmptyFlag;
    }

    public MemoryStream GetMemoryStream() => m_MemoryStream;

    public int GetTransferByteNum()
    {
        lock (m_LockerForTransfer) return m_iTransferNum;
    }

    public bool IsFinished()
    {
        lock (m_LockerForTransfer) return m_iTransferNum == m_MemoryStream.Length;
    }

    public void AddTransferByteNum(int iBytesTransferred)
    {
        lock (m_LockerForTransfer)
        {
            if (iBytesTransferred < 0) return;
            long sum = (long)m_iTransferNum + iBytesTransferred;
            m_iTransferNum = (int)Math.Min(sum, m_MemoryStream.Length);
        }
    }

    /// <summary>Zeroes the bytes in use and frees the buffer; only for a buffer no send owns.</summary>
    public void Clear()
    {
        if (m_MemoryStream.Length != 0) Array.Clear(m_MemoryStream.GetBuffer(), 0, (int)m_MemoryStream.Length);
        m_MemoryStream.Position = 0;
        m_MemoryStream.SetLength(0);
        m_bEmptyFlag = true;
        m_iTransferNum = 0;
    }
}
