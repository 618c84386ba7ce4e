/*
 * Answers HTTP requests for tests from a background accept loop that hands each connection to a
 * task of its own. Serve reads the head up to the blank line, then as many body bytes as
 * Content-Length announces, records the request, asks the test's function for an answer and writes
 * it. The request is recorded before the reply goes out, so a test that has seen the answer also
 * finds it in Requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZoHost.Tests.Net;

/// <summary>One request as the test HTTP server read it off the wire.</summary>
internal sealed record HttpRequestRecord(string Method, string Path, IReadOnlyList<string> HeaderLines, byte[] Body)
{
    /// <summary>
    /// Ignores case and takes the first match: "content-type" on "Content-Type: text/plain" gives
    /// "text/plain", and a missing header gives null.
    /// </summary>
    public string? Header(string name) =>
        HeaderLines.Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
            .Select(l => l[(name.Length + 1)..].Trim()).FirstOrDefault();
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (free port) speaking over a plain TCP listener, so a
/// test sees each request's exact header lines and body. One request per connection.
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<HttpRequestRecord, (int Status, string Reason, byte[] Body)> _answer;
    private readonly List<HttpRequestRecord> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public TestHttpServer(Func<HttpRequestRecord, (int Status, string Reason, byte[] Body)> answer)
    {
        _answer = answer;
        _listener.Start();
        // Port 0 lets the system choose, so the real number is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public List<HttpRequestRecord> Requests
    {
        // Returns a copy, because connection tasks may add to the list while a test walks through
        // it.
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
                // Cancelling or stopping the listener surfaces as an exception here and ends the
                // loop quietly.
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
            var head = new MemoryStream();
            // Reads single bytes so that nothing of the body is taken before its length is known.
            while (!EndsWithBlankLine(head))
            {
                int b = stream.ReadByte();
                if (b < 0) return;
                head.WriteByte((byte)b);
            }
            // Removing empty entries drops the pieces left by the closing blank line.
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var requestLine = lines[0].Split(' ');
            var headers = lines.Skip(1).ToList();
            var lengthLine = headers.FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            // Without a Content-Length header the body counts as empty.
            int length = lengthLine == null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim());
            var body = new byte[length];
            stream.ReadExactly(body);
            var request = new HttpRequestRecord(requestLine[0], requestLine[1], headers, body);
            lock (_requests) _requests.Add(request);
            var (status, reason, answer) = _answer(request);
            var response = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n");
            stream.Write(response);
            stream.Write(answer);
        }
    }

    private static bool EndsWithBlankLine(MemoryStream m)
    {
        if (m.Length < 4) return false;
        // Avoids a copy for each byte read; the array may be longer than the content, so the end
        // comes from Length.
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
