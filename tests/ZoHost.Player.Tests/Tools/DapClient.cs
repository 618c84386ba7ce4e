/*
 * Speaks the protocol's Content-Length framing over a socket, so that tests can send requests and
 * wait for answers and events. A background thread parses incoming messages into a blocking queue,
 * which Next drains on the test's thread. Next parks what it did not want in a pending list, so
 * one thread at a time should do the waiting. Request, Ok and Event are all built on Next, and a
 * wait that finds nothing throws TimeoutException.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace ZoHost.Player.Tests.Tools;

/// <summary>A small Debug Adapter Protocol client over TCP, as an editor talks to the player's script debugger.</summary>
public sealed class DapClient : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly BlockingCollection<JsonObject> _messages = new();
    private readonly List<JsonObject> _events = new();
    private readonly List<JsonObject> _pending = new();
    private int _seq;

    public DapClient(int port)
    {
        _tcp = new TcpClient("127.0.0.1", port);
        _stream = _tcp.GetStream();
        new Thread(Read) { IsBackground = true }.Start();
    }

    /// <summary>Every output event's text so far.</summary>
    public string Output
    {
        get
        {
            // The reader thread appends to this list while a test reads it, so both sides take the
            // lock.
            lock (_events) return string.Concat(_events.Where(e => (string?)e["event"] == "output").Select(e => (string?)e["body"]!["output"]));
        }
    }

    private void Read()
    {
        try
        {
            while (true)
            {
                // Header lines are read up to the empty one that ends them; then exactly the
                // announced number of bytes is the body.
                int length = -1;
                string line;
                while ((line = ReadLine()).Length > 0)
                    if (line.StartsWith("Content-Length:")) length = int.Parse(line[15..].Trim());
                var body = new byte[length];
                _stream.ReadExactly(body);
                var message = JsonNode.Parse(body)!.AsObject();
                // The event is recorded before it is queued, so a test that has taken a later
                // message already finds earlier output in Output.
                if ((string?)message["type"] == "event") lock (_events) _events.Add(message);
                // Once the stream ends or is disposed, the queue is completed instead, and a
                // waiting Next fails at once rather than sitting out its patience.
                _messages.Add(message);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException) { _messages.CompleteAdding(); }
    }

    private string ReadLine()
    {
        var bytes = new List<byte>();
        int b;
        while ((b = _stream.ReadByte()) != '\n')
        {
            if (b < 0) throw new EndOfStreamException();
            if (b != '\r') bytes.Add((byte)b);
        }
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    public void SendRaw(string bytes) => _stream.Write(Encoding.UTF8.GetBytes(bytes));

    public int Send(string command, JsonObject? arguments = null)
    {
        var message = new JsonObject { ["seq"] = ++_seq, ["type"] = "request", ["command"] = command };
        if (arguments != null) message["arguments"] = arguments;
        var body = Encoding.UTF8.GetBytes(message.ToJsonString());
        // The length counts UTF-8 bytes, not characters; the two differ as soon as an argument
        // holds a non-ASCII character.
        SendRaw($"Content-Length: {body.Length}\r\n\r\n");
        _stream.Write(body);
        return _seq;
    }

    /// <summary>Sends a request and waits for its answer (success or not).</summary>
    public JsonObject Request(string command, JsonObject? arguments = null)
    {
        int seq = Send(command, arguments);
        return Next(m => (string?)m["type"] == "response" && (int?)m["request_seq"] == seq, $"the answer to {command}");
    }

    /// <summary>The body of a request that must succeed.</summary>
    public JsonObject Ok(string command, JsonObject? arguments = null)
    {
        var r = Request(command, arguments);
        Assert.True((bool?)r["success"] == true, $"{command} failed: {r.ToJsonString()}");
        return r["body"]?.AsObject() ?? new JsonObject();
    }

    public JsonObject Event(string name) => Next(m => (string?)m["event"] == name, $"the event {name}")["body"]!.AsObject();

    /// <summary>The first message not yet taken that matches; the others stay for later (an event may come before an answer).</summary>
    public JsonObject Next(Func<JsonObject, bool> match, string what)
    {
        // Parked messages come first and in order of arrival, so two events of the same name are
        // taken oldest first.
        var waiting = _pending.FindIndex(m => match(m));
        if (waiting >= 0)
        {
            var m = _pending[waiting];
            _pending.RemoveAt(waiting);
            return m;
        }
        // One deadline covers the whole wait: messages that do not match use up the time and do
        // not extend it.
        var deadline = DateTime.UtcNow + Patience;
        while (_messages.TryTake(out var m, deadline - DateTime.UtcNow))
        {
            if (match(m)) return m;
            // Output events passed over here are not parked, so a later Next cannot find them;
            // their text stays readable through Output.
            if ((string?)m["event"] != "output") _pending.Add(m);
        }
        throw new TimeoutException($"no {what} came");
    }

    public void Dispose() => _tcp.Dispose();
}
