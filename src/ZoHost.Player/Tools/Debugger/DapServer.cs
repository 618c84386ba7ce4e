/*
 * Accepts one TCP connection after another on a background thread, cuts its bytes into JSON
 * requests and queues them for a consumer on another thread. Listen publishes the stream, stays in
 * Read until the connection ends, then clears the stream and queues a null. Respond, Fail and
 * Event build messages that Send numbers and writes under the write lock, or drops when no stream
 * is set. Dispose sets its flag before stopping the listener, so the accept fails and the thread
 * ends.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ZoHost.Engine;

namespace ZoHost.Player.Tools.Debugger;

/// <summary>
/// The socket side of the script debugger: listens on 127.0.0.1, takes one editor at a time,
/// reads its Debug Adapter Protocol messages on its own thread and hands the requests to the
/// main thread through <see cref="Requests"/>. It never touches the VM: answers and events are
/// written from whichever thread has them, one message at a time.
/// </summary>
public sealed class DapServer : IDisposable
{
    private readonly TcpListener _listener;
    /// <summary>
    /// Held while _stream and _client change and while a message is numbered and written, so header
    /// and body from two threads cannot interleave.
    /// </summary>
    private readonly object _writeGate = new();
    private NetworkStream? _stream;
    private TcpClient? _client;
    /// <summary>
    /// The last number sent; it runs on from one connection to the next.
    /// </summary>
    private int _seq;
    private volatile bool _disposed;

    /// <summary>The requests of the connected editor, in order; a null marks that it went away.</summary>
    public BlockingCollection<JsonObject?> Requests { get; } = new();

    /// <summary>Called on the socket thread for a pause request, before it is queued: the main thread may be in script code.</summary>
    public Action? PauseRequested { get; set; }

    public int Port { get; }

    public DapServer(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Read back after Start, because port 0 lets the system choose a free one.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Started last, when the fields Listen uses are set; as a background thread it does not
        // keep the process alive.
        new Thread(Listen) { IsBackground = true, Name = "script debugger" }.Start();
    }

    /// <summary>
    /// A momentary answer taken without the lock; Send looks at the stream again under it.
    /// </summary>
    public bool Connected => _stream != null;

    private void Listen()
    {
        while (!_disposed)
        {
            TcpClient client;
            // Blocks until an editor connects; stopping the listener in Dispose makes it throw,
            // which is how the thread ends.
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            // Send writes header and body separately; with the delay on, a small body could wait
            // for the header's acknowledgement.
            client.NoDelay = true;
            lock (_writeGate)
            {
                _client = client;
                _stream = client.GetStream();
            }
            EngineLog.Info($"script debugger: an editor attached from {client.Client.RemoteEndPoint}");
            // Lasts as long as the connection, so a second editor waits unaccepted until then. A
            // broken connection counts as an ended one.
            try { Read(client.GetStream()); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
            lock (_writeGate)
            {
                _stream = null;
                _client = null;
            }
            client.Dispose();
            // Queued behind the connection's last request, so the consumer handles those requests
            // before it learns that the editor left.
            if (!_disposed) Requests.Add(null);
        }
    }

    /// <summary>Reads messages framed by a Content-Length header until the connection ends.</summary>
    private void Read(NetworkStream stream)
    {
        var header = new StringBuilder();
        while (true)
        {
            header.Clear();
            // Stays -1 when the header is missing, unreadable, negative or above 64 MiB, and the
            // message is then refused below.
            int length = -1;
            // Header lines up to the empty one.
            while (true)
            {
                string? line = ReadLine(stream);
                if (line == null) return;
                if (line.Length == 0)
                {
                    // Blank lines before the first header line are skipped; only one after a
                    // header line ends the header.
                    if (header.Length == 0) continue;
                    break;
                }
                header.Append(line).Append('\n');
                // 15 is the length of "Content-Length:", so "Content-Length: 119" leaves " 119",
                // trimmed and parsed to 119.
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)
                    && int.TryParse(line.AsSpan(15).Trim(), out int n) && n >= 0 && n <= 64 * 1024 * 1024)
                    length = n;
            }
            if (length < 0)
            {
                SendError(0, "", $"malformed message: the header \"{header.ToString().Trim()}\" has no Content-Length");
                continue;
            }
            var body = new byte[length];
            // Waits for the whole body; a connection ending inside it throws EndOfStreamException,
            // an IOException that Listen takes as the end.
            stream.ReadExactly(body);
            JsonObject? message = null;
            string? problem = null;
            // An array or a bare value parses but gives null here with no problem text, hence "not
            // a JSON object" below.
            try { message = JsonNode.Parse(body) as JsonObject; }
            catch (JsonException e) { problem = e.Message; }
            if (message == null)
            {
                SendError(0, "", $"malformed message: {problem ?? "not a JSON object"}");
                continue;
            }
            // Only the form is checked: an unknown command is queued too and left for the consumer
            // to refuse, which can rely on command being a string.
            if (message["type"]?.GetValueKind() != JsonValueKind.String || (string?)message["type"] != "request"
                || message["command"]?.GetValueKind() != JsonValueKind.String)
            {
                if ((string?)message["type"] is "response") continue; // answers to our events need nothing
                SendError(Seq(message), "", "malformed message: a request needs \"type\": \"request\" and a \"command\"");
                continue;
            }
            // A pause is queued as well, so that it gets its answer in turn with the other
            // requests.
            if ((string?)message["command"] == "pause") PauseRequested?.Invoke();
            Requests.Add(message);
        }
    }

    /// <summary>
    /// Gives 0 when seq is missing or no int, such as the string "5".
    /// </summary>
    private static int Seq(JsonObject message) =>
        message["seq"] is JsonValue v && v.TryGetValue(out int s) ? s : 0;

    /// <summary>
    /// Goes byte by byte so as to take nothing beyond the line feed, since what follows may be the
    /// body. Null means the stream ended, even in mid-line; an overlong line throws and so ends the
    /// connection.
    /// </summary>
    private static string? ReadLine(NetworkStream stream)
    {
        var bytes = new List<byte>();
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0) return null;
            if (b == '\n') break;
            if (bytes.Count > 8192) throw new IOException("header line too long");
            bytes.Add((byte)b);
        }
        if (bytes.Count > 0 && bytes[^1] == '\r') bytes.RemoveAt(bytes.Count - 1);
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    /// <summary>
    /// The body becomes a child of the new message, so it must not already have a parent node.
    /// </summary>
    public void Respond(JsonObject request, JsonNode? body = null) =>
        Send(new JsonObject
        {
            ["type"] = "response", ["request_seq"] = Seq(request), ["success"] = true,
            ["command"] = (string?)request["command"], ["body"] = body ?? new JsonObject(),
        });

    public void Fail(JsonObject request, string message) => SendError(Seq(request), (string?)request["command"] ?? "", message);

    private void SendError(int requestSeq, string command, string message) =>
        Send(new JsonObject
        {
            ["type"] = "response", ["request_seq"] = requestSeq, ["success"] = false, ["command"] = command,
            ["message"] = message, ["body"] = new JsonObject { ["error"] = new JsonObject { ["id"] = 1, ["format"] = message } },
        });

    public void Event(string name, JsonObject? body = null) =>
        Send(new JsonObject { ["type"] = "event", ["event"] = name, ["body"] = body ?? new JsonObject() });

    /// <summary>
    /// The number is given under the lock, so numbers rise in the order of writing. Content-Length
    /// counts encoded bytes. A failed write is dropped, as Read notices the lost connection itself.
    /// </summary>
    private void Send(JsonObject message)
    {
        lock (_writeGate)
        {
            var stream = _stream;
            if (stream == null) return;
            message["seq"] = ++_seq;
            var body = Encoding.UTF8.GetBytes(message.ToJsonString());
            var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            try
            {
                stream.Write(header);
                stream.Write(body);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
        }
    }

    /// <summary>Ends the connection of the editor (it may attach again).</summary>
    public void Hangup()
    {
        // Shuts the socket down instead of disposing it: Read then sees the end of the stream, and
        // Listen does the clean-up and queues the null.
        lock (_writeGate) _client?.Client.Shutdown(SocketShutdown.Both);
    }

    public void Dispose()
    {
        _disposed = true;
        _listener.Stop();
        lock (_writeGate) _client?.Dispose();
    }
}
