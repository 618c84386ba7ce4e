/*
 * Runs NetClient and its TSocket over real loopback connections, with a RecordingScriptCalls
 * object as the script side. A test asks for a connect and then ticks through NetTestKit, because
 * the connect result and the disconnect notice are reported from Update, while socket completions
 * change the transport's netStatus between ticks. Where a test needs a completion that has not
 * been reported yet, it polls netStatus and does not tick. The recorder fails the test when a
 * function is called after its release or released twice, so callback ownership is checked along
 * with the counts.
 */
using System.Net.Sockets;
using ZoClient;
using ZoHost.Engine;
using static ZoHost.Tests.Net.NetTestKit;

namespace ZoHost.Tests.Net;

public class NetClientTests : IDisposable
{
    private readonly RecordingScriptCalls _calls = new();
    private readonly LogCapture _log = EngineLog.Capture();
    private readonly NetClient _client;

    public NetClientTests()
    {
        _client = new NetClient(_calls);
        // The counter is static and outlives a client. A value left by an earlier test would
        // shorten the retries here: starting from 2, only two of the four attempts would remain.
        NetClient.m_iTryCnt = 0;
    }

    /// <summary>
    /// An attempt logs this text once, so the count is the number of attempts. The port in the text
    /// keeps two series within one test apart.
    /// </summary>
    private int StartWarnings(int port) =>
        _log.Messages(LogLevel.Warning).Count(m => m == $"开始链接服务器 127.0.0.1 and port is {port}");

    private TSocket Transport => _client.Manager!.getTSocket()!;

    /// <summary>
    /// The four are the first attempt and three retries. The ten ticks after the first failure
    /// report give a fifth attempt or a second callback time to show before the counts are checked.
    /// </summary>
    [Fact]
    public void A_refusing_server_is_tried_four_times_then_the_failure_callback_runs_once()
    {
        int port = TestTcpServer.RefusingPort();
        var ok = new TestFunction("ok");
        var fail = new TestFunction("fail");
        Assert.True(_client.ConnectService("127.0.0.1", port, ok, fail));
        TickUntil(_client, () => _calls.Count("fail") == 1, "the failure callback");
        Ticks(_client, 10);

        Assert.Equal(4, StartWarnings(port));
        Assert.Equal(1, _calls.Count("fail"));
        Assert.Equal(0, _calls.Count("ok"));
        Assert.True(fail.Released);
        Assert.True(ok.Released); // the connect is decided: nothing will call it
        // The finished series puts the counter back to zero, so the next connect has all four
        // attempts again.
        Assert.Equal(0, NetClient.m_iTryCnt);
        Assert.Equal(SocketError.ConnectionRefused, _client.GetSocketError());
        Assert.Equal(10061, (int)_client.GetSocketError());
        Assert.Equal(NetStatus.SOCKET_TYEP_INIT, Transport.netStatus);
    }

    /// <summary>
    /// A success does not reset m_iTryCnt. Two refusals and a success leave it at 2, so the next
    /// series reaches four after two more attempts: it logs 2 warnings, not 4, and ends with the
    /// counter at 0.
    /// </summary>
    [Fact]
    public void Failures_before_a_success_count_against_the_next_series()
    {
        int port = TestTcpServer.RefusingPort();
        Assert.True(_client.ConnectService("127.0.0.1", port, new TestFunction("ok"), new TestFunction("fail")));
        TickUntil(_client, () => StartWarnings(port) == 2, "the first retry");
        // Waits for the second refusal without ticking. A tick at that point could start the third
        // attempt before the server below listens on the port, and that attempt would be refused
        // too.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Transport.netStatus != NetStatus.SOCKET_TYEP_CONNECT_FAILED && wait.ElapsedMilliseconds < 10000) Thread.Sleep(1);
        using (var server = new TestTcpServer(port))
        {
            TickUntil(_client, () => _calls.Count("ok") == 1, "the success on the third attempt");
            Ticks(_client, 5);
            Assert.Equal(1, _calls.Count("ok"));
            Assert.Equal(0, _calls.Count("fail"));
            Assert.Equal(3, StartWarnings(port));
            Assert.Equal(2, NetClient.m_iTryCnt);
            _client.Disconnect();
        }

        int refusing = TestTcpServer.RefusingPort();
        Assert.True(_client.ConnectService("127.0.0.1", refusing, new TestFunction("ok2"), new TestFunction("fail2")));
        TickUntil(_client, () => _calls.Count("fail2") == 1, "the second series' failure");
        Assert.Equal(2, StartWarnings(refusing));
        Assert.Equal(0, NetClient.m_iTryCnt);
    }

