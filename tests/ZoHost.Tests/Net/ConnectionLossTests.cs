/*
 * Drives a NetClient against local TCP servers that end the connection in different ways, and
 * checks what the scripts and the log get to see. The client makes progress through ticks on the
 * test thread, so the tests alternate peer actions with ticks until the recorded calls show the
 * expected event. A loss must yield one disconnectFromServer call, placed after the messages that
 * arrived before it, and must leave the client able to connect again. A disconnect started by the
 * client is also reported to the scripts, but without the log lines of a loss.
 */
using System.Net.Sockets;
using ZoClient;
using ZoHost.Engine;
using static ZoHost.Tests.Net.NetTestKit;

namespace ZoHost.Tests.Net;

/// <summary>Servers that go away in different ways; the client must tell the scripts once and carry on.</summary>
public class ConnectionLossTests : IDisposable
{
    public enum Ending { ClosesMidPacket, Resets, StaysSilentThenCloses, SendsGarbageThenCloses }

    /// <summary>
    /// The initialisers for the recorder and the log capture run before the constructor body, so
    /// both are in place when the client is created.
    /// </summary>
    private readonly RecordingScriptCalls _calls = new();
    private readonly LogCapture _log = EngineLog.Capture();
    private readonly NetClient _client;

    public ConnectionLossTests()
    {
        _client = new NetClient(_calls);
        // The counter is static and would otherwise carry its value over from a test that ran
        // earlier in the same process.
        NetClient.m_iTryCnt = 0;
    }

    /// <summary>
    /// Each ending runs through the same checks: one report, a transport back in its initial state,
    /// then a working connection to a second server.
    /// </summary>
    [Theory]
    [InlineData(Ending.ClosesMidPacket)]
    [InlineData(Ending.Resets)]
    [InlineData(Ending.StaysSilentThenCloses)]
    [InlineData(Ending.SendsGarbageThenCloses)]
    public void A_lost_connection_is_reported_once_and_the_client_connects_again(Ending ending)
    {
        using (var bad = new TestTcpServer())
        {
            var peer = Connect(_client, bad, _calls);
            switch (ending)
            {
                case Ending.ClosesMidPacket:
                    // The slice keeps the two length bytes, the two id bytes and three bytes of
                    // the body, so packet 2 stays incomplete and must not be delivered.
                    peer.Send(Concat(Packet(1, "whole"), Packet(2, "never completed")[..7]));
                    peer.Shutdown(SocketShutdown.Send);
                    peer.Close();
                    break;
                case Ending.Resets:
                    peer.Send(Packet(1, "before the reset"));
                    // A TCP reset can discard data the receiver has not read yet, so packet 1 has
                    // to be delivered before the reset for the later check on its id to hold.
                    TickUntil(_client, () => _calls.Messages().Count == 1, "the packet before the reset");
                    TestTcpServer.Reset(peer);
                    break;
                case Ending.StaysSilentThenCloses:
                    // Silence alone is not a loss: after 50 ticks without data the client must
                    // still be connected and must have reported nothing.
                    Ticks(_client, 50);
                    Assert.Equal(0, _calls.Count("disconnectFromServer"));
                    Assert.True(_client.IsConnected());
                    peer.Close();
                    break;
                case Ending.SendsGarbageThenCloses:
                    var garbage = new byte[5000];
                    // The fixed seed sends the same bytes on each run. They may happen to be cut
                    // into messages, so the ids are not checked for this ending.
                    new Random(5).NextBytes(garbage);
                    peer.Send(garbage);
                    peer.Close();
                    break;
            }
            TickUntil(_client, () => _calls.Count("disconnectFromServer") > 0, "the disconnect report");
            // The wait above stops at the first report; these extra ticks give a wrong second one
            // the chance to appear.
            Ticks(_client, 20);
        }

        Assert.Equal(1, _calls.Count("disconnectFromServer"));
        Assert.Equal("disconnectFromServer", _calls.Calls[^1].Name);
        Assert.False(_client.IsConnected());
        Assert.Equal(NetStatus.SOCKET_TYEP_INIT, _client.Manager!.getTSocket()!.netStatus);
        // The used flag marks a pending receive, so it must be clear before the slot can serve the
        // next connection.
        Assert.False(_client.Manager.getTSocket()!.RecvQueue.m_RecvList[0].GetUsedFlag());
        if (ending is Ending.ClosesMidPacket or Ending.Resets)
            Assert.Equal(new[] { 1 }, _calls.Messages().Select(m => m.Id));
        // Here the receive completes with zero bytes, which is what the expected warning records.
        if (ending is Ending.ClosesMidPacket or Ending.StaysSilentThenCloses)
        {
            Assert.Contains("recive error byte =0", _log.Messages(LogLevel.Warning));
            Assert.Contains("Server DisConnect!!!", _log.Messages(LogLevel.Info));
        }

        using var good = new TestTcpServer();
        var peer2 = Connect(_client, good, _calls, "ok-again");
        _client.SendMessage(Message(9, 8, 7));
        _client.Update(0.016f);
        // The three bytes arrive first and without a header, so SendMessage passes on the message
        // bytes as they are and adds no framing of its own.
        Assert.Equal(new byte[] { 9, 8, 7 }, TestTcpServer.ReadExactly(peer2, 3));
        // Garbage may already have produced messages, so the new packet is counted from here
        // instead of from zero.
        int before = _calls.Messages().Count;
        peer2.Send(Packet(5, "hello again"));
        TickUntil(_client, () => _calls.Messages().Count == before + 1, "a packet on the new connection");
        Assert.Equal(5, _calls.Messages()[^1].Id);
    }

