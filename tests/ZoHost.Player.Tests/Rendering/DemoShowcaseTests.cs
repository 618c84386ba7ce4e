using ZoHost.Bundler;

namespace ZoHost.Player.Tests;

/// <summary>
/// The demo's hero and item icons, run by the real player headless in fast mode: the hero's
/// frame animation comes out of its bundle, shows the same frame one clip length later and
/// another a frame time later, and reports its third run.
/// </summary>
public sealed class DemoShowcaseTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _packaged;

    public DemoShowcaseTests()
    {
        _packaged = _temp.Combine("game");
        Assert.Empty(ContentBuilder.Build(new BuildOptions(GameBootTests.DemoGame(), _packaged)));
    }

    public void Dispose() => _temp.Dispose();

    // The hero's box on the 1280x720 screen, from the bottom left.
    private const int X0 = 992, Y0 = 4, X1 = 1088, Y1 = 100;

    private (Picture picture, List<string> lines) Run(int frames, int shotFrame)
    {
        var png = _temp.Combine($"shot-{shotFrame}.png");
        var log = _temp.Combine($"log-{shotFrame}.txt");
        var r = PlayerProcess.Run(["--headless", "--fast", "--frames", frames.ToString(), "--log", log, "--screenshot", png,
            "--screenshot-frame", shotFrame.ToString(), "--streaming-assets", _packaged, "--persistent-data", _temp.Combine("data-" + shotFrame)]);
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = File.ReadAllLines(log).Where(l => l.StartsWith("[INFO ] DemoGame: ")).Select(l => l[18..]).ToList();
        return (PngFile.Read(png), lines);
    }

    private static List<(byte, byte, byte, byte)> HeroBox(Picture p)
    {
        var box = new List<(byte, byte, byte, byte)>();
        for (int y = Y0; y < Y1; y++)
            for (int x = X0; x < X1; x++) box.Add(p.At(x, y));
        return box;
    }

    [Fact]
    public void The_hero_runs_frame_by_frame_reports_its_third_run_and_the_item_icons_arrive()
    {
        // The run clip is 0.4 s of four frames: 24 and 6 frames at the demo's 60 frames a second.
        var (first, lines) = Run(150, 40);
        var (loopLater, _) = Run(65, 64);
        var (frameLater, _) = Run(47, 46);

        Assert.Equal(HeroBox(first), HeroBox(loopLater));
        Assert.NotEqual(HeroBox(first), HeroBox(frameLater));
        Assert.Contains(HeroBox(first), c => c.Item1 > 200 && c.Item2 is > 60 and < 120 && c.Item3 < 70); // the orange shirt

        int came = lines.IndexOf("the hero came out of its bundle");
        Assert.True(came >= 0 && lines.IndexOf("the hero ran 3 times") > came, string.Join('\n', lines));
        Assert.Contains("4 item icons loaded from the Items atlas", lines);
    }
}