    [Fact]
    public void Connect_while_online_is_refused_and_keeps_the_new_callbacks_uncalled()
    {
        using var server = new TestTcpServer();
        Connect(_client, server, _calls);
        var ok2 = new TestFunction("ok2");
        var fail2 = new TestFunction("fail2");
        Assert.False(_client.ConnectService("127.0.0.1", server.Port, ok2, fail2));
        Ticks(_client, 5);
        Assert.Equal(0, _calls.Count("ok2") + _calls.Count("fail2"));
        // A false result does not give the functions back: the client goes on holding both,
        // unreleased, although this connect will not report to them.
        Assert.False(ok2.Released || fail2.Released);
        Assert.True(_client.IsConnected());
    }

    [Fact]
    public void A_successful_connect_releases_both_callbacks()
    {
        using var server = new TestTcpServer();
        var ok = new TestFunction("ok");
        var fail = new TestFunction("fail");
        Assert.True(_client.ConnectService("127.0.0.1", server.Port, ok, fail));
        using var peer = server.Accept();
        TickUntil(_client, () => _calls.Count("ok") == 1, "the connect success");
        // Only one of the pair is called, but the series is decided, so the unused failure
        // function has to be released as well or its script reference would stay held.
        Assert.True(ok.Released && fail.Released);
    }

    [Fact]
    public void Stored_callbacks_are_released_when_the_script_side_goes()
    {
        using var server = new TestTcpServer();
        using var peer = Connect(_client, server, _calls);
        var ok2 = new TestFunction("ok2");
        var fail2 = new TestFunction("fail2");
        Assert.False(_client.ConnectService("127.0.0.1", server.Port, ok2, fail2)); // stored, never reported
        // Clearing Scripts makes the client release the functions it still holds. The recorder is
        // then put back and ticked to show that neither is called afterwards.
        _client.Scripts = null;
        Assert.True(ok2.Released && fail2.Released);
        _client.Scripts = _calls;
        Ticks(_client, 3);
        Assert.Equal(0, _calls.Count("ok2") + _calls.Count("fail2"));
    }

    /// <summary>
    /// Disconnect makes no script call itself; the next Update does. The five further ticks show
    /// that the notice is not repeated.
    /// </summary>
    [Fact]
    public void Disconnect_while_online_tells_the_scripts_once_on_the_next_tick()
    {
        using var server = new TestTcpServer();
        var peer = Connect(_client, server, _calls);
        _client.Disconnect();
        Assert.Equal(0, _calls.Count("disconnectFromServer"));
        _client.Update(0.016f);
        Ticks(_client, 5);
        Assert.Equal(1, _calls.Count("disconnectFromServer"));
        Assert.Equal(NetStatus.SOCKET_TYEP_INIT, Transport.netStatus);
        Assert.False(_client.IsConnected());
        Assert.Equal(0, peer.Receive(new byte[16])); // the server sees an orderly close
    }

