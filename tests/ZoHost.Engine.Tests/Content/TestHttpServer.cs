/*
 * Answers HTTP requests over a raw loopback socket, so web request tests need no outside network.
 * The constructor starts listening and launches the accept loop, which hands each connection to
 * its own Serve task. Serve reads the request head, looks the path up in the shared route table
 * and writes one response before closing. Dispose cancels the token that the loop and the Serve
 * tasks wait on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZoHost.Engine.Tests.Content;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (free port) for web request tests: each path maps to a
/// status and body; requests for "/held" wait until <see cref="Release"/>.
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, (int status, string reason, byte[] body)> _routes = new();
    /// <summary>
    /// Keeps waiting Serve calls from resuming inside Release on the test's own thread.
    /// </summary>
    private readonly TaskCompletionSource _held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();

    public TestHttpServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void Route(string path, int status, string reason, byte[] body)
    {
        // Tests add routes while Serve tasks may be reading the table on other threads, so both
        // sides take this lock.
        lock (_routes) _routes[path] = (status, reason, body);
    }

    /// <summary>
    /// Stays released: a later request for "/held" is answered without waiting, and a second call
    /// does nothing.
    /// </summary>
    public void Release() => _held.TrySetResult();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a held connection does not stop the loop from accepting others.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reading byte by byte stops exactly at the blank line that ends the head; a read
                // of zero means the client closed early.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                    head.Append((char)one[0]);
                }
                // The second word of the request line is the path: "GET /v.txt HTTP/1.1" gives
                // "/v.txt".
                var path = head.ToString().Split(' ')[1];
                if (path == "/held") await _held.Task.WaitAsync(_stop.Token);
                (int status, string reason, byte[] body) r;
                lock (_routes) r = _routes.TryGetValue(path, out var found) ? found : (404, "Nope", Encoding.UTF8.GetBytes("no such page"));
                var header = $"HTTP/1.1 {r.status} {r.reason}\r\nContent-Length: {r.body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                await stream.WriteAsync(r.body, _stop.Token);
            }
            catch (Exception) { /* the test has ended or the client went away */ }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
