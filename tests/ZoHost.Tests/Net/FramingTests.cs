/*
 * Checks how the client cuts a TCP byte stream into packets, mostly over a real local connection.
 * A packet is a two-byte little-endian length, a two-byte signed id and a body, where the length
 * counts the id and the body. Build supplies named cases, and the theory sends their chunks one at
 * a time, ticking until each is taken and then comparing the messages the scripts received. Two
 * further tests cover a script handler that throws and chunks that queue up behind each other.
 */
using ZoClient;
using static ZoHost.Tests.Net.NetTestKit;

namespace ZoHost.Tests.Net;

/// <summary>Server bytes sent in given chunks over a real connection, cut into packets by the client.</summary>
public class FramingTests : IDisposable
{
    /// <summary>
    /// DeliveredAfter holds the running total of messages after each chunk, with -1 for a total
    /// that is not checked. A null Body in Expected marks a length error, which is delivered under
    /// id -9999.
    /// </summary>
    private sealed record Case(byte[][] Chunks, int[] DeliveredAfter, (int Id, byte[]? Body)[] Expected);

    /// <summary>
    /// With the two id bytes this body gives a length of 32767, the largest a signed 16-bit length
    /// can hold. The values step by 31 modulo 256 (7, 38, 69 and so on), so lost or shifted bytes
    /// show up in the comparison.
    /// </summary>
    private static readonly byte[] Big = Enumerable.Range(0, 32765).Select(i => (byte)(i * 31 + 7)).ToArray();

    /// <summary>
    /// A length below 2 cannot even cover the id, so it is an error and the rest of its chunk is
    /// lost: after FF FF, packet 5 is dropped and packet 6 in the next chunk arrives. A bad length
    /// with nothing behind it waits for more bytes, so 01 00 at the end of a chunk is reported only
    /// with the next one, and packet 2 there is dropped. The 32769-byte case leaves its second
    /// total unchecked because TCP may deliver that chunk in pieces.
    /// </summary>
    private static Case Build(string name)
    {
        var a = Packet(1, "a");
        var body = Packet(2, "split-inside-the-body");
        var big = Packet(4, Big);
        return name switch
        {
            "one packet with L = 2" => new([Packet(7, Array.Empty<byte>())], [1], [(7, Array.Empty<byte>())]),
            "three packets in one chunk" => new([Concat(a, Packet(2, "bb"), Packet(3, "ccc"))], [3],
                [(1, B("a")), (2, B("bb")), (3, B("ccc"))]),
            "split after the first byte" => new([a[..1], Concat(a[1..], Packet(9, "next"))], [0, 2],
                [(1, B("a")), (9, B("next"))]),
            "split inside the body" => new([Concat(a, body[..9]), Concat(body[9..], Packet(3, "z"))], [1, 3],
                [(1, B("a")), (2, B("split-inside-the-body")), (3, B("z"))]),
            "32769-byte packet over two receives" => new([big[..20000], big[20000..]], [0, -1], [(4, Big)]),
            "length FF FF" => new([Concat([0xFF, 0xFF, 1, 2, 3, 4], Packet(5, "dropped")), Packet(6, "after")], [1, 2],
                [(-9999, null), (6, B("after"))]),
            "length 01 00" => new([Concat([0x01, 0x00, 0xAA, 0xBB], Packet(5, "dropped")), Packet(6, "after")], [1, 2],
                [(-9999, null), (6, B("after"))]),
            "length 1 at the end of a chunk waits for the next" => new([Concat(a, [0x01, 0x00]), Concat([0xAA, 0xBB, 0xCC], Packet(2, "b"))], [1, 2],
                [(1, B("a")), (-9999, null)]),
            "negative message ids" => new([Concat([0x05, 0x00, 0xFF, 0xFF], B("neg"), Packet(-32768, "min"))], [2],
                [(-1, B("neg")), (-32768, B("min"))]),
            _ => throw new ArgumentException(name),
        };
    }

