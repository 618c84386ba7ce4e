/*
 * Runs one TCP client from connect to disconnect. RunAsync starts the send loop, then runs the
 * receive loop, which cuts packets, and Handle reads each one and calls the method for its
 * request. Replies and broadcasts go through Send into a channel that only the send loop empties,
 * so no caller touches the socket. Close may be called from either loop or from outside: it
 * records the reason, completes the channel and cancels receiving, and RunAsync then does the
 * teardown. Login must succeed before any other request is carried out.
 */
using System.Net.Sockets;
using System.Threading.Channels;
using ZoHost.DemoServer.Game;
using ZoHost.DemoServer.Wire;

namespace ZoHost.DemoServer.Tcp;

/// <summary>
/// One TCP client: a receive loop that cuts its packets and answers them in order, and a send
/// loop that writes what was queued for it, many packets to a send. Nothing another client does
/// waits on this one: packets for it are queued, and a client that stops reading is dropped
/// once too much waits for it.
/// </summary>
public sealed class ClientSession
{
    /// <summary>Bytes that may wait for a client before it is taken for stuck and disconnected.</summary>
    public const int MaxQueuedBytes = 1 << 20;

    private const int MaxChatChars = 500;
    /// <summary>
    /// A packet holds at most 32767 bytes after its length field. 200 rows take 2000 bytes besides
    /// the names, which leaves each name about 150 bytes.
    /// </summary>
    private const int MaxRoomPage = 200;

    private readonly Socket _socket;
    private readonly GameServer _server;
    /// <summary>
    /// The channel itself has no bound; the limit is kept by _queuedBytes. SingleReader holds
    /// because SendLoopAsync alone reads it.
    /// </summary>
    private readonly Channel<byte[]> _out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Cancels receiving only, so the send loop can still empty the queue after Close.
    /// </summary>
    private readonly CancellationTokenSource _stopReceiving = new();
    /// <summary>
    /// Bytes queued and not yet taken into a batch. Senders add and the send loop subtracts,
    /// possibly at once, hence Interlocked.
    /// </summary>
    private long _queuedBytes;
    /// <summary>
    /// Doubles as the closed flag: null while the session is open, then the first reason given.
    /// </summary>
    private string? _closeReason;
    /// <summary>
    /// Used only by the message handlers and the teardown after them, which run one after another,
    /// so it has no lock.
    /// </summary>
    private Room? _room;

    public ClientSession(Socket socket, GameServer server, int number)
    {
        _socket = socket;
        _server = server;
        Name = $"client #{number} ({socket.RemoteEndPoint})";
        LastHeard = Environment.TickCount64;
    }

    /// <summary>How the log names it: its number and address, and its player once logged in.</summary>
    public string Name { get; private set; }

    /// <summary>
    /// Null until a login succeeds. Room and chat packets rely on it being set, which Handle
    /// ensures by refusing those requests before.
    /// </summary>
    public Account? Account { get; private set; }

    /// <summary>When a packet last arrived (<see cref="Environment.TickCount64"/>).</summary>
    public long LastHeard { get; private set; }

    /// <summary>Queues a packet for this client; never waits.</summary>
    public void Send(byte[] packet)
    {
        // Counted before queueing, so parallel senders cannot each see room for themselves.
        // Exactly 1048576 bytes may wait; the packet that goes over is not queued, and the session
        // closes.
        if (Interlocked.Add(ref _queuedBytes, packet.Length) > MaxQueuedBytes)
        {
            Close($"it reads too slowly (over {MaxQueuedBytes} bytes waiting for it)");
            return;
        }
        _out.Writer.TryWrite(packet);
    }

    /// <summary>Ends the session: what is already queued is still sent, then the socket closes.</summary>
    public void Close(string reason)
    {
        // Only the first caller gets past this, so later failures during the teardown do not
        // replace the real reason.
        if (Interlocked.CompareExchange(ref _closeReason, reason, null) != null) return;
        // Completing the writer refuses new packets but leaves the queued ones readable, and the
        // send loop ends once they are gone.
        _out.Writer.TryComplete();
        _stopReceiving.Cancel();
    }

