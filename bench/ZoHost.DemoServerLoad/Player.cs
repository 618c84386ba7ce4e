/*
 * Plays one chat client against the demo server and measures what comes back. LogInAsync must
 * finish first, since it opens the socket that the other methods use; then ReceiveAsync and
 * ChatAsync run side by side on it. Each chat packet read goes to Take, which checks its sequence
 * number and hands its delivery time to the Stats shared by the players.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using ZoHost.DemoServer.Wire;

namespace ZoHost.DemoServerLoad;

/// <summary>
/// One simulated player: logs in over HTTP and TCP, joins its room, chats at a steady rate and
/// checks every chat line of its room: each sender's lines must arrive complete and in order.
/// A line carries its sender's number, its sequence number and the time it was sent.
/// </summary>
public sealed class Player(int number, int room, Stats stats)
{
    /// <summary>
    /// The sequence number due next from each sender. An unseen sender reads as 0, which is where
    /// Sent starts. Only this player's receive loop touches it, so it needs no lock.
    /// </summary>
    private readonly Dictionary<int, int> _nextFrom = new();
    private Socket? _socket;

    public int Number { get; } = number;

    public int Sent { get; private set; }

    public int Received { get; private set; }

    public async Task LogInAsync(HttpClient http, int httpPort, int tcpPort)
    {
        var answer = await http.PostAsync($"http://127.0.0.1:{httpPort}/login",
            new StringContent(JsonSerializer.Serialize(new { name = $"load{Number}", password = "x" }), Encoding.UTF8, "application/json"));
        answer.EnsureSuccessStatusCode();
        var token = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        // NoDelay sends each small packet at once; otherwise the socket could hold it back and
        // lengthen the measured delivery times.
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await _socket.ConnectAsync("127.0.0.1", tcpPort);
        await SendAsync(new PacketWriter(MessageId.Login).String(token).ToPacket());
        await SendAsync(new PacketWriter(MessageId.Join).Int(room).ToPacket());
    }

    private async Task SendAsync(byte[] packet) => await _socket!.SendAsync(packet, SocketFlags.None);

    public async Task ChatAsync(TimeSpan every, TimeSpan firstAfter, long stopAt)
    {
        await Task.Delay(firstAfter);
        using var timer = new PeriodicTimer(every);
        do
        {
            if (Stopwatch.GetTimestamp() >= stopAt) return;
            // Player 7's first line begins "7|0|", as Sent is raised only afterwards. The
            // Stopwatch timestamp can be compared on arrival because sender and receiver share one
            // process.
            var text = $"{Number}|{Sent}|{Stopwatch.GetTimestamp()}";
            Sent++;
            await SendAsync(new PacketWriter(MessageId.Chat).String(text).ToPacket());
        }
        while (await timer.WaitForNextTickAsync());
    }

    /// <summary>Reads until the server closes or <paramref name="stop"/> fires.</summary>
    public async Task ReceiveAsync(CancellationToken stop)
    {
        var cutter = new PacketCutter();
        try
        {
            while (true)
            {
                int n = await _socket!.ReceiveAsync(cutter.FreeSpace(), SocketFlags.None, stop);
                if (n == 0) break;
                cutter.Commit(n);
                // Taken once per read, so the time spent checking earlier packets is not added to
                // later ones.
                long now = Stopwatch.GetTimestamp();
                while (cutter.TryNext(out var p))
                    if (p.Id == MessageId.ChatMessage) Take(p.Body, now);
                    else if (p.Id == MessageId.Error) stats.Fault($"player {Number}: an error reply");
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException e)
        {
            stats.Fault($"player {Number}: {e.Message}");
        }
        _socket!.Dispose();
    }

    private void Take(byte[] body, long now)
    {
        var r = new BodyReader(body, "chat");
        // The body is read in order, so these three fields are read only to get to the text.
        r.ReadInt("room");
        r.ReadInt("player");
        r.ReadString("name");
        var parts = r.ReadString("text").Split('|');
        int from = int.Parse(parts[0]), seq = int.Parse(parts[1]);
        long sentAt = long.Parse(parts[2]);
        int expected = _nextFrom.GetValueOrDefault(from);
        if (seq != expected) stats.Fault($"player {Number} got line {seq} of player {from}, expected {expected}");
        _nextFrom[from] = seq + 1;
        Received++;
        stats.Latency(Stopwatch.GetElapsedTime(sentAt, now).TotalMilliseconds);
    }
}
