using System.Net.Sockets;

namespace ZoClient;

/// <summary>
/// Ties the transport to its receive and send handlers and pumps them once per tick: received
/// chunks go from the transport to the receive handler and on to the scripts, the scripts'
/// outgoing bytes from the send handler to the transport. Neither handler knows the transport.
/// </summary>
public class NetManager
{
    private TSocket? m_Socket;
    private LogicRecvHandler? m_LogicRecvHandler;
    private LogicSendHandler? m_LogicSendHandler;
    private OnConnectCallback? m_OnConnectSuccessed;
    private OnConnectCallback? m_OnConnectFailed;
    private byte m_serverMsgIndex;

    public NetManager()
    {
        m_Socket = new TSocket();
        m_LogicRecvHandler = new LogicRecvHandler();
        m_LogicSendHandler = new LogicSendHandler();
    }

    internal LogicRecvHandler? RecvHandler => m_LogicRecvHandler;

    internal LogicSendHandler? SendHandler => m_LogicSendHandler;

    public void initCallback(OnConnectCallback successed, OnConnectCallback failed)
    {
        m_OnConnectSuccessed = successed;
        m_OnConnectFailed = failed;
    }

    public TSocket? getTSocket() => m_Socket;

    public SocketError GetSocketError() => m_Socket?.GetSocketError() ?? SocketError.Success;

    public bool IsConnected() => m_Socket != null && m_Socket.IsConnected();

    public bool Connect(string ip, int port)
    {
        if (m_Socket == null) return false;
        try
        {
            return m_Socket.Connect(ip, port);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(e.ToString(), e);
        }
    }

    public void Disconnect()
    {
        m_Socket?.Close();
        m_LogicRecvHandler?.Clear();
        m_LogicSendHandler?.ClearUp();
    }

    /// <summary>Posts the next receive if possible; its chunk lands in the receive handler's queue.</summary>
    public bool ProcessInput() =>
        m_Socket != null && m_LogicRecvHandler != null && m_Socket.RecvFromSocketBuf(m_LogicRecvHandler.GetLogicRecvBufQueue());

    /// <summary>Hands the bytes written since the last tick to the transport; they stay until it takes them.</summary>
    public bool ProcessOutput()
    {
        var send = m_LogicSendHandler;
        if (m_Socket == null || send == null) return false;
        if (send.SendBufSize() > 0 && m_Socket.SendToSocketBuf(send.PendingBytes())) send.ClearUp();
        return true;
    }

    /// <summary>Cuts the next received chunk and hands its packets to <paramref name="scripts"/>.</summary>
    public bool ProcessCommand(ScriptCalls? scripts) =>
        m_LogicRecvHandler != null && m_LogicRecvHandler.ProcessPacket(m_serverMsgIndex, scripts);

    /// <summary>Reports a finished connect; the status moves on before the callback runs.</summary>
    public void CheckConnect()
    {
        if (m_Socket == null) return;
        switch (m_Socket.netStatus)
        {
            case NetStatus.SOCKET_TYEP_CONNECT_FAILED:
                m_Socket.netStatus = NetStatus.SOCKET_TYEP_INIT;
                m_OnConnectFailed?.Invoke();
                break;
            case NetStatus.SOCKET_TYEP_CONNECT_SUCCESSED:
                m_Socket.netStatus = NetStatus.SOCKET_TYEP_GAMING;
                m_OnConnectSuccessed?.Invoke();
                break;
        }
    }

    /// <summary>The per-tick pump; <paramref name="scripts"/> receives this tick's server messages.</summary>
    public void Update(ScriptCalls? scripts)
    {
        CheckConnect();
        ProcessInput();
        ProcessOutput();
        ProcessCommand(scripts);
    }

    /// <summary>
    /// True once the online connection is gone and every chunk received before the loss has been
    /// delivered, so the scripts see all of them before they hear of the disconnect.
    /// </summary>
    internal bool ConnectionLost() =>
        m_Socket != null && m_Socket.IsLost() && m_LogicRecvHandler?.GetLogicRecvBufQueue().HasWaitingBuf() != true;

    public void Send(ByteBuffer buffer)
    {
        if (m_LogicSendHandler == null) return;
        m_LogicSendHandler.WritePacket(buffer);
    }

    public void ClearUp()
    {
        Disconnect();
        m_Socket = null;
        m_LogicRecvHandler = null;
        m_LogicSendHandler = null;
        m_serverMsgIndex = 0;
    }
}