    /// <summary>
    /// The order at the end matters: the send loop gets up to two seconds, the socket is disposed,
    /// the loop is awaited, and only then are the room and the server told.
    /// </summary>
    public async Task RunAsync()
    {
        ServerLog.Info($"{Name} connected");
        var sending = SendLoopAsync();
        try
        {
            await ReceiveLoopAsync();
        }
        catch (MalformedMessageException e)
        {
            ServerLog.Warning($"{Name} sent garbage: {e.Message}");
            Close("it sent garbage");
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close(e.Message);
        }
        catch (Exception e)
        {
            // A fault of the server's own: this client goes, the others stay.
            ServerLog.Warning($"{Name}: handling its message failed: {e}");
            Close("the server failed on its message");
        }
        // What was queued gets a moment to leave; a peer that does not read loses it.
        await Task.WhenAny(sending, Task.Delay(2000));
        // If a send is still pending, this makes it fail; SendLoopAsync catches that, so the await
        // below ends.
        _socket.Dispose();
        await sending;
        LeaveRoom();
        _server.Forget(this);
        ServerLog.Info($"{Name} disconnected: {_closeReason}");
    }

    private async Task ReceiveLoopAsync()
    {
        var cutter = new PacketCutter();
        while (true)
        {
            int n = await _socket.ReceiveAsync(cutter.FreeSpace(), SocketFlags.None, _stopReceiving.Token);
            // Zero bytes mean the peer has ended its side of the connection.
            if (n == 0)
            {
                Close("it closed the connection");
                return;
            }
            // One receive may bring several packets or part of one. Whole ones are handled at
            // once, and the rest stays in the cutter for the next round.
            cutter.Commit(n);
            LastHeard = Environment.TickCount64;
            while (_closeReason == null && cutter.TryNext(out var packet)) Handle(packet);
            // A handler may have closed the session, for instance on a refused login; packets
            // behind that one are not handled.
            if (_closeReason != null) return;
        }
    }

    private async Task SendLoopAsync()
    {
        var batch = new byte[64 * 1024];
        try
        {
            while (await _out.Reader.WaitToReadAsync())
            {
                int count = 0;
                // Peeks first, so a packet that does not fit stays queued for the next batch. With
                // three packets of 30000 bytes, two go out together (60000) and the third waits,
                // since 90000 exceeds 65536. The count == 0 test lets a packet larger than the
                // batch through alone; the buffer then grows for it.
                while (count < batch.Length && _out.Reader.TryPeek(out var next) && (count == 0 || count + next.Length <= batch.Length))
                {
                    _out.Reader.TryRead(out _);
                    Interlocked.Add(ref _queuedBytes, -next.Length);
                    if (next.Length > batch.Length) Array.Resize(ref batch, next.Length);
                    next.CopyTo(batch, count);
                    count += next.Length;
                }
                // A send may take only part of the batch, so it goes on from where the last one
                // stopped.
                for (int sent = 0; sent < count;)
                    sent += await _socket.SendAsync(batch.AsMemory(sent, count - sent), SocketFlags.None);
            }
            // Reached once the channel is completed and empty; the peer reads everything sent
            // before it sees the end.
            _socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close(e.Message);
        }
    }

    private void Handle(Packet p)
    {
        var body = new BodyReader(p.Body, $"message {p.Id}");
        // An unknown id ends the connection even before login, whereas a known request without
        // login gets an error reply and the session goes on. Each case calls End before acting, so
        // a body with surplus bytes has no effect.
        switch (p.Id)
        {
            case MessageId.Login:
                var token = body.ReadString("token");
                body.End();
                Login(token);
                return;
            case MessageId.RoomList or MessageId.Join or MessageId.Leave or MessageId.Chat or MessageId.Time:
                break;
            default:
                throw new MalformedMessageException($"unknown message id {p.Id}");
        }
        if (Account == null)
        {
            Send(ErrorPacket(p.Id, "log in first"));
            return;
        }
        switch (p.Id)
        {
            case MessageId.RoomList:
                int first = body.ReadInt("first");
                int count = body.ReadShort("count");
                body.End();
                SendRoomPage(first, count);
                break;
            case MessageId.Join:
                int roomId = body.ReadInt("room id");
                body.End();
                Join(roomId);
                break;
            case MessageId.Leave:
                body.End();
                Leave();
                break;
            case MessageId.Chat:
                var text = body.ReadString("text");
                body.End();
                Chat(text);
                break;
            case MessageId.Time:
                body.End();
                Send(new PacketWriter(MessageId.Time).Long(GameServer.Now()).ToPacket());
                break;
        }
    }

