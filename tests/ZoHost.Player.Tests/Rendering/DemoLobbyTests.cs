using ZoHost.Bundler;

namespace ZoHost.Player.Tests;

/// <summary>The demo game's second window, reached by clicks replayed through the real player.</summary>
public sealed class DemoLobbyTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // Window pixels from the top left: the login screen's start button, the lobby's second tab,
    // its name field (typed into, then Tab to the password field), the flower dragged onto the
    // first slot, and its close button.
    private const string Clicks = """
        [
          {"frame": 100, "type": "down", "button": "left", "x": 640, "y": 525},
          {"frame": 101, "type": "up", "button": "left"},
          {"frame": 150, "type": "down", "button": "left", "x": 400, "y": 155},
          {"frame": 151, "type": "up", "button": "left"},
          {"frame": 160, "type": "down", "button": "left", "x": 300, "y": 220},
          {"frame": 161, "type": "up", "button": "left"},
          {"frame": 165, "type": "text", "text": "Ada 李"},
          {"frame": 170, "type": "key", "key": "tab", "down": true},
          {"frame": 171, "type": "key", "key": "tab", "down": false},
          {"frame": 175, "type": "text", "text": "secret"},
          {"frame": 180, "type": "move", "x": 760, "y": 175},
          {"frame": 181, "type": "down", "button": "left"},
          {"frame": 183, "type": "move", "x": 800, "y": 180},
          {"frame": 185, "type": "move", "x": 900, "y": 178},
          {"frame": 187, "type": "move", "x": 960, "y": 175},
          {"frame": 189, "type": "up", "button": "left"},
          {"frame": 220, "type": "down", "button": "left", "x": 910, "y": 580},
          {"frame": 221, "type": "up", "button": "left"},
        ]
        """;

    [Fact]
    public void Clicking_start_on_the_login_screen_opens_the_lobby_whose_controls_answer_the_scripts_until_it_is_closed()
    {
        var packaged = _temp.Combine("game");
        Assert.Empty(ContentBuilder.Build(new BuildOptions(GameBootTests.DemoGame(), packaged)));
        var input = _temp.Combine("clicks.json");
        File.WriteAllText(input, Clicks);
        var log = _temp.Combine("player.log");
        var png = _temp.Combine("lobby.png");

        var r = PlayerProcess.Run(["--headless", "--fast", "--frames", "260", "--input", input, "--log", log,
            "--screenshot", png, "--screenshot-frame", "200", "--streaming-assets", packaged, "--persistent-data", _temp.Combine("data")]);

        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = File.ReadAllLines(log).Where(l => l.StartsWith("[INFO ] DemoGame: ") && !l.Contains("progress")).Select(l => l[18..]).ToList();
        string[] expected =
        [
            "window Login Start", "window Login OnShow", "StartButton clicked", "opening the Lobby window",
            "window Lobby Start", "the list holds 50 rows, 2196 units tall", "window Lobby OnShow", "the list is at 0.0",
            "tab Tab2 chosen", "score counted up to 2026",
        ];
        var seen = lines.Where(expected.Contains).ToList();
        Assert.True(expected.SequenceEqual(seen), "the lobby's lines in order:\n" + string.Join('\n', lines));
        int closing = lines.FindIndex(l => l.StartsWith("closing the Lobby window (name 'Ada 李', volume 0.60)"));
        Assert.True(closing > lines.IndexOf("score counted up to 2026"), string.Join('\n', lines));
        Assert.Equal(["window Lobby OnClose", "window Lobby OnDestroy"], lines.Skip(closing + 1).Take(2));
        Assert.Contains("Flower released at 960,544", lines);
        Assert.True(lines.IndexOf("the score grew") > lines.IndexOf("tab Tab2 chosen"), string.Join('\n', lines));
        Assert.DoesNotContain(File.ReadAllLines(log), l => l.StartsWith("[ERROR]"));

        // Points from the bottom left: the lobby's background covers the login screen, and the
        // second tab shows its orange check mark after the click.
        var picture = PngFile.Read(png);
        Assert.Equal((27, 42, 74), ToRgb(picture.At(20, 20)));
        var tab = picture.At(330, 720 - 138);
        Assert.True(tab.r > 230 && tab.g is > 130 and < 180 && tab.b < 80, $"the chosen tab: {tab}");
        // The slot took the flower's picture: its colours, where the slot was dark.
        var slot = picture.At(960, 720 - 175);
        Assert.True(slot.r + slot.g + slot.b > 300, $"the slot shows the dropped flower: {slot}");
        var firstTab = picture.At(168, 720 - 138);
        Assert.True(firstTab.b > firstTab.r, $"the first tab is no longer chosen: {firstTab}");
    }

    [Fact]
    public void Three_notches_of_the_wheel_over_the_lobbys_list_scroll_it_three_rows()
    {
        var packaged = _temp.Combine("game");
        Assert.Empty(ContentBuilder.Build(new BuildOptions(GameBootTests.DemoGame(), packaged)));
        // Start, then the pointer over the list (window pixels from the top left), still or turning the wheel away from the user.
        const string start = """{"frame": 100, "type": "down", "x": 640, "y": 525}, {"frame": 101, "type": "up"}""";
        (Picture Picture, string[] Log) Run(string name, string over)
        {
            var input = _temp.Write(name + ".json", $"[{start}, {over}]");
            var png = _temp.Combine(name + ".png");
            var log = _temp.Combine(name + ".log");
            var r = PlayerProcess.Run(["--headless", "--fast", "--frames", "171", "--input", input, "--log", log, "--screenshot", png,
                "--screenshot-frame", "170", "--streaming-assets", packaged, "--persistent-data", _temp.Combine("data-" + name)]);
            Assert.True(r.ExitCode == 0, r.ToString());
            return (PngFile.Read(png), File.ReadAllLines(log));
        }
        var still = Run("still", """{"frame": 150, "type": "move", "x": 400, "y": 450}""");
        var turned = Run("turned", """{"frame": 150, "type": "wheel", "delta": 3, "x": 400, "y": 450}""");

        // The list shows its end at first; three rows of 40 units (and their gaps of 4) come down
        // by 120 units: the dark gaps between rows lie 120 pixels lower, in a column without text.
        Assert.Contains(turned.Log, l => l.EndsWith("DemoGame: the list is at 0.1"));
        Assert.DoesNotContain(still.Log, l => l.EndsWith("DemoGame: the list is at 0.1"));
        static bool Gap((byte r, byte g, byte b, byte a) p) => p.r < 30 && p.g < 40 && p.b < 70;
        int gaps = 0;
        for (int y = 250; y < 410; y++)
        {
            bool gap = Gap(still.Picture.At(600, y));
            gaps += gap ? 1 : 0;
            Assert.True(gap == Gap(turned.Picture.At(600, y - 120)), $"row {y} of the still list ({still.Picture.At(600, y)}) is not at {y - 120} once scrolled ({turned.Picture.At(600, y - 120)})");
        }
        Assert.True(gaps >= 8, $"{gaps} pixel rows of gaps between the list's rows");
    }

    private static (int, int, int) ToRgb((byte r, byte g, byte b, byte a) p) => (p.r, p.g, p.b);
}
