using System.Buffers;
using System.Net;
using System.Net.Sockets;
using ZoHost;

namespace ZoClient;

/// <summary>
/// The game's one TCP client connection. Connect, receive and send are asynchronous and
/// complete on I/O threads; those completions only record a status or flip a buffer flag, and
/// the main thread acts on them at its next tick. Reused for every connection.
/// </summary>
public class TSocket
{
    private IPEndPoint? m_IPAndPoint;
    private volatile Socket? m_Socket;
    private OnRecvObj? m_RecvData;
    private volatile bool m_bConnectedFlag;
    private volatile SocketError m_SocketError;
    private volatile NetStatus mSocketType;
    private SendBufferQueue m_SocketSendBufQueue;
    private SocketRecvBufQueue m_SocketRecvBufQueue;

    /// <summary>Set by a receive completion that found the connection gone (the socket it ran on).</summary>
    private volatile Socket? m_LostSocket;

    /// <summary>The receive record of the current connection; at most one receive is pending.</summary>
    private SocketAsyncEventArgs? m_RecvArgs;

    public TSocket()
    {
        m_SocketSendBufQueue = new SendBufferQueue(TNetConfig.DEFAULT_SOCKET_SEND_QUEUE_SIZE);
        m_SocketRecvBufQueue = new SocketRecvBufQueue();
        mSocketType = NetStatus.SOCKET_TYEP_INIT;
    }

    public NetStatus netStatus
    {
        get => mSocketType;
        set => mSocketType = value;
    }

    internal SendBufferQueue SendQueue => m_SocketSendBufQueue;

    internal SocketRecvBufQueue RecvQueue => m_SocketRecvBufQueue;

    public Socket? GetSocket() => m_Socket;

    public IPEndPoint? GetIPEndPoint() => m_IPAndPoint;

    public void SetSocketError(SocketError socketError) => m_SocketError = socketError;

    public SocketError GetSocketError() => m_SocketError;

    public void SetConnectFlag(bool bConnectFlag)
    {
        m_bConnectedFlag = bConnectFlag;
        mSocketType = bConnectFlag ? NetStatus.SOCKET_TYEP_CONNECT_SUCCESSED : NetStatus.SOCKET_TYEP_CONNECT_FAILED;
    }

    public bool IsConnected()
    {
        var s = m_Socket;
        return s != null && s.Connected && m_bConnectedFlag;
    }

    /// <summary>
    /// Whether the online connection has gone: a receive saw the server close or fail, or the
    /// platform no longer reports the socket connected.
    /// </summary>
    internal bool IsLost()
    {
        var s = m_Socket;
        if (s == null || mSocketType != NetStatus.SOCKET_TYEP_GAMING) return false;
        return ReferenceEquals(m_LostSocket, s) || !s.Connected;
    }

    public bool Connect(string ip, int port)
    {
        try
        {
            return Connect(ip, port, TNetConfig.DEFAULT_SOCKET_CONNECT_RETRY_CNT, TNetConfig.DEFAULT_SOCKET_CONNECT_OVERTIME_MILLSEC);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(e.ToString(), e);
        }
    }