    /// <summary>
    /// With true, the first connect has been reported and the client is online. With false, it is
    /// dropped before any tick could report it, and the scripts must still hear of the disconnect.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reconnect_in_the_frame_of_a_disconnect_reports_the_disconnect_before_the_new_success(bool wasOnline)
    {
        using var server = new TestTcpServer();
        if (wasOnline) Connect(_client, server, _calls);
        else Assert.True(_client.ConnectService("127.0.0.1", server.Port, new TestFunction("ok"), new TestFunction("fail")));
        // No tick runs between this call and the new connect, so the disconnect notice is still
        // pending when the second connect starts and must not be lost or overtaken by it.
        _client.Disconnect();
        Assert.True(_client.ConnectService("127.0.0.1", server.Port, new TestFunction("ok-again"), new TestFunction("fail-again")));
        server.Accept();
        // The new connect has completed before the next tick, as it often does on a fast network.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Transport.netStatus != NetStatus.SOCKET_TYEP_CONNECT_SUCCESSED && wait.ElapsedMilliseconds < 10000) Thread.Sleep(1);
        TickUntil(_client, () => _calls.Count("ok-again") == 1, "the new connect's success");
        Ticks(_client, 3);

        // Filtering keeps the order of recording, so the match with exactly two names proves both
        // the order and that neither call was repeated.
        var names = _calls.Calls.Select(c => c.Name).Where(n => n is "disconnectFromServer" or "ok-again").ToList();
        Assert.Equal(new[] { "disconnectFromServer", "ok-again" }, names);
        Assert.True(_client.IsConnected());
    }

    /// <summary>
    /// Even with nothing connected, Disconnect leads to one notice on the next tick, so scripts can
    /// get disconnectFromServer without an earlier success.
    /// </summary>
    [Fact]
    public void Disconnect_without_any_connection_is_harmless()
    {
        _client.Disconnect();
        _client.Update(0.016f);
        Assert.Equal(1, _calls.Count("disconnectFromServer"));
        Assert.False(_client.IsConnected());
    }

    [Fact]
    public void Messages_sent_before_the_connect_leave_on_the_tick_that_reports_it()
    {
        using var server = new TestTcpServer();
        // Queued while there is no connection. Connect stops ticking right after the tick that
        // reports the success, so no later Update can have sent these bytes.
        _client.SendMessage(Message(1, 2, 3));
        var peer = Connect(_client, server, _calls);
        Assert.Equal(new byte[] { 1, 2, 3 }, TestTcpServer.ReadExactly(peer, 3));
    }

    [Fact]
    public void Messages_of_one_tick_leave_back_to_back_in_one_send()
    {
        using var server = new TestTcpServer();
        var peer = Connect(_client, server, _calls);
        _client.SendMessage(Message(10, 11));
        _client.SendMessage(Message(12, 13, 14));
        // One tick serves both messages: their 2 and 3 bytes go into a single send buffer. Its
        // stream still holds the five bytes after the send has started, which lets the test
        // inspect them.
        _client.Update(0.016f);

        var queue = Transport.SendQueue;
        Assert.Equal(1u, queue.GetBuffNum());
        Assert.Equal(new byte[] { 10, 11, 12, 13, 14 }, queue.m_SendList[0].GetMemoryStream().ToArray());
        Assert.Equal(0, _client.Manager!.SendHandler!.SendBufSize());
        Assert.Equal(new byte[] { 10, 11, 12, 13, 14 }, TestTcpServer.ReadExactly(peer, 5));
    }

    [Fact]
    public async Task One_send_buffer_carries_tick_after_tick_of_messages_in_order()
    {
        using var server = new TestTcpServer();
        var peer = Connect(_client, server, _calls);
        var queue = Transport.SendQueue;
        // Small and large sends alternate, so the buffer's record goes back and forth between sizes.
        int[] sizes = [3, 70_000, 1, 40_000, 5, 2];
        for (int round = 0; round < sizes.Length; round++)
        {
            // Values wrap at 256 and each round starts 41 higher (round 2 starts at 82), so bytes
            // left in the buffer by an earlier round would not match.
            var bytes = Enumerable.Range(0, sizes[round]).Select(i => (byte)(round * 41 + i)).ToArray();
            _client.SendMessage(Message(bytes));
            // The peer reads on another thread while this one ticks. Without a reader, 70,000
            // bytes could fill the socket buffers and the send would not complete.
            var arrived = Task.Run(() => TestTcpServer.ReadExactly(peer, bytes.Length));
            // An empty handler buffer shows only that the bytes were passed on; the empty flag
            // shows that the send has completed. Waiting for both leaves the buffer free for the
            // next round, so the queue still has one buffer at the end.
            TickUntil(_client, () => _client.Manager!.SendHandler!.SendBufSize() == 0 && queue.m_SendList[0].GetEmptyFlag(), $"send {round} to complete");
            Assert.Equal(bytes, await arrived.WaitAsync(TimeSpan.FromSeconds(10)));
        }
        Assert.Equal(1u, queue.GetBuffNum());
    }

