/*
 * Starts the built player as its own process through PlayerProcess.Run and judges it by exit code,
 * captured output and the files it leaves. Tests that get past option parsing build their command
 * line with Args, which keeps persistent data inside the temp folder owned by the test instance. A
 * null value in the environment dictionary removes that variable from the child, which is how a
 * machine without a display is imitated.
 */
namespace ZoHost.Player.Tests;

public sealed class PlayerProcessTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string[] Args(params string[] more) => ["--persistent-data", _temp.Combine("data"), .. more];

    [Fact]
    public void HeadlessRunOfFiveFramesQuitsCleanly()
    {
        var r = PlayerProcess.Run(Args("--headless", "--frames", "5"), new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("running headless at 60 fps", r.Stdout);
        Assert.Contains("quit after 5 frames", r.Stdout);
        Assert.True(Directory.Exists(_temp.Combine("data")));
    }

    [Fact]
    public void LogOptionAlsoWritesTheEngineLogToTheFile()
    {
        var log = _temp.Combine("logs", "player.log");
        var r = PlayerProcess.Run(Args("--headless", "--fast", "--frames", "3", "--log", log));

        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = File.ReadAllLines(log);
        // Contains on an array needs an element equal to the whole string, so the level prefix and
        // the full text must match, unlike the substring checks on Stdout.
        Assert.Contains("[INFO ] running headless at 60 fps, frames back to back", lines);
        Assert.Contains("[INFO ] quit after 3 frames", lines);
    }

    [Theory]
    [InlineData(Posix.SIGTERM)]
    [InlineData(Posix.SIGINT)]
    public void InterruptedPlayerStillQuitsThroughTheQuitPath(int signal)
    {
        // No --frames is given, so the signal has to end this run. It is sent only once the
        // running line appears, when start-up is over; if the player ignored it, the 60-second
        // default timeout would kill the process and throw.
        var r = PlayerProcess.Run(Args("--headless"), null, null, (p, line) =>
        {
            if (line.Contains("running headless")) Posix.Kill(p.Id, signal);
        });

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Matches(@"quit after \d+ frames", r.Stdout);
    }

    [Fact]
    public void BadOptionExitsWithTwoAndTheUsage()
    {
        var r = PlayerProcess.Run(["--frames", "many"]);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--frames: 'many' is not a whole number", r.Stderr);
        Assert.Contains("Usage: ZoHost.Player [options]", r.Stderr);
    }

    [Fact]
    public void WindowWithoutADisplayFailsWithAHint()
    {
        // DISPLAY alone is not enough: SDL could still reach a Wayland display, or use a driver
        // named in SDL_VIDEODRIVER, and the window might open.
        var r = PlayerProcess.Run(Args("--frames", "1"),
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null });

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot open a window (no display: DISPLAY is not set); run with --headless", r.Stderr);
    }

    [XvfbFact]
    public void WindowRunsAHundredAndTwentyFramesUnderXvfbAndQuitsCleanly()
    {
        using var display = new Xvfb();
        // The other two variables are removed so that SDL opens its window on the virtual X
        // display and not on the desktop of whoever runs the tests.
        var r = PlayerProcess.Run(Args("--frames", "120"),
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null });

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("running in a 1280x720 window at 60 fps", r.Stdout);
        Assert.Contains("quit after 120 frames", r.Stdout);
    }
}
