/*
 * Drives one NetClient against a loopback server and sends 100,000 messages each way at the same
 * time. Two pool tasks play the server, one sending and one receiving, while the test thread
 * queues messages and calls Update. Both ends rebuild the expected content from the sequence
 * number through Body, so nothing has to be stored. Server messages reach RecordingOnlyCounts,
 * which checks them and holds the counters the main loop waits on. Once traffic ends, the test
 * checks that the buffers are back and that closing the peer is reported once.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using ZoClient;
using static ZoHost.Tests.Net.NetTestKit;

namespace ZoHost.Tests.Net;

public class SoakTests
{
    private const int Count = 100_000;

    /// <summary>Size and content of message <paramref name="seq"/>: a sequence number, then a pattern.</summary>
    private static byte[] Body(int seq)
    {
        // The product is cut to 32 bits before the remainder, so sizes run from 4 to 403 bytes: 0
        // gives 4 (the number alone), 1 gives 4 + 161 = 165.
        int size = 4 + (int)((uint)(seq * 2654435761u) % 400);
        var body = new byte[size];
        BinaryPrimitives.WriteInt32LittleEndian(body, seq);
        for (int i = 4; i < size; i++) body[i] = (byte)(seq * 7 + i);
        return body;
    }

    [Fact]
    public async Task A_hundred_thousand_messages_each_way_arrive_once_in_order_and_every_buffer_returns()
    {
        var calls = new RecordingOnlyCounts();
        using var server = new TestTcpServer();
        var client = new NetClient(calls);
        var ok = new TestFunction("ok");
        Assert.True(client.ConnectService("127.0.0.1", server.Port, ok, new TestFunction("fail")));
        var peer = server.Accept();
        // The client releases the success callback when it is done with it, which serves here as
        // the sign that the connect finished.
        TickUntil(client, () => ok.Released, "the connect");

        // Sending blocks once the socket buffers fill, so it needs its own thread while the test
        // thread keeps the client reading.
        var serverSend = Task.Run(() =>
        {
            var batch = new MemoryStream();
            for (int seq = 0; seq < Count; seq++)
            {
                batch.Write(Packet((short)seq, Body(seq)));
                if (batch.Length > 32768 || seq == Count - 1)
                {
                    // GetBuffer returns the whole backing array, so the length must be passed;
                    // bytes past it are left over from earlier batches.
                    peer.Send(batch.GetBuffer(), 0, (int)batch.Length, SocketFlags.None);
                    batch.SetLength(0);
                }
            }
        });
        var serverReceive = Task.Run(() =>
        {
            for (int seq = 0; seq < Count; seq++)
            {
                var head = TestTcpServer.ReadExactly(peer, 4);
                // The length counts the 2-byte id plus the body, hence length - 2 below.
                int length = BinaryPrimitives.ReadInt16LittleEndian(head);
                short id = BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(2));
                var body = TestTcpServer.ReadExactly(peer, length - 2);
                // The id wraps (32768 arrives as -32768, 65536 as 0), so only the number inside
                // the body tells such messages apart.
                if (id != (short)seq || !body.AsSpan().SequenceEqual(Body(seq)))
                    throw new InvalidDataException($"the server got message {BinaryPrimitives.ReadInt32LittleEndian(body)} (id {id}) where {seq} was due");
            }
        });

        int sent = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (calls.Received < Count || sent < Count || !serverReceive.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"soak stalled: received {calls.Received}, sent {sent}");
            // Leaves the loop so that the awaits below rethrow the server's own exception instead
            // of a timeout.
            if (serverReceive.IsFaulted || serverSend.IsFaulted) break;
            for (int i = 0; i < 100 && sent < Count; i++, sent++)
            {
                var b = new ByteBuffer();
                var body = Body(sent);
                b.WriteShort((ushort)(body.Length + 2));
                b.WriteShort((ushort)(short)sent);
                b.WriteBytes(body);
                client.SendMessage(b);
            }
            client.Update(0.016f);
        }
        await serverSend;
        await serverReceive;
        Assert.Null(calls.Failure);
        Assert.Equal(Count, calls.Received);

        var transport = client.Manager!.getTSocket()!;
        TickUntil(client, () => transport.SendQueue.m_SendList.All(b => b.GetEmptyFlag()), "every send buffer to come back");
        Assert.False(client.Manager.RecvHandler!.GetLogicRecvBufQueue().HasWaitingBuf());

        peer.Close();
        TickUntil(client, () => calls.Disconnects > 0, "the disconnect report");
        Assert.Equal(1, calls.Disconnects);
        Assert.All(transport.RecvQueue.m_RecvList, b => Assert.False(b.GetUsedFlag()));
        Assert.All(transport.SendQueue.m_SendList, b => Assert.True(b.GetEmptyFlag()));
    }

    /// <summary>Checks each server message on arrival instead of keeping 100,000 copies.</summary>
    private sealed class RecordingOnlyCounts : ScriptCalls
    {
        public int Received { get; private set; }

        public int Disconnects { get; private set; }

        public string? Failure { get; private set; }

        public override void CallLuaFunc(string funcName)
        {
            if (funcName == "disconnectFromServer") Disconnects++;
        }

        public override void CallLuaFunc(string funcName, int number) => Failure ??= $"length error after {Received} messages";

        public override void CallLuaFunc(string funcName, int number, ReadOnlySpan<byte> bytes)
        {
            // Messages must come in order without gaps, so the count so far is the number due
            // next.
            int seq = Received;
            // Failure keeps the first mismatch only, since one lost message makes the later ones
            // mismatch too.
            if (number != (short)seq || !bytes.SequenceEqual(Body(seq)))
                Failure ??= $"message {BinaryPrimitives.ReadInt32LittleEndian(bytes)} (id {number}) arrived where {seq} was due";
            Received++;
        }

        public override bool IsFunction(object? value) => value is TestFunction;

        public override bool IsSet(object? function) => function is TestFunction { Released: false };

        public override void Call(object function) { }

        public override void Call(object function, string text) { }

        public override void Call(object function, byte[] bytes) { }

        public override void Release(object function) => ((TestFunction)function).Released = true;
    }
}
