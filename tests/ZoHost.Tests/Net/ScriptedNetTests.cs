/*
 * Runs booted games whose Lua scripts use NetClient and HttpUtil against local TCP and HTTP
 * servers. A test starts a script function through LuaClient, ticks the game so that network
 * results reach the scripts, and then reads game.Notes, where the scripts write with Note, or the
 * bytes that arrived at the server side. LuaClient.Instance, HttpUtil.Instance and the NetClient
 * singleton are shared by the whole process and are used here after Boot. Disposing the game takes
 * its script side away from the network objects again.
 */
using ZoHost.Engine;
using System.Net.Sockets;
using ZoHost.Tests.Boot;

namespace ZoHost.Tests.Net;

/// <summary>The game's scripts on a real connection: connect, receive, reply, lose it.</summary>
public sealed class ScriptedNetTests
{
    [Fact]
    public void Scripts_connect_receive_packets_reply_and_hear_the_disconnect_once()
    {
        using var server = new TestTcpServer();
        using var game = new BootedGame();
        game.Boot();

        LuaClient.Instance!.CallLuaFunc("Connect", server.Port);
        using var peer = server.Accept();
        game.TickUntil(() => game.Notes.Contains("connected"), "the connection");

        // Two packets in one chunk: length (id + body), id, body; all little-endian.
        peer.Send(new byte[] { 7, 0, 9, 0, (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o', 4, 0, 0xFE, 0xFF, (byte)'o', (byte)'k' });
        // Length 7 is 2 for the id and 5 for "hello"; length 4 is 2 for the id and 2 for "ok". The
        // id bytes FE FF are 0xFFFE, which is -2 as a signed 16-bit number.
        game.TickUntil(() => game.Notes.Count(n => n.StartsWith("message ")) == 2, "both packets");
        Assert.Equal(new[] { "message 9 hello", "message -2 ok" }, game.Notes.Where(n => n.StartsWith("message ")));

        var replies = new List<byte>();
        peer.ReceiveTimeout = 100;
        // The read sits inside the condition because the game has to tick between reads for the
        // replies to leave. A read with no data times out after 100 ms with a SocketException,
        // which only means trying again. Bytes are collected across reads, since TCP may split the
        // replies anywhere.
        game.TickUntil(() =>
        {
            var chunk = new byte[256];
            try { int n = peer.Receive(chunk); replies.AddRange(chunk.Take(n)); }
            catch (SocketException) { }
            return System.Text.Encoding.ASCII.GetString(replies.ToArray()).Contains("ok!");
        }, "the replies");
        var text = System.Text.Encoding.ASCII.GetString(replies.ToArray());
        Assert.True(text.IndexOf("hello!", StringComparison.Ordinal) < text.IndexOf("ok!", StringComparison.Ordinal), text);

        peer.Shutdown(SocketShutdown.Both);
        peer.Close();
        game.TickUntil(() => game.Notes.Contains("disconnected"), "the loss");
        // Ten more ticks give a second notice time to appear before the single one is asserted.
        for (int i = 0; i < 10; i++) game.World.Tick(1f / 60);
        Assert.Single(game.Notes, n => n == "disconnected");
    }
}

public sealed class ScriptedConnectCallbackTests
{
    /// <summary>
    /// Both network objects are fetched while the game lives, so that they can still be examined
    /// after its disposal. They share one script side, and both must drop it when the VM goes, or
    /// later calls would reach a closed VM.
    /// </summary>
    [Fact]
    public void The_script_host_hands_its_script_side_to_the_network_and_takes_it_back_with_its_VM()
    {
        ZoClient.NetClient net;
        ZoClient.HttpUtil http;
        using (var game = new BootedGame())
        {
            game.Boot();
            net = Singleton<ZoClient.NetClient>.Instance;
            http = ZoClient.HttpUtil.Instance!;
            Assert.NotNull(net.Scripts);
            Assert.Same(net.Scripts, http.Scripts);
        }
        Assert.Null(net.Scripts);
        Assert.Null(http.Scripts);
    }

    [Fact]
    public void A_callback_that_is_not_a_function_is_refused_and_later_connects_still_work()
    {
        using var server = new TestTcpServer();
        using var game = new BootedGame();
        game.Boot();
        // A string is passed where a function is expected. pcall turns the raised error into false
        // and a message, so the script goes on and notes both.
        LuaClient.Instance!.luaState!.DoString("""
            function ConnectOops(port)
              local ok, err = pcall(function()
                return Singleton_ZoClient_NetClient.Instance:ConnectService("127.0.0.1", port, "oops", nil)
              end)
              Note("oops " .. tostring(ok) .. " " .. tostring(err))
            end
            """, "test");

        LuaClient.Instance.CallLuaFunc("ConnectOops", TestTcpServer.RefusingPort());
        var refusal = Assert.Single(game.Notes, n => n.StartsWith("oops "));
        Assert.StartsWith("oops false", refusal);
        Assert.Contains("ConnectService", refusal);
        Assert.Contains("function", refusal);

        // The refused call must leave the client ready for use: a normal connect on the same
        // instance still has to succeed.
        LuaClient.Instance.CallLuaFunc("Connect", server.Port);
        using var peer = server.Accept();
        game.TickUntil(() => game.Notes.Contains("connected"), "the connection");
        Assert.DoesNotContain(game.Log.Entries, e => e.Message.Contains("InvalidCastException"));
    }

    [Fact]
    public void A_failing_connect_callback_is_reported_and_the_rest_of_the_tick_still_runs()
    {
        using var server = new TestTcpServer();
        using var game = new BootedGame();
        game.Boot();
        // The callback notes its call first and then raises an error. The message is queued right
        // after ConnectService, before a tick can report the connect, so sending it is left to the
        // tick that also runs the failing callback.
        LuaClient.Instance!.luaState!.DoString("""
            function ConnectFailing(port)
              local net = Singleton_ZoClient_NetClient.Instance
              net:ConnectService("127.0.0.1", port, function() Note("connected"); error("boom in the connect callback") end, nil)
              local early = ByteBuffer.New()
              early:WriteBytes("early")
              net:SendMessage(early)
            end
            """, "test");

        LuaClient.Instance.CallLuaFunc("ConnectFailing", server.Port);
        using var peer = server.Accept();
        game.TickUntil(() => game.Notes.Contains("connected"), "the success callback");

        // The tick that ran the failing callback still flushed the bytes written before the connect.
        peer.ReceiveTimeout = 3000;
        Assert.Equal("early"u8.ToArray(), TestTcpServer.ReadExactly(peer, 5));
        // The script error ends up in the error log instead of leaving the tick, and the
        // connection stays online.
        Assert.Contains(game.Log.Messages(LogLevel.Error), m => m.Contains("boom in the connect callback"));
        Assert.True(Singleton<ZoClient.NetClient>.Instance.IsConnected());
    }
}

public sealed class ScriptedHttpTests
{
    [Fact]
    public void Scripts_get_and_post_over_HTTP_and_hear_errors_as_status_texts()
    {
        // The login answer repeats the request body, so the note checked below shows that the
        // posted text arrived intact. Any other path gives a 404, which reaches the script's error
        // callback.
        using var server = new TestHttpServer(r => r.Path switch
        {
            "/news" => (200, "OK", "today: sunny"u8.ToArray()),
            "/login" => (200, "OK", System.Text.Encoding.UTF8.GetBytes("welcome " + System.Text.Encoding.UTF8.GetString(r.Body))),
            _ => (404, "Not Found", "nothing"u8.ToArray()),
        });
        using var game = new BootedGame();
        game.Boot();

        LuaClient.Instance!.CallLuaFunc("Fetch", server.Url("/news"));
        LuaClient.Instance.CallLuaFunc("Fetch", server.Url("/missing"));
        LuaClient.Instance.CallLuaFunc("Post", server.Url("/login"), "{\"user\":\"li\"}");
        // All three requests are under way together and their answers may come in any order, so
        // the test waits for the number of notes and then looks for each text.
        game.TickUntil(() => game.Notes.Count(n => n.StartsWith("http") || n.StartsWith("post")) == 3, "the answers");

        Assert.Contains("http today: sunny", game.Notes);
        Assert.Contains("http error 404 Not Found", game.Notes);
        Assert.Contains("posted welcome {\"user\":\"li\"}", game.Notes);
    }

    [Fact]
    public void The_answer_text_scripts_get_is_the_utf8_of_the_decoded_body()
    {
        // Each body as it goes out, and the bytes a script's string holds: a leading UTF-8
        // byte-order mark is dropped and bytes that are not UTF-8 become U+FFFD, also for the
        // blocking SendPost; other text arrives byte for byte.
        byte[][] bodies =
        [
            "{\"name\":\"玩家\",\"zero\":\"\0\"}"u8.ToArray(),
            [0xEF, 0xBB, 0xBF, .. "bom 文"u8],
            [(byte)'a', 0xFF, (byte)'b', 0xE4, 0xBD],
            [],
        ];
        string Hex(IEnumerable<byte> b) => Convert.ToHexString(b.ToArray());
        // Decoding and encoding again puts EF BF BD in place of invalid bytes: 61 FF 62 E4 BD
        // becomes 61 EF BF BD 62 EF BF BD, the cut-off E4 BD counting as one. GetString keeps a
        // byte-order mark, so its 3 bytes are cut off here.
        string Expected(byte[] b) => Hex(System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(b)).AsSpan(b is [0xEF, 0xBB, 0xBF, ..] ? 3 : 0).ToArray());
        // The path carries the index of the body, so "/2" answers with bodies[2].
        using var server = new TestHttpServer(r => (200, "OK", bodies[int.Parse(r.Path[1..])]));
        using var game = new BootedGame();
        game.Boot();
        var lua = LuaClient.Instance!.luaState!;
        // Hex keeps zero bytes and broken text comparable inside a note. The extra parentheses
        // around gsub drop its second result, the number of replacements.
        lua.DoString("""
            local function hex(s) return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end)) end
            function PostHex(url, n)
              HttpUtil.Instance:sendRequest(url, "{}", function(body) Note("text " .. n .. " " .. hex(body)) end, nil)
              Note("blocking " .. n .. " " .. hex(HttpUtil.SendPost(url, "{}")))
            end
            """, "test");
        // SendPost has returned by the time the call ends, so the blocking notes are already
        // there. Only the notes from sendRequest need ticks.
        for (int i = 0; i < bodies.Length; i++) lua.Call("PostHex", server.Url("/" + i), i);
        game.TickUntil(() => game.Notes.Count(n => n.StartsWith("text ")) == bodies.Length, "the answers");

        for (int i = 0; i < bodies.Length; i++)
        {
            Assert.Contains($"text {i} {Expected(bodies[i])}", game.Notes);
            Assert.Contains($"blocking {i} {Expected(bodies[i])}", game.Notes);
        }
    }

    [Fact]
    public void Answered_requests_release_both_callbacks_of_every_request()
    {
        using var server = new TestHttpServer(r => r.Path == "/ok" ? (200, "OK", "fine"u8.ToArray()) : (404, "Not Found", "no"u8.ToArray()));
        using var game = new BootedGame();
        game.Boot();
        var lua = LuaClient.Instance!.luaState!;
        // Success and failure share one function, so the counter rises whichever is called. Ask
        // makes two requests per round, a GET and a POST.
        lua.DoString("""
            answers = 0
            local function answer() answers = answers + 1 end
            function Ask(url, n)
              for i = 1, n do
                HttpUtil.Instance:sendGet(url, answer, answer)
                HttpUtil.Instance:sendRequest(url, "{}", answer, answer)
              end
            end
            """, "test");
        double Answers() => (double)lua["answers"]!;
        // What the first requests keep for good (cached names, class tables) is in the baseline.
        lua.Call("Ask", server.Url("/ok"), 1);
        game.TickUntil(() => Answers() == 2, "the first answers");
        // Clears what booting and the first requests left for finalizers, then collects in Lua, so
        // the baseline holds only references that stay.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.Collect();
        int before = lua.ReferenceCount;

        // Successes and failures: each request calls one callback and must release both.
        lua.Call("Ask", server.Url("/ok"), 50);
        lua.Call("Ask", server.Url("/missing"), 50);
        // The total is 2 from the first round, 100 successes and 100 failures. Waiting for all of
        // them matters, because an unanswered request still holds its callbacks.
        game.TickUntil(() => Answers() == 202, "the answers");
        lua.Collect(); // a Lua collection only: the .NET finalizer would hide what the requests kept
        Assert.Equal(before, lua.ReferenceCount);
    }
}
