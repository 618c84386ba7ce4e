/*
 * Carries a send's buffer and transport to the static completion, which sends any unsent rest.
 */
namespace ZoClient;

/// <summary>Context of one posted send.</summary>
public class OnSendObj
{
    public SocketSendBuf? m_SendBuffer;
    public TSocket? m_TSocket;

    public OnSendObj(SocketSendBuf sendBuffer, TSocket socket)
    {
        m_SendBuffer = sendBuffer;
        m_TSocket = socket;
    }
}
