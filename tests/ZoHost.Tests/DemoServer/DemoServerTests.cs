/*
 * Runs the demo server as a separate process for each test and checks its wire protocol, its HTTP
 * side, its log and its exit codes from outside. Most tests log DemoClients in, send packets with
 * a message id and a filled body, and read the answers field by field in wire order, so a changed
 * field order or width fails at the read. That something did not arrive is shown by a later round
 * trip on the same connection. The tests of faulty clients and of stopping also read the server's
 * log, which tells why a connection ended.
 */
using System.Net.Sockets;
using System.Text;
using ZoClient;
using ZoHost.Engine;
using ZoHost.Tests.Net;

namespace ZoHost.Tests.DemoServer;

/// <summary>The demo server, a real process on 127.0.0.1, and the host's own client against it.</summary>
public sealed class DemoServerTests
{
    /// <summary>
    /// The 16-bit ids on the wire. Login, RoomList, Join, Leave and Time are answered under the id
    /// of the request. Chat is not: its line reaches the room's members, the sender among them, as
    /// ChatMessage. Push and RoomEvent come unasked.
    /// </summary>
    private const short Login = 1, RoomList = 2, Join = 3, Leave = 4, Chat = 5, ChatMessage = 6, Time = 7, Push = 8, Error = 9, RoomEvent = 10;

    /// <summary>
    /// Messages keeps those that Next has already returned, so this counts everything received so
    /// far.
    /// </summary>
    private static int Count(DemoClient c, short id) => c.Messages.Count(m => m.Id == id);

