namespace ZoClient;

/// <summary>Context of one posted receive.</summary>
public class OnRecvObj
{
    public SocketRecvBuf? m_RecvBuffer;
    public TSocket? m_TSocket;

    /// <summary>
    /// Where the received chunk goes: the logic queue current when the receive was posted. A
    /// disconnect replaces that queue, so bytes that complete after it land in the discarded
    /// queue, never in the next connection's.
    /// </summary>
    public LogicRecvBufQueue? m_LogicRecvBufQueue;

    public OnRecvObj(SocketRecvBuf recvBuffer, LogicRecvBufQueue queue, TSocket socket)
    {
        m_RecvBuffer = recvBuffer;
        m_LogicRecvBufQueue = queue;
        m_TSocket = socket;
    }
}