    /// <summary>
    /// Starts a connect. False when one is in progress or the game is online, or when preparing
    /// failed (the status then stays connecting until <see cref="Close"/>). No timeout of its own:
    /// <paramref name="overTimeMillSec"/> is accepted and not used.
    /// </summary>
    public bool Connect(string ip, int port, int retryCnt, int overTimeMillSec)
    {
        var status = mSocketType;
        if (status == NetStatus.SOCKET_TYEP_CONNECTING || status == NetStatus.SOCKET_TYEP_GAMING) return false;
        Socket socket;
        try
        {
            mSocketType = NetStatus.SOCKET_TYEP_CONNECTING;
            var address = IPAddress.TryParse(ip, out var parsed) ? parsed : Resolve(ip);
            m_IPAndPoint = new IPEndPoint(address, port);
            if (m_Socket != null)
            {
                DebugUtil.Log("m_Socket 不为null，new对象时清理");
                DropOldSocket(m_Socket);
                m_Socket = null;
            }
            socket = new Socket(m_IPAndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            // Each tick already gathers its messages into one send; waiting for more only adds latency.
            socket.NoDelay = true;
            m_SocketSendBufQueue = new SendBufferQueue(TNetConfig.DEFAULT_SOCKET_SEND_QUEUE_SIZE);
            m_SocketRecvBufQueue = new SocketRecvBufQueue();
            m_LostSocket = null;
            m_RecvArgs = new SocketAsyncEventArgs();
            m_RecvArgs.Completed += OnReceive;
            m_Socket = socket;
        }
        catch (Exception e)
        {
            NetLog.Failure(e);
            return false;
        }

        for (int attempt = 0; ; )
        {
            if (IsConnected()) Close();
            var record = new SocketAsyncEventArgs { RemoteEndPoint = m_IPAndPoint, UserToken = this };
            record.Completed += OnConnect;
            try
            {
                if (!socket.ConnectAsync(record)) OnConnect(socket, record);
                return true;
            }
            catch (Exception e)
            {
                record.Dispose();
                attempt++;
                if (attempt < retryCnt) continue;
                throw new InvalidOperationException(e.ToString(), e);
            }
        }
    }

    private static IPAddress Resolve(string host)
    {
        var addresses = Dns.GetHostAddresses(host);
        if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        return addresses[0];
    }

    private static void DropOldSocket(Socket old)
    {
        try
        {
            if (old.Connected) old.Shutdown(SocketShutdown.Both);
            old.Close();
        }
        catch (Exception e)
        {
            DebugUtil.LogWarning(e.Message);
        }
    }

    /// <summary>
    /// Drops a socket that was connected (also one the platform reports broken); a connect still
    /// pending or one that failed stays, and the next <see cref="Connect"/> disposes of it.
    /// </summary>
    public void Close()
    {
        var s = m_Socket;
        if (s != null && m_bConnectedFlag)
        {
            // Forgotten before the shutdown: the receive it aborts then finds the socket no longer
            // current and stays quiet, as a disconnect of our own is no news.
            m_Socket = null;
            try
            {
                s.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // already broken: nothing to shut down
            }
            s.Close();
        }
        m_LostSocket = null;
        mSocketType = NetStatus.SOCKET_TYEP_INIT;
        m_bConnectedFlag = false;
    }

    public void DisConnect() => Close();

    public void Reset()
    {
        if (IsConnected()) Close();
    }

    /// <summary>
    /// Posts one receive into the pooled receive buffer unless one is still pending; its chunk
    /// goes to <paramref name="queue"/>, where the main thread takes it.
    /// </summary>
    public bool RecvFromSocketBuf(LogicRecvBufQueue? queue)
    {
        if (queue == null) return false;
        var socket = m_Socket;
        var record = m_RecvArgs;
        if (socket == null || record == null || !IsConnected() || IsLost()) return true;
        var buf = m_SocketRecvBufQueue.GetRecvBuf();
        if (buf == null) return true;
        const int size = TNetConfig.DEFAULT_SOCKET_RECV_BUFFERSIZE;
        var stream = buf.GetMemoryStream();
        // Every receive asks for the whole 65536-byte storage, which stays zeroed between
        // receives: the completion zeroes the bytes that arrived once it has copied them out,
        // instead of the full storage being zeroed twice per receive.
        if (stream.Capacity < size) stream.Capacity = size;
        record.SetBuffer(stream.GetBuffer(), 0, size);
        buf.SetUsedFlag(true);
        // One context per receive record, refilled for each receive: the record carries at most
        // one pending receive, and its completion is done with the context once the buffer is free.
        if (record.UserToken is OnRecvObj context && ReferenceEquals(context, m_RecvData))
        {
            context.m_RecvBuffer = buf;
            context.m_LogicRecvBufQueue = queue;
        }
        else
        {
            m_RecvData = new OnRecvObj(buf, queue, this);
            record.UserToken = m_RecvData;
            record.RemoteEndPoint = m_IPAndPoint;
        }
        if (!socket.ReceiveAsync(record)) OnReceive(socket, record);
        return true;
    }

    /// <summary>
    /// Copies the tick's outgoing bytes into a socket send buffer and sends them as one send.
    /// True when the bytes were taken and the caller may drop them; false when they must wait
    /// (not connected, nothing to send, or the copy failed).
    /// </summary>
    public bool SendToSocketBuf(ReadOnlySpan<byte> bytes)
    {
        var socket = m_Socket;
        if (socket == null || !IsConnected() || IsLost() || bytes.Length == 0) return false;
        long waiting = m_SocketSendBufQueue.WaitingBytes() + bytes.Length;
        if (waiting > TNetConfig.MAX_SOCKET_SEND_WAITING_BYTES)
        {
            // The server takes nothing: more sends would only pile up memory.
            MarkLost(socket, $"send error: {waiting} bytes waiting to be sent, more than {TNetConfig.MAX_SOCKET_SEND_WAITING_BYTES}");
            return false;
        }
        var sendBuff = m_SocketSendBufQueue.GetBuf();
        var stream = sendBuff?.GetMemoryStream();
        if (sendBuff == null || stream == null) return false;
        try
        {
            stream.Write(bytes);
        }
        catch (Exception e)
        {
            NetLog.Failure(e);
            return false;
        }
        sendBuff.SetEmptyFlag(false);
        Send(sendBuff);
        return true;
    }

    /// <summary>Sends the bytes of <paramref name="sendBuff"/> not yet sent, from a copy.</summary>
    public bool Send(SocketSendBuf? sendBuff)
    {
        var stream = sendBuff?.GetMemoryStream();
        if (sendBuff == null || stream == null) return false;
        if (stream.Length == 0 || sendBuff.IsFinished()) return true;
        var socket = m_Socket;
        if (socket == null) return false;
        SocketAsyncEventArgs record;
        try
        {
            // The platform sends from a copy, so the pooled buffer's stream is never shared with it.
            // The copy is rented and goes back when the send completes.
            int from = sendBuff.GetTransferByteNum();
            int count = (int)stream.Length - from;
            var bytes = ArrayPool<byte>.Shared.Rent(count);
            Buffer.BlockCopy(stream.GetBuffer(), from, bytes, 0, count);
            record = SendRecord(sendBuff);
            record.RemoteEndPoint = m_IPAndPoint;
            record.SetBuffer(bytes, 0, count);
        }
        catch (Exception e)
        {
            NetLog.Failure(e);
            return false;
        }
        try
        {
            if (!socket.SendAsync(record)) OnSend(socket, record);
        }
        catch (Exception e)
        {
            NetLog.Failure(e);
            ReturnSendBytes(record);
        }
        return true;
    }

    /// <summary>
    /// The send record of <paramref name="sendBuff"/>, made with its first send and kept with it,
    /// so a send makes no garbage: a buffer has at most one send pending, and a partial send's
    /// rest follows only from its completion.
    /// </summary>
    private SocketAsyncEventArgs SendRecord(SocketSendBuf sendBuff)
    {
        var record = sendBuff.m_SendArgs;
        if (record?.UserToken is OnSendObj context && ReferenceEquals(context.m_TSocket, this)) return record;
        record = new SocketAsyncEventArgs { UserToken = new OnSendObj(sendBuff, this) };
        record.Completed += OnSend;
        sendBuff.m_SendArgs = record;
        return record;
    }

    /// <summary>Connect completion: records the outcome for the main thread, nothing more.</summary>
    public static void OnConnect(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            if (e.LastOperation != SocketAsyncOperation.Connect || e.UserToken is not TSocket s) return;
            // A socket already replaced by a newer connect must not overwrite that connect's status.
            if (sender != null && !ReferenceEquals(sender, s.m_Socket)) return;
            var code = e.SocketError;
            s.m_SocketError = code;
            s.m_bConnectedFlag = code == SocketError.Success;
            s.mSocketType = code == SocketError.Success ? NetStatus.SOCKET_TYEP_CONNECT_SUCCESSED : NetStatus.SOCKET_TYEP_CONNECT_FAILED;
        }
        catch (Exception ex)
        {
            NetLog.Failure(ex);
        }
        finally
        {
            e.Dispose();
        }
    }

