/*
 * Drives a World by hand with Tick and checks how frame time becomes fixed steps, scaled and
 * unscaled clocks, and an order of hooks within the frame. Probe components and frame systems
 * write to the static HookLog, which the tests then read back. xUnit builds a new instance for
 * each test, so each starts with its own World and a cleared log.
 */
namespace ZoHost.Engine.Tests.Core;

public sealed class ClockTests : IDisposable
{
    private readonly World _world = new();

    public ClockTests() => HookLog.Clear();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Counts log lines, not steps: a second call in the same test adds another probe named F, so
    /// each further step would count twice.
    /// </summary>
    private int FixedStepsOf(params float[] frames)
    {
        var go = new GameObject("F");
        go.AddComponent<FixedProbe>();
        HookLog.Clear();
        foreach (var dt in frames) _world.Tick(dt);
        return HookLog.Take().Count(l => l == "F:FixedUpdate");
    }

    /// <summary>
    /// A step is 0.02: a frame of 0.05 gives two and leaves 0.01, which a next frame of 0.01
    /// completes to a third. Six frames of 0.007 make 0.042, so two.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.05f }, 2)]
    [InlineData(new[] { 0.05f, 0.01f }, 3)]
    [InlineData(new[] { 0.01f, 0.01f }, 1)]
    [InlineData(new[] { 0.019f }, 0)]
    [InlineData(new[] { 0.02f, 0.02f, 0.02f }, 3)]
    [InlineData(new[] { 0.1f }, 5)]
    [InlineData(new[] { 0.007f, 0.007f, 0.007f, 0.007f, 0.007f, 0.007f }, 2)]
    public void FixedStepsAccumulateAndCarryTheRemainder(float[] frames, int steps) =>
        Assert.Equal(steps, FixedStepsOf(frames));

    [Fact]
    public void FixedStepsFollowTheTimeScale()
    {
        Time.timeScale = 0.5f;
        // Half of 0.05 is 0.025, one step with 0.005 left over.
        Assert.Equal(1, FixedStepsOf(0.05f));
        Time.timeScale = 0f;
        Assert.Equal(0, FixedStepsOf(0.1f));
    }

    [Fact]
    public void ClockReportsScaledAndUnscaledTimeAndCountsFrames()
    {
        Assert.Equal(0, Time.frameCount);
        _world.Tick(0.1f);
        Assert.Equal(1, Time.frameCount);
        Assert.Equal(0.1f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(0.1f, Time.time, 5);

        Time.timeScale = 0.5f;
        _world.Tick(0.1f);
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        // Scaled time adds each frame at the scale it ran with, 0.1 + 0.05, while unscaled time
        // adds 0.1 twice.
        Assert.Equal(0.15f, Time.time, 5);
        Assert.Equal(0.2f, Time.unscaledTime, 5);

        Time.timeScale = 0f;
        _world.Tick(0.1f);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.15f, Time.time, 5);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
    }

    [Fact]
    public void UpdatesRunEvenWhenTimeStandsStill()
    {
        new GameObject("A").AddComponent<Probe>();
        Time.timeScale = 0f;
        _world.Tick(0.1f);
        Assert.Contains("A:Update", HookLog.Take());
    }

    [Fact]
    public void NegativeTimeScaleIsTakenAsZero()
    {
        Time.timeScale = -2f;
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void FrameSystemsRunBetweenUpdateAndLateUpdateWithTheScaledDelta()
    {
        new GameObject("A").AddComponent<Probe>();
        var seen = new List<float>();
        _world.AddFrameSystem(dt => { seen.Add(dt); HookLog.Add("system"); });
        Time.timeScale = 2f;
        _world.Tick(0.1f);
        // Skips the two lines logged ahead of Start.
        Assert.Equal(new[] { "A:Start", "A:Update", "system", "A:LateUpdate" }, HookLog.Take().Skip(2));
        Assert.Equal(0.2f, Assert.Single(seen), 5);
    }

    [Fact]
    public void EachFrameSlotRunsAtItsPlaceInTheFrame()
    {
        new GameObject("A").AddComponent<FixedProbe>();
        // Gets Start out of the way and leaves 0.01 towards the next fixed step, so the tick below
        // reaches 0.03 and runs exactly one.
        _world.Tick(0.01f);
        HookLog.Take();
        foreach (var slot in Enum.GetValues<FrameSlot>())
            _world.AddFrameSystem(slot, _ => HookLog.Add(slot.ToString()));
        _world.Tick(World.FixedStep);
        Assert.Equal(new[] { "Events", "A:FixedUpdate", "FixedStep", "A:Update", "Tweens", "Animation", "A:LateUpdate", "LateTweens", "Layout", "Draw" },
            HookLog.Take());
    }
}
