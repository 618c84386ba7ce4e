/*
 * Plays a Lua script inside a booted game against a real demo server, with a DemoClient named bob
 * as the other player. The script advances by itself: each answer handled in onServerMessage sends
 * the next request, from login through room list and join to a chat line, and Note records each
 * step for the test to compare. The game and bob's client are ticked on the test's thread, so both
 * must be driven while either waits for the other.
 */
using ZoHost.Tests.Boot;

namespace ZoHost.Tests.DemoServer;

/// <summary>A game script playing on the demo server with what scripts have: HttpUtil, cjson, NetClient, ByteBuffer.</summary>
public sealed class ScriptedDemoServerTests
{
    /// <summary>
    /// Play logs in over HTTP and uses the host, port and token from the answer for the TCP
    /// connection. Send fills the body first, because the length in front counts the body's bytes
    /// plus 2 for the id. A handler must read the fields in wire order, even those it drops, to
    /// reach the later ones.
    /// </summary>
    private const string Player = """
        local cjson = require("cjson")
        local net = Singleton_ZoClient_NetClient.Instance
        -- A message: 16-bit length (id and body), 16-bit id, the body.
        local function Send(id, fill)
          local body = ByteBuffer.New()
          fill(body)
          local bytes = body:ToBytes()
          local packet = ByteBuffer.New()
          packet:WriteShort(bytes.Length + 2)
          packet:WriteShort(id)
          packet:WriteBytes(bytes)
          net:SendMessage(packet)
        end
        function Play(url, name)
          local login = cjson.decode(HttpUtil.SendPost(url .. "/login", cjson.encode({ name = name, password = "pw" })))
          net:ConnectService(login.tcpHost, login.tcpPort, function()
            Send(1, function(b) b:WriteString(login.token) end)
          end, function() Note("connect failed") end)
        end
        function onServerMessage(id, body)
          local r = ByteBuffer.New(body)
          if id == 1 then
            Note("demo login " .. r:ReadByte() .. " " .. r:ReadString())
            Send(2, function(b) b:WriteInt(0); b:WriteShort(3) end)
          elseif id == 2 then
            local total, first, n = r:ReadInt(), r:ReadInt(), r:ReadShort()
            local names = {}
            for i = 1, n do
              r:ReadInt()
              names[#names + 1] = r:ReadString()
              r:ReadShort(); r:ReadShort()
            end
            Note("demo rooms " .. total .. " " .. table.concat(names, ","))
            Send(3, function(b) b:WriteInt(2) end)
          elseif id == 3 then
            Note("demo joined " .. r:ReadByte() .. " " .. r:ReadInt())
            Send(5, function(b) b:WriteString("hi from Lua 你好") end)
          elseif id == 6 then
            r:ReadInt(); r:ReadInt()
            local from = r:ReadString()
            Note("demo chat " .. from .. ": " .. r:ReadString())
          end
        end
        """;

    [Fact]
    public void A_game_script_logs_in_lists_rooms_joins_and_chats_with_another_player()
    {
        using var server = new DemoServerProcess();
        using var game = new BootedGame();
        game.Boot();
        var bob = new DemoClient(server, "bob").LogIn();
        // Bob is in room 2 before the script starts, so he is there to hear the line it sends
        // after joining.
        bob.Send(3, b => b.WriteInt(2));
        bob.Next(3);

        game.Run(Player);
        // An empty path gives the bare server address, to which the script adds /login. The call
        // only starts the exchange; the rest happens in the ticks below.
        LuaClient.Instance!.luaState!.DoString($"Play('{server.Url("")}', 'lua 玩家')", "Test.lua");
        game.TickUntil(() =>
        {
            // Bob's client is not part of the game, so the game's ticks do not move it.
            bob.Net.Update(0.016f);
            // Bob has said nothing yet, so the first chat note can only be the script's own line
            // coming back.
            return game.Notes.Any(n => n.StartsWith("demo chat ", StringComparison.Ordinal));
        }, "the script's own chat line");
        // The full list in order shows that each step ran once and after the one before it.
        Assert.Equal(["demo login 0 lua 玩家", "demo rooms 2000 Room 1,Room 2,Room 3", "demo joined 0 2", "demo chat lua 玩家: hi from Lua 你好"],
            game.Notes.Where(n => n.StartsWith("demo ", StringComparison.Ordinal)));

        var heard = bob.Next(6);
        // The two ints, room and sender id, are read only to get to the name and the text.
        heard.ReadInt();
        heard.ReadInt();
        Assert.Equal(("lua 玩家", "hi from Lua 你好"), (heard.ReadString(), heard.ReadString()));
        bob.Send(5, b => b.WriteString("hello back"));
        game.TickUntil(() =>
        {
            bob.Net.Update(0.016f);
            return game.Notes.Contains("demo chat bob: hello back");
        }, "bob's answer reaching the script");
    }
}
