/*
 * Runs PlayerApp inside the test process to check how a start succeeds or fails. Start-up hooks
 * put a BootRecorder into the world or throw, and its static Lines list shows what ran and in
 * which order. Both the hooks and the lines are shared by the whole process, so the lines are
 * cleared before each test and the hooks after it.
 */
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

public sealed class PlayerAppTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public PlayerAppTests() => BootRecorder.Lines.Clear();

    public void Dispose()
    {
        PlayerApp.StartupHooks.Clear();
        _temp.Dispose();
    }

    /// <summary>
    /// Puts the persistent folder in the temporary one, so that no test touches the user's real
    /// data, and drops standard output.
    /// </summary>
    private int Run(StringWriter stderr, params string[] args) =>
        PlayerApp.Run(["--persistent-data", _temp.Combine("data"), .. args], new StringWriter(), stderr);

    [Fact]
    public void StartUpStepsRunBeforeTheFirstFrameAndTheRunEndsThroughTheQuitPath()
    {
        PlayerApp.StartupHooks.Add(w =>
        {
            BootRecorder.Lines.Add($"start-up at frame {w.FrameCount}");
            new GameObject("Game").AddComponent<BootRecorder>().label = "game";
        });
        var stderr = new StringWriter();

        Assert.Equal(PlayerApp.ExitOk, Run(stderr, "--headless", "--fast", "--frames", "2"));
        // Awake runs inside AddComponent, before the label is assigned, hence the empty name in
        // ":Awake". Each update is given 0.0167, a sixtieth of a second, however quickly the
        // frames really pass.
        Assert.Equal(new[] { "start-up at frame 0", ":Awake", "game:Update(0.0167)", "game:Update(0.0167)", "game:Quit" }, BootRecorder.Lines);
        Assert.Null(World.Current);
    }

    [Fact]
    public void FailingStartUpStepStopsTheStartWithExitCodeOne()
    {
        PlayerApp.StartupHooks.Add(_ => throw new InvalidOperationException("the script host is missing"));
        // A second hook after the throwing one shows that the first failure ends the start-up.
        PlayerApp.StartupHooks.Add(_ => BootRecorder.Lines.Add("should not run"));
        var stderr = new StringWriter();
        using var log = EngineLog.Capture();

        Assert.Equal(PlayerApp.ExitFailed, Run(stderr, "--headless", "--frames", "1"));
        Assert.Contains("error: the game could not start: the script host is missing", stderr.ToString());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("InvalidOperationException"));
        Assert.Empty(BootRecorder.Lines);
        Assert.Null(World.Current);
    }

    [Fact]
    public void UnwritableLogFileStopsTheStartWithExitCodeOne()
    {
        // With a plain file named "blocker" in the way, the log's folder cannot be created,
        // whatever rights the tests run with.
        _temp.Write("blocker", "a file where a folder should go");
        var stderr = new StringWriter();

        Assert.Equal(PlayerApp.ExitFailed, Run(stderr, "--headless", "--frames", "1", "--log", _temp.Combine("blocker", "x.log")));
        Assert.Contains("error: cannot write the log file", stderr.ToString());
    }
}