    [Fact]
    public void Disconnect_inside_onServerMessage_drops_the_rest_of_the_chunk_and_the_next_connection_starts_clean()
    {
        using var server = new TestTcpServer();
        var peer = Connect(_client, server, _calls);
        // This runs inside Update while the received chunk is being handed out, so Disconnect is
        // called in the middle of the client's own dispatch.
        _calls.OnServerMessage = (id, _) =>
        {
            if (id == 1) _client.Disconnect();
        };
        // The whole packet is 9 bytes, 4 of header and 5 of text. The 5 bytes sent are the header
        // and one letter; if they were kept, the next connection's bytes would be joined to them
        // and packet 4 would be misread.
        var third = Packet(3, "third");
        peer.Send(Concat(Packet(1, "first"), Packet(2, "second"), third[..5]));
        TickUntil(_client, () => _calls.Messages().Count > 0, "the first packet");
        // The same tick told the scripts of the disconnect.
        Assert.Equal(1, _calls.Count("disconnectFromServer"));
        Assert.Equal(new[] { 1 }, _calls.Messages().Select(m => m.Id));

        _calls.OnServerMessage = null;
        var peer2 = Connect(_client, server, _calls, "ok-again");
        peer2.Send(Packet(4, "fresh"));
        TickUntil(_client, () => _calls.Messages().Count == 2, "the next connection's packet");
        Ticks(_client, 3);
        // Id 2 is absent although its packet was complete in the chunk: the disconnect during
        // packet 1 ended the dispatch.
        Assert.Equal(new[] { 1, 4 }, _calls.Messages().Select(m => m.Id));
        Assert.Equal(1, _calls.Count("disconnectFromServer"));
    }

    [Fact]
    public void A_host_name_that_cannot_be_prepared_fails_until_disconnect()
    {
        // .NET name resolution rejects host names longer than 255 characters, so this connect
        // fails within the call and returns false.
        var badHost = new string('a', 300);
        Assert.False(_client.ConnectService(badHost, 1, new TestFunction("ok"), new TestFunction("fail")));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.StartsWith("ex:=[", StringComparison.Ordinal) && m.EndsWith("]", StringComparison.Ordinal));
        Assert.Equal(NetStatus.SOCKET_TYEP_CONNECTING, Transport.netStatus);

