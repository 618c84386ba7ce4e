using System.Diagnostics;
using System.Text.Json;
using ZoClient;
using ZoHost.Tests.Net;

namespace ZoHost.Tests.DemoServer;

/// <summary>
/// A player of the demo: the host's own network client (ticked as the frame loop ticks it) and
/// its HTTP login, writing and reading messages with the host's byte buffer as scripts do.
/// </summary>
internal sealed class DemoClient
{
    private readonly DemoServerProcess _server;
    private int _seen;

    public DemoClient(DemoServerProcess server, string name)
    {
        _server = server;
        PlayerName = name;
        Net = new NetClient(Calls);
    }

    public string PlayerName { get; }

    public RecordingScriptCalls Calls { get; } = new();

    public NetClient Net { get; }

    public int PlayerId { get; private set; }

    /// <summary>The HTTP login's answer, parsed.</summary>
    public static JsonElement HttpLogin(DemoServerProcess server, string name) =>
        JsonDocument.Parse(HttpUtil.SendPost(server.Url("/login"), JsonSerializer.Serialize(new { name, password = "secret" }))).RootElement;

    /// <summary>Connects and ticks until the game is online.</summary>
    public DemoClient Connect()
    {
        Assert.True(Net.ConnectService("127.0.0.1", _server.TcpPort, new TestFunction("ok"), new TestFunction("fail")));
        Tick(() => Calls.Count("ok") == 1 || Calls.Count("fail") == 1, "the connect");
        Assert.Equal(1, Calls.Count("ok"));
        return this;
    }

    /// <summary>HTTP login, connect, TCP login with the token; checks the server's welcome.</summary>
    public DemoClient LogIn()
    {
        var login = HttpLogin(_server, PlayerName);
        Assert.Equal(_server.TcpPort, login.GetProperty("tcpPort").GetInt32());
        Connect();
        Send(1, b => b.WriteString(login.GetProperty("token").GetString()!));
        var reply = Next(1);
        Assert.Equal(0, reply.ReadByte());
        Assert.Equal(PlayerName, reply.ReadString());
        PlayerId = reply.ReadInt();
        Assert.Equal(login.GetProperty("playerId").GetInt32(), PlayerId);
        return this;
    }

    /// <summary>One message as a script builds it: length and id with 16-bit writes, then the body.</summary>
    public void Send(short id, Action<ByteBuffer> body)
    {
        var b = new ByteBuffer();
        body(b);
        var bytes = b.ToBytes();
        var packet = new ByteBuffer();
        packet.WriteShort((ushort)(bytes.Length + 2));
        packet.WriteShort((ushort)id);
        packet.WriteBytes(bytes);
        Net.SendMessage(packet);
    }

    public List<(int Id, byte[]? Body)> Messages => Calls.Messages();

    public bool Disconnected => Calls.Count("disconnectFromServer") > 0;

    /// <summary>Ticks until a message <paramref name="id"/> arrives after those already taken; a reader over its body.</summary>
    public ByteBuffer Next(short id, params DemoClient[] alsoTick)
    {
        int index = -1;
        Tick(() => (index = Messages.FindIndex(_seen, m => m.Id == id)) >= 0, $"message {id} for {PlayerName}", alsoTick);
        _seen = index + 1;
        return new ByteBuffer(Messages[index].Body);
    }

    public void Tick(Func<bool> done, string what, params DemoClient[] alsoTick) => TickAll([this, .. alsoTick], done, what);

    /// <summary>Ticks every client, as each game's frame loop would, until <paramref name="done"/> holds.</summary>
    public static void TickAll(IReadOnlyList<DemoClient> clients, Func<bool> done, string what, int timeoutMs = 10000)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
            {
                if (what.Length == 0) return; // just ticking for a while
                throw new TimeoutException("timed out waiting for " + what);
            }
            foreach (var c in clients) c.Net.Update(0.016f);
            if (!done()) Thread.Sleep(1);
        }
    }
}
