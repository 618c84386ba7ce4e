using System.Net;
using System.Net.Sockets;
using ZoHost.Bundler;
using ZoHost.Tests.DemoServer;

namespace ZoHost.Player.Tests;

/// <summary>
/// The demo game against the real demo server, both as their own processes, with input replayed
/// through the real headless player. Network answers take wall time while `--fast` frames do
/// not wait for them, so the input leaves some thirty thousand frames (a second or more, as fast
/// as frames come here) for each answer and the checks read what the scripts logged rather than
/// the frame it came on.
/// </summary>
public sealed class DemoOnlineTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // Window pixels from the top left: the login screen's account field and "Log in" button.
    private const string LogIn = """
          {"frame": 60, "type": "down", "button": "left", "x": 390, "y": 644},
          {"frame": 61, "type": "up", "button": "left"},
          {"frame": 65, "type": "text", "text": "ann"},
          {"frame": 80, "type": "down", "button": "left", "x": 660, "y": 644},
          {"frame": 81, "type": "up", "button": "left"}
        """;

    // Then, in the online lobby: the third room, two chat lines typed and sent (the second wraps),
    // ten notches of the wheel down the rooms, the notices pager pressed and turned with the right
    // key, and the settings window's English button.
    private const string Play = """
          {"frame": 30000, "type": "down", "button": "left", "x": 200, "y": 258},
          {"frame": 30010, "type": "up", "button": "left"},
          {"frame": 33000, "type": "down", "button": "left", "x": 600, "y": 672},
          {"frame": 33010, "type": "up", "button": "left"},
          {"frame": 33050, "type": "text", "text": "hello 你好"},
          {"frame": 33100, "type": "down", "button": "left", "x": 830, "y": 672},
          {"frame": 33110, "type": "up", "button": "left"},
          {"frame": 33200, "type": "down", "button": "left", "x": 600, "y": 672},
          {"frame": 33210, "type": "up", "button": "left"},
          {"frame": 33250, "type": "text", "text": "a longer line that wraps over more than one line of the chat panel"},
          {"frame": 33300, "type": "down", "button": "left", "x": 830, "y": 672},
          {"frame": 33310, "type": "up", "button": "left"},
          {"frame": 35000, "type": "wheel", "delta": -10, "x": 200, "y": 400},
          {"frame": 36000, "type": "down", "button": "left", "x": 1080, "y": 300},
          {"frame": 36010, "type": "up", "button": "left"},
          {"frame": 36100, "type": "key", "key": "right", "down": true},
          {"frame": 36110, "type": "key", "key": "right", "down": false},
          {"frame": 37000, "type": "down", "button": "left", "x": 1220, "y": 66},
          {"frame": 37010, "type": "up", "button": "left"}
        """;

    private string BuildDemo()
    {
        var packaged = _temp.Combine("game");
        Assert.Empty(ContentBuilder.Build(new BuildOptions(GameBootTests.DemoGame(), packaged)));
        return packaged;
    }

    private static List<string> DemoLines(string log) =>
        log.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("[INFO ] DemoGame: ") && !l.Contains("progress"))
            .Select(l => l[18..]).ToList();

    [Fact]
    public void The_demo_logs_in_lists_rooms_joins_chats_and_reconnects_after_the_server_drops_it()
    {
        var packaged = BuildDemo();
        var input = _temp.Write("online.json", $"[{LogIn}, {Play}]");
        var png = _temp.Combine("online.png");
        var server = new DemoServerProcess();
        int http = server.HttpPort;
        bool dropped = false;
        DemoClient? bob = null;
        try
        {
            // Once the game has joined room 3 another player joins it and speaks; once the language
            // has switched the server drops every client (SIGHUP) and serves on.
            var r = PlayerProcess.Run(["--headless", "--fast", "--frames", "100000", "--input", input, "--screenshot", png,
                    "--streaming-assets", packaged, "--persistent-data", _temp.Combine("data")],
                new Dictionary<string, string?> { ["DEMOGAME_HTTP_PORT"] = http.ToString(), ["DEMOGAME_TCP_PORT"] = null },
                TimeSpan.FromSeconds(60), (_, line) =>
                {
                    if (bob == null && line.EndsWith("DemoGame: joined room 3 (1 there)", StringComparison.Ordinal))
                    {
                        bob = new DemoClient(server, "bob").LogIn();
                        bob.Send(3, b => b.WriteInt(3));
                        Assert.Equal(0, bob.Next(3).ReadByte());
                        bob.Send(5, b => b.WriteString("hi ann 你好"));
                        bob.Next(6);
                    }
                    if (dropped || !line.EndsWith("DemoGame: language English", StringComparison.Ordinal)) return;
                    server.DropEveryClient();
                    dropped = true;
                });
            Assert.True(r.ExitCode == 0, r.ToString());
            var lines = DemoLines(r.Stdout);
            string Seen() => string.Join('\n', lines);

            // Each step in order; the second login is the reconnect after the server dropped the game.
            string[] steps =
            [
                "logging in as ann at http://127.0.0.1:" + http + "/", "logged in as ann (player 1)", "opening the Online window",
                "room 3 clicked", "joined room 3 (1 there)", "chat line received from ann: hello 你好",
                "chat line received from ann: a longer line that wraps over more than one line of the chat panel",
                "the rooms list shows 11 to 21", "notice page 2", "language English", "disconnected", "reconnecting", "logged in as ann (player 1)",
                "reconnected", "joined room 3 (1 there)", "quitting",
            ];
            int at = 0;
            foreach (var step in steps)
            {
                int found = lines.IndexOf(step, at);
                Assert.True(found >= 0, $"'{step}' after line {at} of:\n{Seen()}");
                at = found + 1;
            }
            Assert.Contains("rooms received 100 (from 0 of 2000)", lines);
            Assert.Contains("notices received 3", lines);
            Assert.Contains("chat line received from bob: hi ann 你好", lines);
            Assert.DoesNotContain(r.Stdout.Split('\n'), l => l.StartsWith("[ERROR]"));
            Assert.True(dropped);
            Assert.Equal(2, server.Lines.Count(l => l.Contains("http login: ann")));
            Assert.Contains(server.Lines, l => l.Contains("drop every client (SIGHUP)"));

            // Points from the bottom left: the lobby's green background between its panels, a
            // room row, the first chat line's strip, and English white text in the title and status.
            var picture = PngFile.Read(png);
            Assert.Equal((20, 48, 42), ToRgb(picture.At(430, 300)));
            Assert.Equal((42, 90, 106), ToRgb(picture.At(250, 720 - 130)));
            Assert.Equal((30, 58, 74), ToRgb(picture.At(870, 720 - 125)));
            Assert.True(Bright(picture, 20, 720 - 70, 240, 720 - 20) > 400, "the title 'Online lobby'");
            Assert.True(Bright(picture, 20, 720 - 110, 300, 720 - 80, 180) > 200, "the status line");
        }
        finally
        {
            server.Dispose();
        }
    }

    [Fact]
    public void Without_a_server_the_login_says_so_offers_a_retry_and_the_game_plays_offline()
    {
        var packaged = BuildDemo();
        // A port that was free a moment ago: nothing listens there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closed = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // Log in, then Retry (beside "Log in" once the failure is shown).
        var input = _temp.Write("offline.json", $$"""
            [{{LogIn}},
             {"frame": 25000, "type": "down", "button": "left", "x": 860, "y": 644},
             {"frame": 25010, "type": "up", "button": "left"}]
            """);
        var png = _temp.Combine("offline.png");
        var r = PlayerProcess.Run(["--headless", "--fast", "--frames", "30000", "--input", input, "--screenshot", png,
            "--streaming-assets", packaged, "--persistent-data", _temp.Combine("data")],
            new Dictionary<string, string?> { ["DEMOGAME_HTTP_PORT"] = closed.ToString() });
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = DemoLines(r.Stdout);
        Assert.Equal(2, lines.Count(l => l.StartsWith("logging in as ann at http://127.0.0.1:" + closed + "/")));
        Assert.Equal(2, lines.Count(l => l.StartsWith("login failed: ")));
        Assert.DoesNotContain("opening the Online window", lines);

        // The failure in light red over the bottom of the login screen, and the orange Retry button.
        var picture = PngFile.Read(png);
        int red = 0;
        for (int x = 140; x < 1140; x++)
            for (int y = 12; y < 44; y++)
                if (picture.At(x, y) is var c && c.r > 200 && c.g is > 100 and < 180 && c.b is > 100 and < 180) red++;
        Assert.True(red > 150, $"{red} light red pixels of the failure");
        var retry = picture.At(800, 720 - 644);
        Assert.True(retry.r > 220 && retry.g is > 100 and < 200 && retry.b < 80, $"the orange Retry button: {retry}");
    }

    private static int Bright(Picture p, int x0, int y0, int x1, int y1, int floor = 200)
    {
        int n = 0;
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
                if (p.At(x, y) is var c && c.r > floor && c.g > floor && c.b > floor) n++;
        return n;
    }

    private static (int, int, int) ToRgb((byte r, byte g, byte b, byte a) p) => (p.r, p.g, p.b);
}
