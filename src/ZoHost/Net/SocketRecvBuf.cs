namespace ZoClient;

/// <summary>A pooled receive buffer; its used flag hands it between the main thread and a receive completion.</summary>
public class SocketRecvBuf : PooledBuffer
{
    public SocketRecvBuf() : base(new MemoryStream(TNetConfig.DEFAULT_SOCKET_RECV_BUFFERSIZE)) { }
}