    private void Login(string token)
    {
        if (Account != null)
        {
            Send(ErrorPacket(MessageId.Login, "already logged in"));
            return;
        }
        var account = _server.Tokens.Check(token);
        if (account == null)
        {
            ServerLog.Warning($"{Name} refused: its login token is not one the server issued");
            Send(new PacketWriter(MessageId.Login).Byte(1).String("the token is not valid; log in over HTTP first").Int(0).ToPacket());
            // Comes after Send, because a packet queued after Close would be lost.
            Close("its login was refused");
            return;
        }
        // Claims the account before Account is set, so a refused session stays logged out.
        if (!_server.TryGoOnline(account, this))
        {
            ServerLog.Warning($"{Name} refused: {account.Name} is already online");
            Send(new PacketWriter(MessageId.Login).Byte(2).String($"{account.Name} is already online").Int(0).ToPacket());
            Close("its login was refused");
            return;
        }
        Account = account;
        Name = $"{Name} {account.Name} (player {account.PlayerId})";
        ServerLog.Info($"{Name} logged in");
        Send(new PacketWriter(MessageId.Login).Byte(0).String(account.Name).Int(account.PlayerId).ToPacket());
    }

    private void SendRoomPage(int first, int count)
    {
        var rooms = _server.Rooms.Page(first, Math.Min(count, MaxRoomPage));
        var w = new PacketWriter(MessageId.RoomList).Int(_server.Rooms.Count).Int(first).Short((short)rooms.Length);
        foreach (var r in rooms) w.Int(r.Id).String(r.Name).Short((short)r.Count).Short((short)r.Capacity);
        Send(w.ToPacket());
    }

    private void Join(int roomId)
    {
        var room = _server.Rooms.Find(roomId);
        if (room == null)
        {
            Send(new PacketWriter(MessageId.Join).Byte(1).Int(roomId).Short(0).ToPacket());
            return;
        }
        // Another room is left before the new one is tried, so when TryAdd refuses, the client is
        // in no room. Asking for the current room again skips this.
        if (_room != room) LeaveRoom();
        if (!room.TryAdd(this, out int members))
        {
            Send(new PacketWriter(MessageId.Join).Byte(2).Int(roomId).Short((short)members).ToPacket());
            return;
        }
        // Worked out before _room changes: joining the current room again is answered but not
        // announced.
        bool joined = _room != room;
        _room = room;
        Send(new PacketWriter(MessageId.Join).Byte(0).Int(roomId).Short((short)members).ToPacket());
        if (joined) room.Broadcast(RoomEventPacket(room, joined: true));
    }

    private void Leave()
    {
        var room = _room;
        if (room == null)
        {
            Send(new PacketWriter(MessageId.Leave).Byte(1).Int(0).ToPacket());
            return;
        }
        // LeaveRoom clears _room, so the reply uses the local copy.
        LeaveRoom();
        Send(new PacketWriter(MessageId.Leave).Byte(0).Int(room.Id).ToPacket());
    }

    /// <summary>Leaves the current room, if any, telling those who stay.</summary>
    private void LeaveRoom()
    {
        var room = _room;
        _room = null;
        // Removed first, so the member count in the event no longer includes this client; nothing
        // is announced if it was not in the room.
        if (room != null && room.Remove(this)) room.Broadcast(RoomEventPacket(room, joined: false));
    }

    private void Chat(string text)
    {
        if (_room == null)
        {
            Send(ErrorPacket(MessageId.Chat, "join a room first"));
            return;
        }
        // 500 characters take at most 1500 bytes in UTF-8, well within one packet.
        if (text.Length == 0 || text.Length > MaxChatChars)
        {
            Send(ErrorPacket(MessageId.Chat, $"a chat line has 1 to {MaxChatChars} characters, not {text.Length}"));
            return;
        }
        _room.Broadcast(new PacketWriter(MessageId.ChatMessage)
            .Int(_room.Id).Int(Account!.PlayerId).String(Account.Name).String(text).Long(GameServer.Now()).ToPacket());
    }

    /// <summary>
    /// Reads the room's count when called, so call it after the member was added or removed.
    /// </summary>
    private byte[] RoomEventPacket(Room room, bool joined) =>
        new PacketWriter(MessageId.RoomEvent).Int(room.Id).Int(Account!.PlayerId).String(Account.Name)
            .Byte(joined ? (byte)1 : (byte)0).Short((short)room.Count).ToPacket();

    private static byte[] ErrorPacket(short request, string reason) =>
        new PacketWriter(MessageId.Error).Short(request).String(reason).ToPacket();
}
