using System.Diagnostics;
using System.Net.Sockets;
using ZoClient;

namespace ZoHost.Tests.Net;

/// <summary>Frames, ticking and connecting for the network tests.</summary>
internal static class NetTestKit
{
    /// <summary>One server packet: 16-bit little-endian length (id + body), 16-bit id, body.</summary>
    public static byte[] Packet(short id, byte[] body)
    {
        var p = new byte[4 + body.Length];
        BitConverter.TryWriteBytes(p.AsSpan(0, 2), (short)(body.Length + 2));
        BitConverter.TryWriteBytes(p.AsSpan(2, 2), id);
        body.CopyTo(p, 4);
        return p;
    }

    public static byte[] Packet(short id, string body) => Packet(id, System.Text.Encoding.UTF8.GetBytes(body));

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>Ticks the client (as the frame loop does) until <paramref name="done"/> holds.</summary>
    public static void TickUntil(NetClient client, Func<bool> done, string what, int timeoutMs = 10000)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("timed out waiting for " + what);
            client.Update(0.016f);
            if (!done()) Thread.Sleep(1);
        }
    }

    public static void Ticks(NetClient client, int count)
    {
        for (int i = 0; i < count; i++)
        {
            client.Update(0.016f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Connects <paramref name="client"/> to the server and ticks until the game is online.</summary>
    public static Socket Connect(NetClient client, TestTcpServer server, RecordingScriptCalls calls, string okName = "ok")
    {
        var ok = new TestFunction(okName);
        Assert.True(client.ConnectService("127.0.0.1", server.Port, ok, new TestFunction("fail")));
        var peer = server.Accept();
        TickUntil(client, () => calls.Count(okName) == 1, "the connect success");
        Assert.Equal(NetStatus.SOCKET_TYEP_GAMING, client.Manager!.getTSocket()!.netStatus);
        return peer;
    }

    /// <summary>Chunks handed over so far by the client's receive side.</summary>
    public static int ChunksTaken(NetClient client) => client.Manager!.RecvHandler!.GetLogicRecvBufQueue().UsedPos;

    public static ByteBuffer Message(params byte[] bytes)
    {
        var b = new ByteBuffer();
        b.WriteBytes(bytes);
        return b;
    }
}
