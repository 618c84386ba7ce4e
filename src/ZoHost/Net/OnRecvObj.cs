namespace ZoClient;

/// <summary>Context of one posted receive.</summary>
public class OnRecvObj
{
    public SocketRecvBuf? m_RecvBuffer;
    public LogicRecvHandler? m_LogicRecvHandler;
    public TSocket? m_TSocket;

    /// <summary>
    /// The logic queue current when the receive was posted. A disconnect replaces the handler's
    /// queue, so bytes that complete after it land in the discarded queue, never in the next
    /// connection's.
    /// </summary>
    public LogicRecvBufQueue? m_LogicRecvBufQueue;

    public OnRecvObj(SocketRecvBuf recvBuffer, LogicRecvHandler logicRecvHandler, TSocket socket)
    {
        m_RecvBuffer = recvBuffer;
        m_LogicRecvHandler = logicRecvHandler;
        m_TSocket = socket;
        m_LogicRecvBufQueue = logicRecvHandler.GetLogicRecvBufQueue();
    }
}