    /// <summary>
    /// Receive completion: publishes the chunk to the logic queue, then frees the socket receive
    /// buffer. No bytes or an error means the connection is gone: the main thread sees that at
    /// its next tick, after the chunks that arrived before it.
    /// </summary>
    public static void OnReceive(object? sender, SocketAsyncEventArgs e)
    {
        if (e.LastOperation != SocketAsyncOperation.Receive) return;
        if (e.UserToken is not OnRecvObj { m_RecvBuffer: { } recvBuf, m_LogicRecvBufQueue: { } queue, m_TSocket: { } ts }) return;
        try
        {
            int count = e.BytesTransferred;
            if (e.SocketError != SocketError.Success || count <= 0)
            {
                // After our own close the pending receive ends too; Close has already forgotten
                // that socket, so only a loss we did not cause is reported.
                if (sender is Socket socket && ReferenceEquals(socket, ts.m_Socket)) ts.MarkLost(socket, "recive error byte =" + count);
                return;
            }
            if (e.Buffer == null) return;
            queue.PutChunk(new ReadOnlySpan<byte>(e.Buffer, 0, count));
            // Leave the storage zeroed for the next receive: only the bytes that arrived need it.
            Array.Clear(e.Buffer, 0, count);
        }
        catch (Exception ex)
        {
            NetLog.Failure(ex);
        }
        finally
        {
            recvBuf.SetUsedFlag(false);
        }
    }

    /// <summary>
    /// Records that the connection on <paramref name="socket"/> is gone; the main thread disconnects
    /// at its next tick and the scripts hear of it once.
    /// </summary>
    private void MarkLost(Socket socket, string reason)
    {
        DebugUtil.LogWarning(reason);
        DebugUtil.Log("Server DisConnect!!!");
        m_LostSocket = socket;
    }

    /// <summary>Send completion: counts the bytes sent and frees the buffer when all have gone.</summary>
    public static void OnSend(object? sender, SocketAsyncEventArgs e)
    {
        var operation = e.LastOperation;
        var error = e.SocketError;
        int count = e.BytesTransferred;
        // The copy goes back first: once the buffer is marked empty the main thread may send from
        // it again, through this same record.
        ReturnSendBytes(e);
        try
        {
            if (operation != SocketAsyncOperation.Send || error != SocketError.Success) return;
            if (e.UserToken is not OnSendObj { m_SendBuffer: { } buf, m_TSocket: { } ts }) return;
            if (count <= 0) return;
            buf.AddTransferByteNum(count);
            if (buf.IsFinished()) buf.SetEmptyFlag(true);
            else ts.Send(buf);
        }
        catch (Exception ex)
        {
            NetLog.Failure(ex);
        }
    }

    private static void ReturnSendBytes(SocketAsyncEventArgs e)
    {
        var bytes = e.Buffer;
        e.SetBuffer(null, 0, 0);
        if (bytes != null) ArrayPool<byte>.Shared.Return(bytes);
    }
}