        using var server = new TestTcpServer();
        // The failed call left the status at CONNECTING, which makes this connect return false
        // even though the server is good. Disconnect clears that state, and the last connect
        // succeeds.
        Assert.False(_client.ConnectService("127.0.0.1", server.Port, new TestFunction("ok"), new TestFunction("fail")));
        _client.Disconnect();
        Connect(_client, server, _calls);
    }

    [Fact]
    public void Account_ignores_null()
    {
        _client.account = "player-1";
        _client.account = null;
        Assert.Equal("player-1", _client.account);
    }

    [Fact]
    public void The_process_wide_client_is_made_once()
    {
        // Removes an instance that another test may have left, so the one compared here is new.
        // The test disconnects and destroys it at the end to leave nothing behind.
        Singleton<NetClient>.DestroyInstance();
        var first = Singleton<NetClient>.Instance;
        Assert.Same(first, Singleton<NetClient>.GetInstance());
        first.Disconnect();
        Singleton<NetClient>.DestroyInstance();
    }

    /// <summary>
    /// Uses a bare TSocket that no client ticks, so its status stays at CONNECT_SUCCESSED once the
    /// connect completes. In that state another Connect is accepted and replaces the live socket;
    /// at GAMING it is refused.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_recorded_but_unreported_connect_is_replaced_by_a_new_one(int retryCnt)
    {
        using var server = new TestTcpServer();
        var socket = new TSocket();
        Assert.True(socket.RecvFromSocketBuf(new LogicRecvBufQueue(1))); // not connected: nothing posted
        Assert.True(socket.Connect("127.0.0.1", server.Port, retryCnt, 0));
        server.Accept();
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (socket.netStatus != NetStatus.SOCKET_TYEP_CONNECT_SUCCESSED && wait.ElapsedMilliseconds < 10000) Thread.Sleep(1);
        var first = socket.GetSocket();
        Assert.True(socket.IsConnected());

        Assert.True(socket.Connect("127.0.0.1", server.Port, retryCnt, 0));
        server.Accept();
        Assert.Contains("m_Socket 不为null，new对象时清理", _log.Messages(LogLevel.Info));
        Assert.NotSame(first, socket.GetSocket());
        // The main thread goes online only after it saw the connect succeed; a completion still on
        // its way would otherwise overwrite the online status set below.
        wait.Restart();
        while (socket.netStatus != NetStatus.SOCKET_TYEP_CONNECT_SUCCESSED && wait.ElapsedMilliseconds < 10000) Thread.Sleep(1);
        socket.netStatus = NetStatus.SOCKET_TYEP_GAMING;
        Assert.False(socket.Connect("127.0.0.1", server.Port)); // online: refused
        socket.Close();
        Assert.Equal(NetStatus.SOCKET_TYEP_INIT, socket.netStatus);
    }

    [Fact]
    public async Task The_rest_of_a_send_the_platform_took_in_part_follows_in_order()
    {
        using var server = new TestTcpServer();
        using var peer = Connect(_client, server, _calls);
        // Adding i / 256 shifts the pattern every 256 bytes: byte 0 is 0, byte 256 is 1 and byte
        // 16384 is 64. A rest sent again from the start would therefore not match.
        var bytes = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 131 + i / 256)).ToArray();
        var arrived = Task.Run(() => TestTcpServer.ReadExactly(peer, bytes.Length));

        var buf = Transport.SendQueue.GetBuf();
        buf.GetMemoryStream().Write(bytes);
        // Marks the buffer as in use. It holds all 300,000 bytes, while the send below carries
        // only the first 16,384 of them.
        buf.SetEmptyFlag(false);
        // This platform completes a send only once every byte has gone, so the first part is sent
        // here with the buffer's own context, completing as a send the kernel took in part does;
        // the completion must send the rest.
        const int firstPart = 16384;
        // The pool may return a larger array than asked for, so SetBuffer below is given the count
        // explicitly.
        var part = System.Buffers.ArrayPool<byte>.Shared.Rent(firstPart);
        bytes.AsSpan(0, firstPart).CopyTo(part);
        // The token tells OnSend which buffer and transport the completion belongs to, and so
        // where the remaining bytes are.
        var record = new SocketAsyncEventArgs { UserToken = new OnSendObj(buf, Transport) };
        record.SetBuffer(part, 0, firstPart);
        record.Completed += TSocket.OnSend;
        var socket = Transport.GetSocket()!;
        // SendAsync returns false when it completed at once, and then Completed is not raised; the
        // handler must be called by hand or the rest would never be sent.
        if (!socket.SendAsync(record)) TSocket.OnSend(socket, record);

        Assert.Equal(bytes, await arrived.WaitAsync(TimeSpan.FromSeconds(10)));
        TickUntil(_client, buf.GetEmptyFlag, "the send buffer to come back");
        // The count covers both parts: 16,384 sent here and 283,616 sent from the completion.
        Assert.Equal(bytes.Length, buf.GetTransferByteNum());
    }

    public void Dispose()
    {
        // Disconnects before the capture is closed, so whatever the disconnect logs still goes to
        // this test's log.
        _client.Disconnect();
        _log.Dispose();
    }
}
