/*
 * Compares the game client with a bare socket client, both sending the same frames to one echo
 * server. Setup connects the game client first and waits for it, then builds one frame and copies
 * it into a batch for the plain socket. Each benchmark sends a batch and returns once that many
 * messages have come back: the plain client cuts the frames out of its own buffer, while the game
 * client is pumped with Update until CountingCalls has counted them. The server knows nothing of
 * frames and echoes bytes, so each client must find the message boundaries itself.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using ZoClient;

namespace ZoHost.Benchmarks;

/// <summary>
/// Round trips through a plain echo server on 127.0.0.1: batches of framed messages sent by the
/// game client (one send per tick, pooled buffers, packet cutting, delivery to the script side)
/// against a plain .NET socket client framing and cutting the same messages itself.
/// Figures are per message.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class LoopbackEchoBenchmarks
{
    private const int Batch = 100;

    [Params(16, 1024)]
    public int BodySize { get; set; }

    private EchoServer _server = null!;
    private NetClient _client = null!;
    private CountingCalls _calls = null!;
    private ByteBuffer _message = null!;
    private Socket _plain = null!;
    private byte[] _plainBatch = null!;
    /// <summary>
    /// What is left after cutting is less than one frame, at most 32,768 bytes with a signed 16-bit
    /// length, so there is always room for the next receive.
    /// </summary>
    private readonly byte[] _plainReceive = new byte[65536 + 32770];

    [GlobalSetup]
    public void Setup()
    {
        _server = new EchoServer();
        _calls = new CountingCalls();
        _client = new NetClient(_calls);
        if (!_client.ConnectService("127.0.0.1", _server.Port, null, null)) throw new InvalidOperationException("connect did not start");
        // The connect finishes in the background, so its state is polled, for ten seconds at most.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!_client.IsConnected())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the game client did not connect");
            Thread.Sleep(1);
        }
        _client.Update(0); // reports the connect: the game is online from here

        _message = new ByteBuffer();
        // The length counts the two-byte id and the body but not itself: a 16-byte body gives 18,
        // and the whole frame takes 20 bytes.
        _message.WriteShort((ushort)(BodySize + 2));
        _message.WriteShort(7);
        _message.WriteBytes(new byte[BodySize]);

        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _plain.Connect(IPAddress.Loopback, _server.Port);
        var one = _message.ToBytes();
        _plainBatch = new byte[one.Length * Batch];
        for (int i = 0; i < Batch; i++) one.CopyTo(_plainBatch, i * one.Length);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public int PlainSocketClient()
    {
        // With 1,024-byte bodies the batch is 100 × 1,028 = 102,800 bytes, more than the receive
        // buffer holds, so the echo takes several receives.
        _plain.Send(_plainBatch);
        int received = 0, have = 0;
        while (received < Batch)
        {
            have += _plain.Receive(_plainReceive, have, _plainReceive.Length - have, SocketFlags.None);
            int at = 0;
            while (have - at >= 2)
            {
                int length = BinaryPrimitives.ReadInt16LittleEndian(_plainReceive.AsSpan(at));
                // The frame is not complete yet; its bytes stay for the next receive.
                if (have - at < length + 2) break;
                received++;
                at += length + 2;
            }
            // Moves the cut-off frame to the front. With 20-byte frames and 50 bytes held, two are
            // cut, `at` is 40 and the last 10 bytes move to the start. BlockCopy handles
            // overlapping ranges.
            Buffer.BlockCopy(_plainReceive, at, _plainReceive, 0, have - at);
            have -= at;
        }
        return received;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int GameClient()
    {
        // The counter is not reset between invocations, so the target is relative to its present
        // value.
        int target = _calls.Messages + Batch;
        for (int i = 0; i < Batch; i++) _client.SendMessage(_message);
        while (_calls.Messages < target) _client.Update(0);
        return _calls.Messages;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Disconnect();
        _client.Update(0);
        _plain.Dispose();
        _server.Dispose();
    }

    /// <summary>The script side of the benchmark: counts the messages it is handed.</summary>
    private sealed class CountingCalls : ScriptCalls
    {
        public int Messages;

        public override void CallLuaFunc(string funcName) { }

        /// <summary>
        /// Throws so that a reported length error stops the run instead of passing as a message.
        /// </summary>
        public override void CallLuaFunc(string funcName, int number) => throw new InvalidDataException("length error in the echo");

        /// <summary>
        /// Only counts and does not look at the bytes, so the script side adds next to nothing to
        /// the client's figure.
        /// </summary>
        public override void CallLuaFunc(string funcName, int number, ReadOnlySpan<byte> bytes) => Messages++;

        public override bool IsFunction(object? value) => false;

        public override bool IsSet(object? function) => false;

        public override void Call(object function) { }

        public override void Call(object function, string text) { }

        public override void Call(object function, byte[] bytes) { }

        public override void Release(object function) { }
    }

    /// <summary>A plain blocking echo server: every byte read goes straight back.</summary>
    private sealed class EchoServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<Socket> _peers = new();

        public EchoServer()
        {
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            new Thread(Accept) { IsBackground = true }.Start();
        }

        public int Port { get; }

        private void Accept()
        {
            while (true)
            {
                Socket s;
                try
                {
                    // Blocks until a client connects; stopping the listener makes it throw, which
                    // ends the thread.
                    s = _listener.AcceptSocket();
                }
                catch (SocketException)
                {
                    return;
                }
                s.NoDelay = true;
                // The accept thread adds peers while Dispose may be walking the list from another
                // thread, hence the lock.
                lock (_peers) _peers.Add(s);
                new Thread(() => Echo(s)) { IsBackground = true }.Start();
            }
        }

        /// <summary>
        /// Runs on a thread of its own for each peer. A receive of zero bytes means the client
        /// closed its side and ends the loop; a socket closed under a blocked call ends it through
        /// one of the two catches.
        /// </summary>
        private static void Echo(Socket s)
        {
            var buf = new byte[65536];
            try
            {
                int n;
                while ((n = s.Receive(buf)) > 0) s.Send(buf, 0, n, SocketFlags.None);
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            lock (_peers)
            {
                // Closing the sockets releases the echo threads that are blocked in Receive.
                foreach (var p in _peers) p.Dispose();
            }
        }
    }
}