    private static byte[] B(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    private readonly RecordingScriptCalls _calls = new();
    private readonly TestTcpServer _server = new();
    private readonly NetClient _client;

    public FramingTests()
    {
        _client = new NetClient(_calls);
    }

    /// <summary>
    /// The names select cases in Build, where an unknown name throws, so a new case has to be added
    /// in both places.
    /// </summary>
    [Theory]
    [InlineData("one packet with L = 2")]
    [InlineData("three packets in one chunk")]
    [InlineData("split after the first byte")]
    [InlineData("split inside the body")]
    [InlineData("32769-byte packet over two receives")]
    [InlineData("length FF FF")]
    [InlineData("length 01 00")]
    [InlineData("length 1 at the end of a chunk waits for the next")]
    [InlineData("negative message ids")]
    public void Received_chunks_are_cut_into_packets(string name)
    {
        var c = Build(name);
        var peer = Connect(_client, _server, _calls);
        for (int i = 0; i < c.Chunks.Length; i++)
        {
            // The next chunk is sent only after this one has been taken; otherwise TCP could merge
            // the two and the intended split would be lost.
            int before = ChunksTaken(_client);
            peer.Send(c.Chunks[i]);
            TickUntil(_client, () => ChunksTaken(_client) > before, $"chunk {i} to be taken");
            // The tick that takes a chunk delivers all of its complete packets.
            if (c.DeliveredAfter[i] >= 0) Assert.Equal(c.DeliveredAfter[i], _calls.Messages().Count);
        }
        TickUntil(_client, () => _calls.Messages().Count >= c.Expected.Length, "every packet");
        // Extra ticks let surplus packets show up before the lists are compared in full.
        Ticks(_client, 3);
        var got = _calls.Messages();
        Assert.Equal(c.Expected.Select(e => e.Id), got.Select(g => g.Id));
        for (int i = 0; i < got.Count; i++) Assert.Equal(c.Expected[i].Body, got[i].Body);
        Assert.Equal(0, _calls.Count("disconnectFromServer"));
    }

    /// <summary>
    /// An exception thrown by the script for packet 1 must be caught per message: packet 2 from the
    /// same chunk still arrives, and the error text goes both to standard output and to the error
    /// log.
    /// </summary>
    [Fact]
    public void A_failing_message_handler_does_not_hold_up_the_packets_behind_it()
    {
        _calls.OnServerMessage = (id, _) =>
        {
            if (id == 1) throw new InvalidOperationException("script error in onServerMessage");
        };
        using var log = ZoHost.Engine.EngineLog.Capture();
        var peer = Connect(_client, _server, _calls);
        // Console.Out is shared by the whole process, so it is put back in the finally block even
        // when the wait times out.
        var stdout = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            peer.Send(Concat(Packet(1, "x"), Packet(2, "y")));
            TickUntil(_client, () => _calls.Messages().Count == 2, "both packets");
        }
        finally
        {
            Console.SetOut(stdout);
        }
        Assert.Equal(new[] { 1, 2 }, _calls.Messages().Select(m => m.Id));
        Assert.Contains("script error in onServerMessage", captured.ToString());
        Assert.Contains(log.Messages(ZoHost.Engine.LogLevel.Error), m => m.Contains("onServerMessage failed") && m.Contains("script error in onServerMessage"));
    }

    /// <summary>
    /// Works on the handler directly, without a connection, so that both chunks are certain to be
    /// waiting. One ProcessPacket call cuts a single chunk, which is why the second message appears
    /// only after the second call.
    /// </summary>
    [Fact]
    public void Two_waiting_chunks_are_cut_on_consecutive_ticks_earlier_first()
    {
        var handler = new LogicRecvHandler();
        var queue = handler.GetLogicRecvBufQueue();
        queue.PutChunk(Packet(1, "first"));
        queue.PutChunk(Packet(2, "second"));
        handler.ProcessPacket(0, _calls);
        Assert.Equal(new[] { 1 }, _calls.Messages().Select(m => m.Id));
        handler.ProcessPacket(0, _calls);
        Assert.Equal(new[] { 1, 2 }, _calls.Messages().Select(m => m.Id));
        Assert.False(queue.HasWaitingBuf());
    }

    public void Dispose()
    {
        _client.Disconnect();
        _server.Dispose();
    }
}
