using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using ZoHost.DemoServer.Game;
using ZoHost.DemoServer.Http;
using ZoHost.DemoServer.Tcp;
using ZoHost.DemoServer.Wire;

namespace ZoHost.DemoServer;

/// <summary>
/// The demo's game server: the TCP game protocol and the HTTP side, both on 127.0.0.1, sharing
/// the login tokens. Sends every logged-in client a push every few seconds and drops clients
/// that have gone quiet.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly ServerOptions _options;
    private readonly TcpListener _listener;
    private readonly HttpFrontDoor _http;
    private readonly ConcurrentDictionary<ClientSession, Task> _sessions = new();
    private readonly ConcurrentDictionary<int, ClientSession> _online = new();
    private readonly CancellationTokenSource _stopping = new();
    private Task _accepting = Task.CompletedTask, _pushing = Task.CompletedTask, _sweeping = Task.CompletedTask;
    private int _connections;

    public GameServer(ServerOptions options)
    {
        _options = options;
        Rooms = new RoomDirectory(options.Rooms, options.RoomCapacity);
        _listener = new TcpListener(IPAddress.Loopback, options.TcpPort);
        _http = new HttpFrontDoor(this, options.HttpPort);
    }

    public LoginTokens Tokens { get; } = new();

    public RoomDirectory Rooms { get; }

    public int TcpPort => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int HttpPort => _http.Port;

    public int Online => _online.Count;

    /// <summary>The server's clock as the protocol sends it: Unix time in milliseconds.</summary>
    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public void Start()
    {
        _listener.Start(1024);
        _http.Start();
        _accepting = AcceptLoopAsync();
        _pushing = PushLoopAsync();
        _sweeping = SweepLoopAsync();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stopping.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException e)
            {
                ServerLog.Warning($"accepting a connection failed: {e.Message}");
                continue;
            }
            socket.NoDelay = true;
            var session = new ClientSession(socket, this, Interlocked.Increment(ref _connections));
            // Registered before it runs, so that its end always finds it to forget.
            var run = new Task<Task>(session.RunAsync);
            _sessions[session] = run.Unwrap();
            run.Start(TaskScheduler.Default);
        }
    }

    private async Task PushLoopAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(_options.PushSeconds));
        int next = 0;
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                var notice = Notices.All[next++ % Notices.All.Count];
                var packet = new PacketWriter(MessageId.Push).Long(Now()).Int(Online).String(notice.Title + ": " + notice.Body).ToPacket();
                foreach (var s in _online.Values) s.Send(packet);
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task SweepLoopAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Min(1, _options.IdleSeconds / 4)));
        long idleMs = (long)(_options.IdleSeconds * 1000);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                long now = Environment.TickCount64;
                foreach (var s in _sessions.Keys)
                    if (now - s.LastHeard > idleMs) s.Close($"it sent nothing for {_options.IdleSeconds} s");
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Puts a player online; false when that player is online already.</summary>
    internal bool TryGoOnline(Account account, ClientSession session) => _online.TryAdd(account.PlayerId, session);

    /// <summary>A session has ended.</summary>
    internal void Forget(ClientSession session)
    {
        if (session.Account is { } a) _online.TryRemove(new KeyValuePair<int, ClientSession>(a.PlayerId, session));
        _sessions.TryRemove(session, out _);
    }

    /// <summary>Closes every client's connection and goes on serving (an operator's SIGHUP).</summary>
    public void DropAll(string why)
    {
        foreach (var s in _sessions.Keys) s.Close(why);
    }

    /// <summary>Stops accepting, closes every client and the HTTP side, and waits for them.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_stopping.IsCancellationRequested) return;
        _stopping.Cancel();
        _listener.Stop();
        await _accepting;
        foreach (var s in _sessions.Keys) s.Close("the server is stopping");
        await Task.WhenAll(_sessions.Values);
        await _http.StopAsync();
        await Task.WhenAll(_pushing, _sweeping);
    }
}