    /// <summary>
    /// The peer closes straight after its last send, so the close can reach the client while
    /// packets still wait to be cut. Those must be delivered before the report.
    /// </summary>
    [Fact]
    public void Every_packet_received_before_the_loss_reaches_the_scripts_first_and_in_order()
    {
        using var server = new TestTcpServer();
        var peer = Connect(_client, server, _calls);
        for (short i = 0; i < 300; i++)
        {
            // Body sizes run from 0 to 49, and the short pause at each 40th packet lets the stream
            // arrive in several receives.
            peer.Send(Packet(i, new byte[i % 50]));
            if (i % 40 == 0) Thread.Sleep(2);
        }
        peer.Close();
        TickUntil(_client, () => _calls.Count("disconnectFromServer") > 0, "the disconnect report");
        Ticks(_client, 5);

        Assert.Equal(Enumerable.Range(0, 300), _calls.Messages().Select(m => m.Id));
        Assert.Equal(1, _calls.Count("disconnectFromServer"));
        Assert.Equal("disconnectFromServer", _calls.Calls[^1].Name);
    }

    /// <summary>
    /// Quiet refers to the log: the scripts still get one disconnectFromServer per round, but the
    /// aborted receive must not be logged as an error or as a server disconnect. Repeating the
    /// round on one client gives the race between Disconnect and the I/O thread more chances to
    /// show.
    /// </summary>
    [Fact]
    public void A_disconnect_of_our_own_is_quiet_even_with_a_receive_pending()
    {
        using var server = new TestTcpServer();
        const int rounds = 20;
        for (int round = 0; round < rounds; round++)
        {
            using var peer = Connect(_client, server, _calls, "ok" + round);
            Ticks(_client, 2);
            // Taken before Disconnect, so that the loop below watches the very receive that gets
            // aborted.
            var pending = _client.Manager!.getTSocket()!.RecvQueue.m_RecvList[0];
            Assert.True(pending.GetUsedFlag(), "a receive is pending");
            _client.Disconnect();
            // The aborted receive completes on an I/O thread; wait for it before looking at the log.
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (pending.GetUsedFlag() && wait.ElapsedMilliseconds < 10000) Thread.Sleep(1);
            Assert.False(pending.GetUsedFlag(), "the aborted receive completed");
            Ticks(_client, 3);
        }

        Assert.Equal(rounds, _calls.Count("disconnectFromServer"));
        Assert.DoesNotContain(_log.Messages(LogLevel.Warning), m => m.StartsWith("recive error", StringComparison.Ordinal));
        Assert.DoesNotContain("Server DisConnect!!!", _log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// The peer never reads, so once the socket buffers are full the data piles up in the client.
    /// Passing the limit must count as a lost connection instead of letting the queue grow on.
    /// </summary>
    [Fact]
    public void A_server_that_never_reads_is_lost_once_the_bytes_waiting_to_be_sent_pass_the_limit()
    {
        using var server = new TestTcpServer();
        using var peer = Connect(_client, server, _calls);
        var transport = _client.Manager!.getTSocket()!;
        const int perTick = 64 * 1024;
        var block = new byte[perTick];
        int ticks = 0;
        // The cap of 600 ticks offers at most 600 × 64 KiB, or 37.5 MiB, so a client that never
        // gives up fails the asserts instead of looping forever.
        for (; ticks < 600 && _calls.Count("disconnectFromServer") == 0; ticks++)
        {
            _client.SendMessage(Message(block));
            _client.Update(0.016f);
            Thread.Sleep(1);
        }
        Ticks(_client, 5);

        Assert.Equal(1, _calls.Count("disconnectFromServer"));
        Assert.False(_client.IsConnected());
        Assert.Equal(NetStatus.SOCKET_TYEP_INIT, transport.netStatus);
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.StartsWith("send error", StringComparison.Ordinal));
        Assert.Contains("Server DisConnect!!!", _log.Messages(LogLevel.Info));
        // Memory stayed bounded: no more send buffers than the limit's worth of ticks, and a few.
        Assert.InRange((int)transport.SendQueue.GetBuffNum(), 1, TNetConfig.MAX_SOCKET_SEND_WAITING_BYTES / perTick + 3);
    }

    /// <summary>
    /// Disconnect comes before the capture is released, and it also runs after tests in which the
    /// connection is already gone, so it has to tolerate that.
    /// </summary>
    public void Dispose()
    {
        _client.Disconnect();
        _log.Dispose();
    }
}