    [Fact]
    public void Players_log_in_list_rooms_join_chat_to_their_room_only_and_leave()
    {
        // A push every 0.2 s lets the test see one without a long wait.
        using var server = new DemoServerProcess("--push-seconds", "0.2");
        var ann = new DemoClient(server, "ann").LogIn();
        var bob = new DemoClient(server, "bob").LogIn();
        var cy = new DemoClient(server, "cy 小明").LogIn();
        DemoClient[] all = [ann, bob, cy];
        Assert.Equal(3, all.Select(c => c.PlayerId).Distinct().Count());

        // The first page and the last, cut short.
        ann.Send(RoomList, b => { b.WriteInt(0); b.WriteShort(50); });
        // The answer holds the total, the index of the first room and the number of rooms that
        // follow; each room is an int id, its name and two shorts.
        var page = ann.Next(RoomList);
        Assert.Equal(2000, page.ReadInt());
        Assert.Equal(0, page.ReadInt());
        Assert.Equal(50, page.ReadShort());
        for (int i = 1; i <= 50; i++)
        {
            Assert.Equal(i, page.ReadInt());
            Assert.Equal($"Room {i}", page.ReadString());
            Assert.Equal(0, page.ReadShort());
            Assert.Equal(100, page.ReadShort());
        }
        // Reading past the end throws, which proves that nothing follows the 50th room.
        Assert.Throws<EndOfStreamException>(() => page.ReadByte());
        ann.Send(RoomList, b => { b.WriteInt(1990); b.WriteShort(50); });
        page = ann.Next(RoomList);
        // The index counts from 0 and the room ids from 1: from index 1990 only 10 of the 2000
        // rooms are left, and the first of them is room 1991.
        Assert.Equal((2000, 1990, 10), (page.ReadInt(), page.ReadInt(), (int)page.ReadShort()));
        Assert.Equal(1991, page.ReadInt());

        ann.Send(Join, b => b.WriteInt(7));
        var joined = ann.Next(Join);
        // A status byte of 0 for success, the room, and its member count with the newcomer
        // included: 1 for ann, then 2 for bob.
        Assert.Equal((0, 7, 1), ((int)joined.ReadByte(), joined.ReadInt(), (int)joined.ReadShort()));
        bob.Send(Join, b => b.WriteInt(7));
        joined = bob.Next(Join);
        Assert.Equal((0, 7, 2), ((int)joined.ReadByte(), joined.ReadInt(), (int)joined.ReadShort()));
        ann.Next(RoomEvent); // her own arrival
        var arrival = ann.Next(RoomEvent, bob);
        Assert.Equal((7, bob.PlayerId, "bob", 1, 2), (arrival.ReadInt(), arrival.ReadInt(), arrival.ReadString(), (int)arrival.ReadByte(), (int)arrival.ReadShort()));
        cy.Send(Join, b => b.WriteInt(8));
        Assert.Equal(0, cy.Next(Join).ReadByte());
        // Room ids end at 2000, so 2001 is refused with status 1. The refusal leaves ann in room
        // 7, as her chat line below shows.
        ann.Send(Join, b => b.WriteInt(2001));
        joined = ann.Next(Join);
        Assert.Equal((1, 2001), ((int)joined.ReadByte(), joined.ReadInt()));

        ann.Send(Chat, b => b.WriteString("hello 你好"));
        foreach (var member in new[] { ann, bob })
        {
            var line = member.Next(ChatMessage, all);
            Assert.Equal(7, line.ReadInt());
            Assert.Equal(ann.PlayerId, line.ReadInt());
            Assert.Equal("ann", line.ReadString());
            Assert.Equal("hello 你好", line.ReadString());
            Assert.InRange(line.ReadLong(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 10000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        }
        // cy, in another room, hears nothing of it, not even after everything else has arrived.
        cy.Send(Time, _ => { });
        var time = cy.Next(Time, all).ReadLong();
        Assert.InRange(time, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 10000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal(0, Count(cy, ChatMessage));

        // The push reaches everyone who is logged in.
        foreach (var c in all)
        {
            var push = c.Next(Push, all);
            Assert.True(push.ReadLong() > 0);
            // The int in the push is 3 here, as many as the players logged in.
            Assert.Equal(3, push.ReadInt());
            Assert.False(string.IsNullOrEmpty(push.ReadString()));
        }

        bob.Send(Leave, _ => { });
        var left = bob.Next(Leave);
        Assert.Equal((0, 7), ((int)left.ReadByte(), left.ReadInt()));
        var gone = ann.Next(RoomEvent, all);
        // Joined is 0 for a departure, and the count of 1 no longer includes bob.
        Assert.Equal((7, bob.PlayerId, "bob", 0, 1), (gone.ReadInt(), gone.ReadInt(), gone.ReadString(), (int)gone.ReadByte(), (int)gone.ReadShort()));
        ann.Send(Chat, b => b.WriteString("anyone?"));
        ann.Next(ChatMessage, all);
        // Ann has her own copy of the line by now, so one meant for bob would have been sent
        // before this answer. The single message counted is the one from before he left.
        bob.Send(Time, _ => { });
        bob.Next(Time, all);
        Assert.Equal(1, Count(bob, ChatMessage));
        Assert.All(all, c => Assert.False(c.Disconnected));
    }

    [Fact]
    public void The_tcp_login_takes_only_a_token_the_http_login_issued()
    {
        using var server = new DemoServerProcess();
        var issued = DemoClient.HttpLogin(server, "dee").GetProperty("token").GetString()!;
        Assert.Matches("^[0-9a-f]{64}$", issued);
        // A second login under the same name gets a new token.
        Assert.NotEqual(issued, DemoClient.HttpLogin(server, "dee").GetProperty("token").GetString());

        // A request before the login is answered with an error; the connection stays.
        var early = new DemoClient(server, "early").Connect();
        early.Send(Join, b => b.WriteInt(1));
        var error = early.Next(Error);
        // The error names the id of the refused request before its text, so a client can tell
        // which request failed.
        Assert.Equal((Join, "log in first"), ((short)error.ReadShort(), error.ReadString()));
        Assert.False(early.Disconnected);

        // Four near misses: an empty token, one cut to 63 digits, one with its last digit changed
        // (a 0 becomes 1, anything else 0) and one in upper case. They show that the token must
        // match in full and in case.
        foreach (var wrong in new[] { "", issued[..63], issued[..63] + (issued[63] == '0' ? '1' : '0'), issued.ToUpperInvariant() })
        {
            var guesser = new DemoClient(server, "guesser").Connect();
            guesser.Send(Login, b => b.WriteString(wrong));
            var reply = guesser.Next(Login);
            Assert.Equal(1, reply.ReadByte());
            Assert.Contains("token", reply.ReadString());
            guesser.Tick(() => guesser.Disconnected, "the refused client's disconnect");
        }
        // One line for each of the four tokens; the request sent before a login is not logged as a
        // refused token.
        Assert.Equal(4, server.Lines.Count(l => l.Contains("refused: its login token is not one the server issued")));

        var dee = new DemoClient(server, "dee").Connect();
        // The refused attempts have not used up the real token. The answer's name is the one given
        // at the HTTP login, which ties the connection to that player.
        dee.Send(Login, b => b.WriteString(issued));
        var welcome = dee.Next(Login);
        Assert.Equal((0, "dee"), ((int)welcome.ReadByte(), welcome.ReadString()));
    }

    [Fact]
    public void The_http_side_answers_notices_a_binary_file_and_refuses_a_bad_login()
    {
        using var server = new DemoServerProcess();
        using var world = new World();
        var calls = new RecordingScriptCalls();
        var http = new GameObject("boot").AddComponent<HttpUtil>();
        http.Scripts = calls;
        // Sends one request and ticks the world until one more callback has been recorded or 10 s
        // have passed, so the last entry of calls.Calls is the answer to look at.
        void Get(string path)
        {
            int before = calls.Calls.Count;
            http.sendGet(server.Url(path), new TestFunction("ok"), new TestFunction("error"));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (calls.Calls.Count == before && clock.ElapsedMilliseconds < 10000)
            {
                world.Tick(0.016f);
                Thread.Sleep(1);
            }
        }

        Get("/notices");
        var notices = System.Text.Json.JsonDocument.Parse(calls.Calls[^1].Bytes!).RootElement.GetProperty("notices");
        Assert.True(notices.GetArrayLength() >= 2);
        Assert.All(notices.EnumerateArray(), n => Assert.False(string.IsNullOrEmpty(n.GetProperty("title").GetString())));

        Get("/files/hero.png");
        var file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "files", "hero.png"));
        // The file must contain a zero byte, or the comparison below would not show that binary
        // data survives the way through server and client.
        Assert.Contains((byte)0, file);
        Assert.Equal("ok", calls.Calls[^1].Name);
        Assert.Equal(file, calls.Calls[^1].Bytes);

        // A missing file, a path that climbs out of the folder through an encoded slash, and an
        // unknown address all get the same 404.
        foreach (var path in new[] { "/files/nothing.png", "/files/..%2Fhero.png", "/elsewhere" })
        {
            Get(path);
            Assert.Equal(("error", "404 Not Found"), (calls.Calls[^1].Name, calls.Calls[^1].Text));
        }

        // An empty name, text that is not JSON, JSON that is no object, and a name of 31
        // characters are each answered with status 400, which SendPost turns into an exception.
        foreach (var (body, fault) in new[] { ("{\"name\": \"\"}", "name"), ("not json", "not JSON"), ("[1]", "name"), ("{\"name\": \"" + new string('x', 31) + "\"}", "name") })
        {
            var e = Assert.Throws<HttpRequestException>(() => HttpUtil.SendPost(server.Url("/login"), body));
            Assert.Contains("400", e.Message);
        }
    }

    [Fact]
    public void Garbage_and_vanished_clients_are_logged_and_dropped_while_the_others_chat_on()
    {
        // The limit of 1 s keeps the wait for the silent client short. It holds for ann and bob
        // too, which is why both send requests during that wait.
        using var server = new DemoServerProcess("--idle-seconds", "1");
        var ann = new DemoClient(server, "ann").LogIn();
        var bob = new DemoClient(server, "bob").LogIn();
        ann.Send(Join, b => b.WriteInt(3));
        ann.Next(Join);
        bob.Send(Join, b => b.WriteInt(3));
        bob.Next(Join);
        int round = 0;
        // Ann speaks and bob must hear it, which proves that the server still serves the room
        // after each disturbance. The round number makes every text new, so a line from an earlier
        // round cannot satisfy the wait. The text is looked for in the whole body, among the other
        // fields.
        void StillChatting()
        {
            string text = $"still here {++round}";
            ann.Send(Chat, b => b.WriteString(text));
            bob.Tick(() => bob.Messages.Any(m => m.Id == ChatMessage && Encoding.UTF8.GetString(m.Body!).Contains(text)), "bob hearing " + text, ann);
            Assert.False(ann.Disconnected || bob.Disconnected);
        }

        (string What, byte[] Bytes, string Logged)[] garbage =
        [
            ("a negative length", [0xFF, 0xFF, 0x01, 0x00], "packet length -1"),
            ("a length of one", [0x01, 0x00, 0x05, 0x00, 0x00], "packet length 1"),
            ("an unknown message id", [0x02, 0x00, 0x63, 0x00], "unknown message id 99"),
            ("a body cut short", [0x04, 0x00, 0x01, 0x00, 0x05, 0x00], "ends inside the token"),
            ("bytes after the last field", [0x05, 0x00, 0x01, 0x00, 0x00, 0x00, 0x2A], "1 bytes after the last field"),
        ];
        // A packet is a little-endian 16-bit length that covers id and body, then the id, then the
        // body. FF FF is therefore length -1, and a length of 1 has no room for the 2-byte id. 02
        // 00 63 00 is an id alone, 0x63 or 99. 04 00 01 00 05 00 is a login that promises a 5-byte
        // token and brings none. 05 00 01 00 00 00 2A is a login with an empty token and one byte,
        // 2A, left over.
        foreach (var (what, bytes, logged) in garbage)
        {
            // This client connects without logging in, so garbage is recognised before the server
            // knows a player.
            var junk = new DemoClient(server, "junk").Connect();
            var b = new ByteBuffer();
            b.WriteBytes(bytes);
            junk.Net.SendMessage(b);
            junk.Tick(() => junk.Disconnected, $"the server dropping {what}");
            server.WaitForLine(l => l.Contains("sent garbage") && l.Contains(logged), what);
            StillChatting();
        }

        // One who vanishes in the middle of a room: the others hear that it left.
        var cy = new DemoClient(server, "cy").LogIn();
        cy.Send(Join, b => b.WriteInt(3));
        cy.Next(Join);
        cy.Net.Disconnect();
        // Room events carry room, player, name, joined (1) or left (0), members.
        while (true)
        {
            var e = ann.Next(RoomEvent, bob);
            var (room, player, _, joined, members) = (e.ReadInt(), e.ReadInt(), e.ReadString(), e.ReadByte(), e.ReadShort());
            // Ann still has the arrivals of the room queued, cy's among them, so everything before
            // cy's departure is skipped. The 2 members left are ann and bob.
            if (player != cy.PlayerId || joined == 1) continue;
            Assert.Equal((3, 2), (room, (int)members));
            break;
        }
        server.WaitForLine(l => l.Contains("cy (player") && l.Contains("disconnected: it closed the connection"), "cy's disconnect");
        StillChatting();

        // One whose connection is reset (a machine gone, a process killed with data unread).
        using (var reset = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            // A bare socket, because the test must decide how the connection is closed.
            reset.Connect("127.0.0.1", server.TcpPort);
            var token = DemoClient.HttpLogin(server, "dot").GetProperty("token").GetString()!;
            // The packets are built by hand, and one byte is enough for each length. A token of 64
            // digits gives a body of 66 bytes (64, 0 and the digits) and a packet length of 68.
            // The join body is room 3 as a little-endian int.
            foreach (var (id, body) in new (short, byte[])[] { (Login, [(byte)token.Length, 0, .. Encoding.ASCII.GetBytes(token)]), (Join, [3, 0, 0, 0]) })
                reset.Send([(byte)(body.Length + 2), 0, (byte)id, 0, .. body]);
            // Login and arrival must both be seen before the reset, since a reset can discard data
            // the server has not read yet.
            server.WaitForLine(l => l.Contains("dot (player") && l.Contains("logged in"), "dot's login");
            ann.Tick(() => ann.Messages.Any(m => m.Id == RoomEvent && Encoding.UTF8.GetString(m.Body!).Contains("dot")), "dot's arrival", bob);
            // Lingering for zero seconds makes Close send a reset in place of the normal end of
            // stream, and this is what the server logs as reset by peer.
            reset.LingerState = new LingerOption(true, 0);
            reset.Close();
        }
        server.WaitForLine(l => l.Contains("dot (player") && l.Contains("disconnected: Connection reset by peer"), "dot's reset");
        StillChatting();

        // One whose connection stays open but that never speaks again is taken for gone.
        using (var silent = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            silent.Connect("127.0.0.1", server.TcpPort);
            // The two who talk stay: each asks the time meanwhile.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!server.Lines.Any(l => l.Contains("disconnected: it sent nothing for 1 s")) && clock.ElapsedMilliseconds < 10000)
            {
                ann.Send(Time, _ => { });
                bob.Send(Time, _ => { });
                // The condition stays false, so the 100 ms timeout ends each round, and the two
                // clients speak well within the 1 s limit.
                DemoClient.TickAll([ann, bob], () => false, "", timeoutMs: 100);
            }
            server.WaitForLine(l => l.Contains("disconnected: it sent nothing for 1 s"), "the silent client's drop");
            silent.ReceiveTimeout = 5000;
            // Receive returns 0 only when the server has closed its side. Were the connection
            // still open, the 5 s timeout would throw instead.
            Assert.Equal(0, silent.Receive(new byte[16]));
        }
        StillChatting();
    }

    [Fact]
    public async Task A_bad_command_line_or_a_taken_port_is_refused_with_the_reason()
    {
        // This listener holds its port until the test ends, so the last case finds the port in
        // use.
        using var taken = new TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        string takenPort = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (string[] Args, int Code, string Message)[] cases =
        [
            ([], 2, "--tcp-port and --http-port are required"),
            (["--tcp-port", "0"], 2, "--tcp-port and --http-port are required"),
            (["--tcp-port", "0", "--http-port", "x"], 2, "--http-port x: not a valid value"),
            (["--tcp-port", "0", "--http-port", "70000"], 2, "--http-port 70000: not a valid value"),
            (["--tcp-port", "0", "--http-port", "0", "--rooms", "0"], 2, "--rooms 0: not a valid value"),
            (["--tcp-port", "0", "--http-port", "0", "--bogus", "1"], 2, "unknown option '--bogus'"),
            (["--tcp-port"], 2, "--tcp-port needs a value"),
            (["--tcp-port", takenPort, "--http-port", "0"], 1, $"cannot listen on 127.0.0.1 (tcp port {takenPort}"),
        ];
        // The program is started directly, because DemoServerProcess would add ports and wait for
        // an address line that these cases do not print. Exit code 2 stands for a bad command
        // line, 1 for a port that cannot be opened.
        foreach (var (args, code, message) in cases)
        {
            var start = new System.Diagnostics.ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "DemoServer"), args)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var p = System.Diagnostics.Process.Start(start)!;
            // Both streams are read at the same time; reading one to its end first could block the
            // program on the other once its pipe is full.
            var stdout = p.StandardOutput.ReadToEndAsync();
            string stderr = await p.StandardError.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(10000)) await p.WaitForExitAsync(limit.Token);
            // Standard output must stay empty: the address line may not appear when a port could
            // not be opened.
            Assert.Equal((code, ""), (p.ExitCode, await stdout));
            Assert.Contains("error: " + message, stderr);
        }
    }

    [Fact]
    public void SIGTERM_stops_the_server_cleanly_and_its_clients_hear_it()
    {
        using var server = new DemoServerProcess();
        var ann = new DemoClient(server, "ann").LogIn();
        Assert.Equal(0, server.Terminate());
        ann.Tick(() => ann.Disconnected, "the disconnect");
        // Terminate has waited for the rest of the output, so this copy is the whole log and the
        // check for missing stderr lines covers the shutdown as well.
        var lines = server.Lines;
        Assert.Contains(lines, l => l.EndsWith(" stopped", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("ann (player") && l.Contains("disconnected: the server is stopping"));
        Assert.DoesNotContain(lines, l => l.StartsWith("stderr: ", StringComparison.Ordinal));
    }
}
