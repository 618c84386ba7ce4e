/*
 * Runs the player's frame loop on a fresh world and checks how many frames it ticks, the time step
 * of each and what ends it: a frame limit, a quit from the game or a stop request. A recording
 * component supplies the order of hooks, through a static list that each test starts by clearing.
 */
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly World _world = new();

    public FrameLoopTests() => BootRecorder.Lines.Clear();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The step is one over the target rate, so 30 gives 0.0333; a rate of -1 falls back to 1/60.
    /// </summary>
    [Theory]
    [InlineData(30, "0.0333")]
    [InlineData(60, "0.0167")]
    [InlineData(-1, "0.0167")]
    public void FastRunGivesEachFrameOneTargetStepThenQuitsOnce(int targetFrameRate, string step)
    {
        _world.App.targetFrameRate = targetFrameRate;
        new GameObject("G").AddComponent<BootRecorder>().label = "g";
        // Drops anything noted while the component was being added, leaving only the loop's own
        // calls to compare.
        BootRecorder.Lines.Clear();

        var loop = new FrameLoop(_world, frameLimit: 3, fast: true);
        loop.Run();

        Assert.Equal(3, loop.FramesRun);
        Assert.Equal(3, _world.FrameCount);
        Assert.True(_world.HasQuit);
        Assert.Equal(new[] { $"g:Update({step})", $"g:Update({step})", $"g:Update({step})", "g:Quit" }, BootRecorder.Lines);
        // Once quit, the loop refuses further frames and the world's count stays at 3.
        Assert.False(loop.RunFrame());
        Assert.Equal(3, _world.FrameCount);
    }

    [Fact]
    public void PacedRunFeedsRealTimeAndKeepsToTheFrameRate()
    {
        _world.App.targetFrameRate = 100;
        var started = System.Diagnostics.Stopwatch.StartNew();
        new FrameLoop(_world, frameLimit: 5, fast: false).Run();

        // Four waits of 10 ms each: the first frame runs at once.
        Assert.True(started.Elapsed >= TimeSpan.FromMilliseconds(39), $"5 frames at 100 fps took {started.Elapsed}");
        Assert.True(_world.Time > 0.039, $"game time {_world.Time}");
        Assert.True(_world.HasQuit);
    }

    [Fact]
    public void GameAskingToQuitEndsTheLoopAfterThatFrame()
    {
        new GameObject("Q").AddComponent<Quitter>();
        // With no frame limit, only the component's quit call can end this run.
        var loop = new FrameLoop(_world, frameLimit: null, fast: true);
        loop.Run();

        Assert.Equal(Quitter.QuitFrame, loop.FramesRun);
        Assert.True(_world.HasQuit);
    }

    [Fact]
    public void StopRequestQuitsBeforeTheNextFrame()
    {
        var loop = new FrameLoop(_world, frameLimit: null, fast: true);
        Assert.True(loop.RunFrame());
        loop.RequestStop();
        Assert.False(loop.RunFrame());
        Assert.Equal(1, _world.FrameCount);
        Assert.True(_world.HasQuit);
    }

    private sealed class Quitter : Component
    {
        public const int QuitFrame = 4;

        protected override void Update()
        {
            // The count already reads 1 during the first update, so this quits in the fourth
            // frame, which still counts as run.
            if (Time.frameCount == QuitFrame) Application.Quit();
        }
    }
}
