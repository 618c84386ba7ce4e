/*
 * Tests which frame a screenshot holds, using a scene whose red square stands at a place that
 * depends on the frame number. The constructor adds that scene to the static
 * PlayerApp.StartupHooks and Dispose clears the list, so the hook does not stay behind for later
 * tests in the process. Headless cases call PlayerApp.Run directly, while window cases start a
 * child process on a virtual display. Both leave a PNG from which FrameShown reads the frame
 * number back.
 */
namespace ZoHost.Player.Tests;

public sealed class ScreenshotTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public ScreenshotTests() => PlayerApp.StartupHooks.Add(WindowProgram.MovingSquare);

    public void Dispose()
    {
        PlayerApp.StartupHooks.Clear();
        _temp.Dispose();
    }

    /// <summary>
    /// Puts the player's data in this test's own folder, where the F12 test later looks for its
    /// pictures.
    /// </summary>
    private string[] Args(params string[] more) => ["--persistent-data", _temp.Combine("data"), "--fast", .. more];

    /// <summary>The frame whose red square the PNG shows (rows of the file run from the top).</summary>
    private static int FrameShown(string png)
    {
        // Frame n is looked for at x = 20n + 10, so frame 3 is red at x 70. Frames whose point
        // falls beyond the right edge cannot be recognised: a picture 640 wide reaches frame 31.
        // No square, or two of them, fails the test.
        var picture = PngFile.Read(png);
        var frames = new List<int>();
        for (int frame = 1; frame * 20 + 10 < picture.Width; frame++)
            if (picture.At(frame * 20 + 10, 10) == (255, 0, 0, 255)) frames.Add(frame);
        return Assert.Single(frames);
    }

    // The first frame too: the window library updates once before it first draws.
    private static readonly (string[] args, int frame)[] Shots =
    [
        (["--frames", "5", "--screenshot-frame", "3"], 3),
        (["--frames", "5", "--screenshot-frame", "1"], 1),
        (["--frames", "4"], 4),
    ];

    /// <summary>
    /// Turns the shots into theory cases; the window test loops over the same array inside one
    /// fact, on one display.
    /// </summary>
    public static TheoryData<string[], int> Cases()
    {
        var cases = new TheoryData<string[], int>();
        foreach (var (args, frame) in Shots) cases.Add(args, frame);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void HeadlessScreenshotShowsTheChosenFrameOrElseTheLast(string[] args, int frame)
    {
        var png = _temp.Combine("shots", "frame.png");

        Assert.Equal(PlayerApp.ExitOk, PlayerApp.Run(Args(["--headless", "--screenshot", png, .. args]), new StringWriter(), new StringWriter()));
        Assert.Equal(frame, FrameShown(png));
    }

    [XvfbFact]
    public void WindowScreenshotsReadTheFrameBackFromTheGpu()
    {
        using var display = new Xvfb();
        foreach (var (args, frame) in Shots)
        {
            var png = _temp.Combine($"window-{frame}.png");
            var r = PlayerProcess.RunWindowProgram(["play", .. Args(["--screenshot", png, .. args])], Xvfb.EnvironmentFor(display));
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Contains($"screenshot of frame {frame} written to {png}", r.Stdout);
            Assert.Equal(frame, FrameShown(png));
            var picture = PngFile.Read(png);
            // Looks near the top right corner, far from the square, so a frame that fills just
            // part of the window fails.
            Assert.True(picture.At(picture.Width - 10, picture.Height - 10) == (0, 255, 0, 255), $"frame {frame} is drawn over the whole window");
        }
    }

    [XvfbFact]
    public void ResizedWindowGivesTheGameItsNewScreenSize()
    {
        using var display = new Xvfb();
        var png = _temp.Combine("resized.png");
        var r = PlayerProcess.RunWindowProgram(["play-resized", "640", "360", .. Args("--frames", "8", "--screenshot", png)],
            Xvfb.EnvironmentFor(display));

        Assert.True(r.ExitCode == 0, r.ToString());
        var picture = PngFile.Read(png);
        // The picture's size shows that the resize took effect; the square then shows that the run
        // still went on to its eighth and last frame.
        Assert.Equal((640, 360), (picture.Width, picture.Height));
        Assert.Equal(8, FrameShown(png));
    }

    [XvfbFact]
    public void F12WritesTheNextNumberedScreenshotIntoThePersistentFolder()
    {
        using var display = new Xvfb();
        // An earlier screenshot is kept: the new one takes the next number.
        var earlier = _temp.Write("data/screenshot-0001.png", "earlier");
        var r = PlayerProcess.RunWindowProgram(["play-f12", .. Args("--frames", "8")], Xvfb.EnvironmentFor(display));

        Assert.True(r.ExitCode == 0, r.ToString());
        var png = _temp.Combine("data", "screenshot-0002.png");
        Assert.Contains($"screenshot written to {png}", r.Stdout);
        Assert.Equal("earlier", File.ReadAllText(earlier));
        // The key press may be seen by either of two frames, so both are accepted.
        Assert.InRange(FrameShown(png), 3, 4);
        Assert.False(File.Exists(_temp.Combine("data", "screenshot-0003.png")), "one press, one screenshot");
    }
}
