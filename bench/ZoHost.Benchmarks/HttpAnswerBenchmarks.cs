/*
 * Times how long one big HTTP answer takes to reach a Lua function, with a direct fetch as the
 * yardstick. Setup builds the server, the world, the Lua state and the HTTP component, then sends
 * one request as a check, so a broken path fails before any measuring. Both script benchmarks pass
 * their send call to Answer, which ticks the world until the Lua global `answers` changes. The
 * plain fetch uses the same server but neither the world nor Lua.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using ZoClient;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost.Benchmarks;

/// <summary>
/// One large HTTP answer handed to a real Lua callback, from a server on 127.0.0.1: through
/// <c>sendGet</c> (the raw bytes) and <c>sendRequest</c> (the body as text), against a plain
/// fetch of the same bytes. The allocated column is what the host keeps on the managed side;
/// the Lua string the callback gets is allocated by Lua and not counted there.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class HttpAnswerBenchmarks
{
    [Params(50 * 1024 * 1024)]
    public int AnswerSize { get; set; }

    private AnswerServer _server = null!;
    private World _world = null!;
    private LuaState _lua = null!;
    private HttpUtil _http = null!;
    private readonly HttpClient _plain = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        // Valid UTF-8 text, as a JSON answer would be.
        var body = new byte[AnswerSize];
        // Cycles through a to z (index 27 gives 'b'), one byte per character, so the text and the
        // raw bytes have the same length.
        for (int i = 0; i < body.Length; i++) body[i] = (byte)('a' + i % 26);
        _server = new AnswerServer(body);
        _world = new World();
        _lua = new LuaState();
        // Answer polls `answers` and Setup checks `got`. onError raises an error and leaves
        // `answers` as it was, so a failed request is not counted as an answer.
        _lua.DoString("""
            answers, got = 0, 0
            function onAnswer(body) answers = answers + 1; got = #body end
            function onError(e) error("the request failed: " .. e) end
            """, "bench.lua");
        _http = new GameObject("http").AddComponent<HttpUtil>();
        _http.Scripts = new ZoHost.LuaScriptCalls(new LuaClient { luaState = _lua });
        SendGet();
        if (Convert.ToDouble(_lua["got"]) != AnswerSize) throw new InvalidOperationException("the callback did not get the whole answer");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _world.Dispose();
        _server.Dispose();
    }

    [Benchmark(Baseline = true, Description = "HttpClient.GetByteArrayAsync (no script side)")]
    public int PlainFetch() => _plain.GetByteArrayAsync(_server.Url).GetAwaiter().GetResult().Length;

    [Benchmark(Description = "sendGet, bytes to a Lua callback")]
    public void SendGet() => Answer(() => _http.sendGet(_server.Url, _lua.GetFunction("onAnswer"), _lua.GetFunction("onError")));

    [Benchmark(Description = "sendRequest, text to a Lua callback")]
    public void SendRequest() => Answer(() => _http.sendRequest(_server.Url, "{}", _lua.GetFunction("onAnswer"), _lua.GetFunction("onError")));

    private void Answer(Action send)
    {
        // Read before sending, so an answer delivered during the send itself would still be
        // noticed.
        double before = Convert.ToDouble(_lua["answers"]);
        send();
        while (Convert.ToDouble(_lua["answers"]) == before)
        {
            _world.Tick(0.016f);
            // The pause between ticks is part of the measured time, as is the Collect call after
            // the loop.
            Thread.Sleep(1);
        }
        _lua.Collect();
    }

    /// <summary>Answers every request on 127.0.0.1 with the same body.</summary>
    private sealed class AnswerServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which is known only once Start has bound the
        /// listener.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly byte[] _body;

        public AnswerServer(byte[] body)
        {
            _body = body;
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/answer";
            _ = Task.Run(AcceptLoop);
        }

        public string Url { get; }

        private async Task AcceptLoop()
        {
            while (true)
            {
                Socket s;
                // Stopping the listener in Dispose makes the pending accept throw, which ends this
                // loop.
                try { s = await _listener.AcceptSocketAsync(); }
                catch (Exception) { return; }
                _ = Task.Run(() => Serve(s));
            }
        }

        private void Serve(Socket s)
        {
            using (s)
            using (var stream = new NetworkStream(s))
            {
                var head = new StringBuilder();
                // Reads single bytes so as to stop exactly after the blank line and leave the
                // request body in the stream.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    int b = stream.ReadByte();
                    if (b < 0) return;
                    head.Append((char)b);
                }
                var length = head.ToString().Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                // Drains the request body: "Content-Length: 2" reads two more bytes, and a request
                // without the header skips this. Closing a socket with unread input can reset the
                // connection and cut off the answer.
                if (length != null) stream.ReadExactly(new byte[int.Parse(length["Content-Length:".Length..].Trim())]);
                stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {_body.Length}\r\nConnection: close\r\n\r\n"));
                stream.Write(_body);
            }
        }

        public void Dispose() => _listener.Stop();
    }
}
