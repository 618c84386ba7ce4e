/*
 * Answers HTTP requests over raw sockets from a callback the test supplies, and records what was
 * received. The constructor starts listening and launches AcceptLoop, which hands each connection
 * to Serve on its own task. Serve reads the head and body, stores the request, asks the callback
 * for an answer, writes it and closes. Connections can be served at the same time, so the request
 * list is guarded by a lock and the callback may run on several threads at once.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZoHost.Tests.Net;

/// <summary>One request as the test HTTP server read it off the wire.</summary>
internal sealed record HttpRequestRecord(string Method, string Path, IReadOnlyList<string> HeaderLines, byte[] Body)
{
    /// <summary>
    /// Gives the trimmed value of the first matching line, ignoring case, or null when the header
    /// is absent.
    /// </summary>
    public string? Header(string name) =>
        HeaderLines.Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
            .Select(l => l[(name.Length + 1)..].Trim()).FirstOrDefault();
}

/// <summary>One answer of the test HTTP server.</summary>
internal sealed record HttpAnswer(int Status, string Reason, byte[] Body)
{
    /// <summary>Extra header lines, such as "Location: /next".</summary>
    public string[] Headers { get; init; } = [];

    /// <summary>Sent without a Content-Length: the body ends when the server closes the connection.</summary>
    public bool WithoutLength { get; init; }
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (free port) speaking over a plain TCP listener, so a
/// test sees each request's exact header lines and body. One request per connection.
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<HttpRequestRecord, HttpAnswer> _answer;
    private readonly List<HttpRequestRecord> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public TestHttpServer(Func<HttpRequestRecord, (int Status, string Reason, byte[] Body)> answer)
        : this(r =>
        {
            var (status, reason, body) = answer(r);
            return new HttpAnswer(status, reason, body);
        })
    {
    }

    public TestHttpServer(Func<HttpRequestRecord, HttpAnswer> answer)
    {
        _answer = answer;
        _listener.Start();
        // The system picks the port when the listener starts, so it can be read only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public List<HttpRequestRecord> Requests
    {
        // Hands out a copy, so a test can enumerate it while connections still add requests.
        get { lock (_requests) return _requests.ToList(); }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket s;
            try
            {
                s = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Dispose cancels the token and stops the listener, which makes the pending accept
                // throw; that is the normal way out of the loop.
                return;
            }
            _ = Task.Run(() => Serve(s));
        }
    }

    private void Serve(Socket s)
    {
        using (s)
        using (var stream = new NetworkStream(s))
        {
            var received = new MemoryStream();
            // Reads one byte at a time so that it stops exactly at the blank line and leaves the
            // body in the stream.
            while (!EndsWithBlankLine(received))
            {
                int b = stream.ReadByte();
                // A client that closes before the blank line gets no answer and is not recorded.
                if (b < 0) return;
                received.WriteByte((byte)b);
            }
            var lines = Encoding.ASCII.GetString(received.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var requestLine = lines[0].Split(' ');
            var headers = lines.Skip(1).ToList();
            var lengthLine = headers.FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            // Without a Content-Length line the body is taken as empty.
            int length = lengthLine == null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim());
            var body = new byte[length];
            stream.ReadExactly(body);
            var request = new HttpRequestRecord(requestLine[0], requestLine[1], headers, body);
            // Stored before the answer is made, so a client that has its response can count on
            // finding the request in Requests.
            lock (_requests) _requests.Add(request);
            var answer = _answer(request);
            var head = new StringBuilder($"HTTP/1.1 {answer.Status} {answer.Reason}\r\n");
            if (!answer.WithoutLength) head.Append($"Content-Length: {answer.Body.Length}\r\n");
            foreach (var line in answer.Headers) head.Append(line).Append("\r\n");
            head.Append("Connection: close\r\n\r\n");
            try
            {
                stream.Write(Encoding.ASCII.GetBytes(head.ToString()));
                stream.Write(answer.Body);
            }
            catch (IOException)
            {
                // the client stopped reading (an answer it refused): nothing more to send
            }
        }
    }

    private static bool EndsWithBlankLine(MemoryStream m)
    {
        if (m.Length < 4) return false;
        // Uses the backing array to avoid a copy for every byte read; it can be longer than the
        // data, so positions count back from Length.
        var b = m.GetBuffer();
        int n = (int)m.Length;
        return b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
