using System.Globalization;
using System.Net.Sockets;
using ZoHost;

namespace ZoClient;

/// <summary>
/// The scripts' view of the network: connect with two script callbacks (retrying failures),
/// send byte buffers, hear of disconnects. Ticked once per frame on the main thread.
/// </summary>
public class NetClient : Singleton<NetClient>
{
    private const string DisconnectFunction = "disconnectFromServer";

    private string? mStrHostName;
    private int mPortID;
    private object? OnSuccessedCallBack;
    private object? OnFailedCallBack;
    private NetManager? mNetManager;
    private string? mAccount;
    private bool disConnect;
    private ScriptCalls? _scripts;

    /// <summary>Failed connects counted toward the retry budget, shared by every connect of the process.</summary>
    internal static int m_iTryCnt;

    public NetClient() : this(null) { }

    public NetClient(ScriptCalls? scripts)
    {
        _scripts = scripts;
        init();
    }

    /// <summary>
    /// Where the scripts' callbacks, server messages and the disconnect report go. The script host
    /// sets it on the process-wide client when its VM starts and clears it when the VM closes;
    /// without one those calls are skipped.
    /// </summary>
    internal ScriptCalls? Scripts
    {
        get => _scripts;
        set
        {
            if (value == _scripts) return;
            // The stored callbacks belong to the side that goes.
            Release(ref OnSuccessedCallBack);
            Release(ref OnFailedCallBack);
            _scripts = value;
        }
    }

    internal NetManager? Manager => mNetManager;

    public void init()
    {
        mNetManager ??= new NetManager();
        mNetManager.initCallback(OnConnectSuccessed, OnConnectFailed);
    }

    public string? account
    {
        get => mAccount;
        set
        {
            if (value != null) mAccount = value;
        }
    }

    /// <summary>
    /// Starts a connect; <paramref name="successed"/> or <paramref name="failed"/> (script function
    /// references) hears of the outcome on a later tick. False when a connect is in progress, the
    /// game is online, or the connect could not be started.
    /// </summary>
    public bool ConnectService(string hostName, int port, object? successed, object? failed)
    {
        // Refused here, where the script can see its mistake; stored, it would break a later connect.
        RequireCallback(successed, nameof(successed));
        RequireCallback(failed, nameof(failed));
        try
        {
            DebugUtil.LogWarning(string.Format(CultureInfo.InvariantCulture, "开始链接服务器 {0} and port is {1}", hostName, port));
            mStrHostName = hostName;
            Replace(ref OnSuccessedCallBack, successed);
            mPortID = port;
            Replace(ref OnFailedCallBack, failed);
            return mNetManager!.Connect(hostName, port);
        }
        catch (Exception e)
        {
            DebugUtil.LogWarning("[Connect 127.0.0.1:10000 is failed!] Reason:=[" + e + "]");
            return false;
        }
    }

    private void RequireCallback(object? callback, string name)
    {
        if (callback == null || _scripts == null || _scripts.IsFunction(callback)) return;
        throw new ArgumentException($"ConnectService: the {name} callback must be a function or nil, not a {callback.GetType().Name} ({callback})", name);
    }

    /// <summary>Stores a new callback and releases the one it replaces.</summary>
    private void Replace(ref object? slot, object? function)
    {
        if (!ReferenceEquals(slot, function)) Release(ref slot);
        slot = function;
    }

    /// <summary>Empties a callback slot and releases what it held.</summary>
    private void Release(ref object? slot)
    {
        var old = slot;
        slot = null;
        if (old != null) _scripts?.Release(old);
    }

    public void Disconnect()
    {
        disConnect = true;
        mNetManager?.Disconnect();
    }

    public void Update(float deltaTime)
    {
        if (mNetManager == null) return;
        // A disconnect made between ticks belongs to the connection it closed, so it is told
        // before anything of a connect started after it: otherwise a reconnect in the same frame
        // would report its success and then the old disconnect, leaving the scripts offline.
        ReportDisconnect();
        mNetManager.Update(_scripts);
        if (mNetManager.ConnectionLost()) Disconnect();
        // One made during this tick (by the scripts, or a lost connection) is told at its end.
        ReportDisconnect();
    }

    private void ReportDisconnect()
    {
        if (!disConnect) return;
        // Cleared first: a failing handler must not be called again on every later tick.
        disConnect = false;
        try
        {
            _scripts?.CallLuaFunc(DisconnectFunction);
        }
        catch (Exception e)
        {
            NetLog.ScriptFailure(DisconnectFunction, e);
        }
    }

    public bool IsConnected() => mNetManager != null && mNetManager.IsConnected();

    public SocketError GetSocketError() => mNetManager?.GetSocketError() ?? SocketError.Success;

    public void SendMessage(ByteBuffer buffer) => mNetManager?.Send(buffer);

    public void OnReadMessage(ByteBuffer buffer) { }

    public void OnConnectSuccessed()
    {
        DebugUtil.Log("连接成功了");
        Report(ref OnSuccessedCallBack, ref OnFailedCallBack);
    }

    public void OnConnectFailed()
    {
        int previous = m_iTryCnt;
        m_iTryCnt++;
        if (previous <= TNetConfig.DEFAULT_SOCKET_CONNECT_RETRY_CNT)
        {
            ConnectService(mStrHostName!, mPortID, OnSuccessedCallBack, OnFailedCallBack);
            return;
        }
        m_iTryCnt = 0;
        Report(ref OnFailedCallBack, ref OnSuccessedCallBack);
    }

    /// <summary>
    /// Reports a decided connect: releases the callback of the other outcome, then calls the
    /// stored one once and releases it. Both slots are emptied first, so a callback that connects
    /// again stores its new callbacks safely; a failing one is logged and the tick goes on.
    /// </summary>
    private void Report(ref object? slot, ref object? other)
    {
        if (!ReferenceEquals(other, slot)) Release(ref other);
        other = null;
        var calls = _scripts;
        var function = slot;
        if (calls == null || function == null || !calls.IsSet(function)) return;
        slot = null;
        try
        {
            calls.Call(function);
        }
        catch (Exception e)
        {
            NetLog.ScriptFailure("connect callback", e);
        }
        finally
        {
            calls.Release(function);
        }
    }
}
