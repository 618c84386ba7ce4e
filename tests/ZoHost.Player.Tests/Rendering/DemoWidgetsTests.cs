using ZoHost.Bundler;

namespace ZoHost.Player.Tests;

/// <summary>The demo game's widgets window, reached from the lobby and played by input replayed through the real player.</summary>
public sealed class DemoWidgetsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // The README's replay (docs/inputs/widgets.json), window pixels from the top left: English
    // first, start, the lobby's Widgets button; then the rooms dragged up and turned by the wheel,
    // the middle room clicked, the grid turned, the chat dragged, the pager dragged and turned, the
    // slider set, the link and a circle button clicked.
    private static string Replay => Path.Combine(Docs, "inputs", "widgets.json");

    private static string Docs => Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(GameBootTests.DemoGame()))!, "docs");

    /// <summary>
    /// The widgets window after the replay, with the player's log. With ZOHOST_UPDATE_DOCS=1 the
    /// screenshot is also written to docs/demo-widgets.png.
    /// </summary>
    [Fact]
    public void Drags_wheel_turns_and_clicks_replayed_in_the_widgets_window_reach_every_widget()
    {
        var packaged = _temp.Combine("game");
        Assert.Empty(ContentBuilder.Build(new BuildOptions(GameBootTests.DemoGame(), packaged)));
        var input = Replay;
        var log = _temp.Combine("player.log");
        var png = _temp.Combine("widgets.png");

        var r = PlayerProcess.Run(["--headless", "--fast", "--frames", "640", "--input", input, "--log", log,
            "--screenshot", png, "--screenshot-frame", "459", "--streaming-assets", packaged, "--persistent-data", _temp.Combine("data")]);

        Assert.True(r.ExitCode == 0, r.ToString());
        var all = File.ReadAllLines(log);
        Assert.DoesNotContain(all, l => l.StartsWith("[ERROR]") || l.StartsWith("[WARN"));
        var lines = all.Where(l => l.StartsWith("[INFO ] DemoGame: ")).Select(l => l[18..]).ToList();
        string[] expected =
        [
            "opening the Widgets window", "window Widgets Start", "the room list holds 10000 rooms", "the item grid shows its 500 cells",
            "the chat holds 40 lines", "notice page 1", "gauge level 50%", "window Widgets OnShow",
            // 300 pixels up and let go: the list springs to the room nearest its middle; three
            // notches on, three rooms on; a click names the room and centres it.
            "room 8 centred", "room 11 centred", "room 11 clicked", "room 11 centred",
            // Two notches over the grid: two rows on (the first row in view is partly hidden).
            "the item grid shows cells 5 to 24",
            "notice page 2", "notice page 3", "gauge level 75%", "link clicked", "circle item Heal clicked",
            // The chat's glide carries on over lines measured as they come in, then says where it stopped.
            "the chat shows line 11 at the top",
        ];
        var seen = lines.Where(expected.Contains).ToList();
        Assert.True(expected.SequenceEqual(seen), "the widgets' lines in order:\n" + string.Join('\n', lines));

        if (Environment.GetEnvironmentVariable("ZOHOST_UPDATE_DOCS") == "1")
            File.Copy(png, Path.Combine(Docs, "demo-widgets.png"), true);

        var picture = PngFile.Read(png);
        var at = (int x, int y) => picture.At(x, 720 - 1 - y);
        static bool Light((byte r, byte g, byte b, byte a) p) => p.b > 200 && p.r > 120;

        // The room at the list's middle is drawn full size, the others smaller: their edges lie further in.
        Assert.True(Light(at(33, 405)) && !Light(at(33, 265)) && Light(at(47, 265)), $"room edges: {at(33, 405)}, {at(33, 265)}, {at(47, 265)}");

        // Chat lines of their own heights: the edges of the bubbles, each next one 6 pixels after a bottom.
        var edges = new List<int>();
        for (int y = 432; y < 700; y++)
            if (at(650, y).b > 200 && at(650, y - 1).b <= 200) edges.Add(y);
        var heights = edges.Zip(edges.Skip(1), (a, b) => b - a).Where(d => d > 12).ToList();
        Assert.True(heights.Distinct().Count() >= 2 && heights.Max() - heights.Min() > 30, $"bubble heights {string.Join(", ", heights)}");

        // The third notice (orange) is in view and its dot lit; the first dot is dim.
        var page = at(840, 240);
        Assert.True(page.r > 120 && page.r > page.g + 40 && page.g > page.b + 40, $"the notice shown: {page}");
        Assert.True(at(840, 294) is { r: > 200, g: > 150, b: < 150 } && at(792, 294).r < 150, $"dots: {at(840, 294)}, {at(792, 294)}");

        // The gauge holds water up to three quarters: water at 200, the dark colour above the line.
        Assert.True(at(1080, 200) is { b: > 200, r: < 120 } && at(1080, 150) is { b: < 100 }, $"gauge: {at(1080, 200)}, {at(1080, 150)}");

        // The poem stands in four columns with gaps between them.
        var columns = 0;
        bool inColumn = false;
        for (int x = 1010; x < 1140; x++)
        {
            bool ink = false;
            for (int y = 392; y < 525 && !ink; y++) ink = at(x, y).r > 150;
            if (ink && !inColumn) columns++;
            inColumn = ink;
        }
        Assert.Equal(4, columns);

        // The link is underlined across its width.
        int underlined = Enumerable.Range(1145, 115).Count(x => at(x, 442) is { b: > 200, r: < 160 });
        Assert.InRange(underlined, 60, 100);

        // The banner's left edge wobbles: not one straight column of stripes.
        var edge = Enumerable.Range(0, 16).Select(i => Enumerable.Range(1140, 60).First(x => at(x, 484 + 4 * i) is { r: > 200, b: < 120 })).ToList();
        Assert.True(edge.Distinct().Count() >= 2, $"banner edge {string.Join(", ", edge)}");
    }
}
