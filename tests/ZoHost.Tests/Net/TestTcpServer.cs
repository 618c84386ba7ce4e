/*
 * Gives a test a real loopback peer: the constructor starts listening, Accept hands out connected
 * sockets, and Dispose closes both the listener and those sockets. The static helpers need no
 * instance and cover a refused connect, a read of known length and an abrupt end.
 */
using System.Net;
using System.Net.Sockets;

namespace ZoHost.Tests.Net;

/// <summary>A TCP listener on 127.0.0.1 with a free port, for one test.</summary>
internal sealed class TestTcpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<Socket> _accepted = new();

    public TestTcpServer(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // With port 0 the system picks the port at Start, so it can be read only afterwards.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    public Socket Accept()
    {
        var task = _listener.AcceptSocketAsync();
        // The bounded wait turns a client that does not connect into a failure after ten seconds
        // instead of a hang.
        if (!task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("no client connected to the test server");
        var s = task.Result;
        s.NoDelay = true;
        s.ReceiveTimeout = 10000;
        lock (_accepted) _accepted.Add(s);
        return s;
    }

    /// <summary>A port on 127.0.0.1 that nothing listens on, so connects to it are refused.</summary>
    public static int RefusingPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static byte[] ReadExactly(Socket s, int count)
    {
        var buf = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = s.Receive(buf, got, count - got, SocketFlags.None);
            if (n == 0) throw new IOException($"the client closed after {got} of {count} bytes");
            got += n;
        }
        return buf;
    }

    /// <summary>Ends the connection with a reset instead of an orderly close.</summary>
    public static void Reset(Socket s)
    {
        // Lingering for zero seconds makes Close discard unsent data and send a reset.
        s.LingerState = new LingerOption(true, 0);
        s.Close();
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_accepted)
        {
            foreach (var s in _accepted) s.Dispose();
        }
    }
}
