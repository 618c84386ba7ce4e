/*
 * Checks tweens by ticking a real World in known time steps and reading back the values their
 * setters wrote. Most tests start a tween on the shared _value through Linear, advance it with
 * Run, and compare the value sampled after each frame. Others tween local variables or a
 * Transform, and read those instead. Callbacks append to lists or counters so that their order and
 * number can be checked. Nothing moves between ticks except through calls that act at once, such
 * as From, Goto, Rewind or Kill with completion.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly World _world = new();
    /// <summary>
    /// Written by the tweens from Linear and sampled by Run. xUnit builds a new instance for each
    /// test, so it starts at 0 unless the test sets it.
    /// </summary>
    private float _value;

    /// <summary>
    /// The recyclable default is static and one test turns it on, so it is put back here, where it
    /// happens even when an assertion has failed.
    /// </summary>
    public void Dispose()
    {
        Tweens.defaultRecyclable = false;
        _world.Dispose();
    }

    /// <summary>
    /// Linear ease keeps the expected values plain proportions of time: an end of 10 over 1 s gives
    /// 2.5 for each 0.25 s frame.
    /// </summary>
    private Tween Linear(float end, float duration) => Tweens.To(() => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Samples after each tick, so entry 0 is the value at the end of the first frame. The default
    /// step of 0.25 is exact in binary, which lets many tests compare floats without a tolerance.
    /// </summary>
    private List<float> Run(int frames, float dt = 0.25f)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            _world.Tick(dt);
            seen.Add(_value);
        }
        return seen;
    }

    [Fact]
    public void A_tween_reaches_its_end_on_time_fires_its_callbacks_in_order_and_is_killed()
    {
        var calls = new List<string>();
        var t = Linear(10, 1);
        t.OnStart(() => calls.Add("start")).OnPlay(() => calls.Add("play")).OnStepComplete(() => calls.Add("step"))
            .OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        // The tween ends in the fourth frame; the fifth sample shows that nothing writes the value
        // afterwards.
        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f, 10f }, Run(5));
        Assert.Equal(new[] { "start", "play", "step", "complete", "kill" }, calls);
        Assert.False(t.IsActive());
        Assert.Equal(0, _world.Tweens.playingCount);
    }

    [Fact]
    public void A_delay_is_waited_before_the_tween_moves_and_the_rest_of_the_frame_counts()
    {
        Linear(10, 1).SetDelay(0.6f);
        // The first two frames reach 0.5 s and only wait. The third reaches 0.75 s, and the 0.15 s
        // beyond the delay already moves the value to 1.5; the fourth adds 0.25 s for 4. Rounding
        // hides the error of 0.6 as a float.
        Assert.Equal(new[] { 0f, 0f, 1.5f, 4f }, Run(4).Select(v => MathF.Round(v, 4)));
    }

    /// <summary>
    /// A loop of 0.5 s takes two frames, so samples fall at the middle and end of each loop. Yoyo
    /// runs its second loop backwards and ends at 0, while Incremental starts its second loop from
    /// 10 and ends at 20. The fifth sample shows that the last value stays.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 10f, 5f, 10f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 5f, 10f, 15f, 20f, 20f })]
    public void Two_loops_of_each_type_pass_through_the_expected_values(LoopType type, float[] expected)
    {
        int steps = 0;
        Linear(10, 0.5f).SetLoops(2, type).OnStepComplete(() => steps++);
        Assert.Equal(expected, Run(5));
        Assert.Equal(2, steps);
    }

    [Fact]
    public void Endless_loops_keep_going_and_cannot_complete()
    {
        var t = Linear(10, 0.5f).SetLoops(-1);
        // 41 frames are 10.25 s, or 20.5 loops of 0.5 s: 20 are complete and one is half way,
        // which the loop count below relies on.
        Run(41);
        Assert.True(t.IsPlaying());
        t.Complete();
        Assert.True(t.IsActive());
        Assert.Equal(20, t.CompletedLoops());
    }

    [Fact]
    public void Kill_without_completion_leaves_the_value_and_with_completion_jumps_to_the_end()
    {
        var t = Linear(10, 1);
        Run(1);
        t.Kill();
        Run(1);
        Assert.Equal(2.5f, _value);

        var completed = 0;
        // This tween starts from the 2.5 that the killed one left behind. Killing it with
        // completion writes the end value and fires OnComplete at once, without another frame.
        var u = Linear(20, 1).OnComplete(() => completed++);
        Run(1);
        u.Kill(complete: true);
        Assert.Equal(20f, _value);
        Assert.Equal(1, completed);
        Assert.False(u.IsActive());
    }

    [Fact]
    public void Killing_by_target_kills_only_that_targets_tweens()
    {
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        a.AnimateLocalMove(new Vector3(10, 0, 0), 1);
        a.AnimateScale(2, 1);
        var keep = b.AnimateLocalMove(new Vector3(10, 0, 0), 1);
        // The transform passed to the animate calls is the target, and the result counts the
        // tweens killed: the move and the scale of A. No frame is run, so the kill shows at once.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.True(keep.IsActive());
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
    }

    [Fact]
    public void Destroying_the_target_mid_tween_kills_its_tweens_quietly()
    {
        var go = new GameObject("Moving");
        var killed = false;
        go.transform.AnimateLocalMove(new Vector3(10, 0, 0), 1).OnKill(() => killed = true);
        // A setter that throws is logged as an error, so an empty error log means no write to the
        // destroyed transform failed.
        using var log = EngineLog.Capture();
        Run(1);
        EngineObject.Destroy(go);
        Run(3);
        Assert.True(killed);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Relative_from_and_speed_based_tweens_work_out_their_values_at_the_start()
    {
        _value = 4;
        Linear(10, 1).SetRelative();
        // Relative adds the given end to the starting value: 4 + 10 = 14.
        Assert.Equal(14f, Run(4)[^1]);

        _value = 4;
        // From turns the tween round: the given 10 becomes the start and the current 4 the end.
        // The start is written at once, before a frame runs, and the 6 units are then covered in
        // steps of 1.5.
        Tweens.To(() => _value, v => _value = v, 10, 1).From().SetEase(Ease.Linear);
        Assert.Equal(10f, _value);
        Assert.Equal(new[] { 8.5f, 7f, 5.5f, 4f }, Run(4));

        _value = 0;
        // When speed based, the 20 is units per second rather than seconds, so 10 units take 0.5 s
        // and one frame goes half way.
        var speed = Linear(10, 20).SetSpeedBased();
        Run(1);
        Assert.Equal(0.5f, speed.Duration(), 4);
        Assert.Equal(5f, _value);
    }

    [Fact]
    public void Pause_play_goto_rewind_and_restart_control_the_time()
    {
        var t = Linear(10, 1);
        Run(1);
        t.Pause();
        Run(2);
        Assert.Equal(2.5f, _value);
        Assert.False(t.IsPlaying());
        t.Play();
        Run(1);
        Assert.Equal(5f, _value);
        // Goto writes the value for the new time without waiting for a frame.
        t.Goto(0.9f, andPlay: false);
        Assert.Equal(9f, _value, 4);
        Assert.Equal(0.9f, t.Elapsed(), 4);
        t.Rewind();
        Assert.Equal(0f, _value);
        t.Restart();
        // Restart both returns to time zero and plays again, although Goto had left the tween not
        // playing: one frame gives 2.5.
        Assert.Equal(new[] { 2.5f }, Run(1));
    }

    [Fact]
    public void Time_scale_scales_a_tween_unless_it_ignores_it()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, v => scaled = v, 10, 1).SetEase(Ease.Linear);
        // The argument true makes this tween ignore the time scale. Two frames are 0.5 s of real
        // time, so it reaches 5, while the scaled one sees 0.25 s and reaches 2.5.
        Tweens.To(() => unscaled, v => unscaled = v, 10, 1).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0.5f;
        // The time scale is static, so it must be restored even if a tick throws, or later tests
        // would run at half speed.
        try { Run(2); }
        finally { Time.timeScale = 1; }
        Assert.Equal(2.5f, scaled, 4);
        Assert.Equal(5f, unscaled, 4);
    }

    [Fact]
    public void Late_and_fixed_tweens_run_in_their_own_part_of_the_frame()
    {
        float late = 0, fixedValue = 0;
        Tweens.To(() => late, v => late = v, 1, 1).SetEase(Ease.Linear).SetUpdate(UpdateType.Late);
        Tweens.To(() => fixedValue, v => fixedValue = v, 1, 1).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed);
        // Both tweens go from 0 to 1 in 1 s, so each value equals the seconds its own update has
        // counted: one late update of 0.1 s, and five fixed steps.
        _world.Tick(0.1f);
        Assert.Equal(0.1f, late, 4);
        Assert.Equal(5 * World.FixedStep, fixedValue, 4);
    }

    [Fact]
    public void A_recycled_tween_comes_back_with_none_of_its_old_settings()
    {
        Tweens.defaultRecyclable = true;
        var calls = 0;
        var first = Linear(10, 1).SetLoops(3, LoopType.Yoyo).SetDelay(2).SetRelative().OnComplete(() => calls++);
        first.Kill();
        Run(1);
        var second = Tweens.To(() => _value, v => _value = v, 10, 1);
        // The same object must come back, or the checks on its settings below would prove nothing
        // about recycling.
        Assert.Same(first, second);
        Assert.Equal((1, LoopType.Restart, 0f, false, Ease.OutQuad), (second.loops, second.loopType, second.delay, second.isRelative, second.easeType));
        Assert.Null(second.onComplete);
        _value = 0;
        // Four frames are enough only if the old delay of 2 s is gone; with it the value would
        // still be 0.
        Run(4);
        Assert.Equal(10f, _value);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Rotation_takes_the_shortest_way_unless_told_to_go_beyond_360()
    {
        var fast = new GameObject("Fast").transform;
        var full = new GameObject("Full").transform;
        fast.localEulerAngles = full.localEulerAngles = new Vector3(0, 0, 350);
        fast.AnimateLocalRotate(new Vector3(0, 0, 10), 1).SetEase(Ease.Linear);
        full.AnimateLocalRotate(new Vector3(0, 0, 10), 1, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        // Half way, the short path from 350 to 10 has turned 10 degrees forward to 360, that is 0.
        // The other goes back through the plain numbers, 340 degrees in all, and is at 180.
        Run(2);
        Assert.Equal(0f, Wrap(fast.localEulerAngles.Z), 2);
        Assert.Equal(180f, Wrap(full.localEulerAngles.Z), 2);
    }

    /// <summary>
    /// C# keeps the sign of the left operand in a remainder, so 360 is added before the second one:
    /// -10 becomes 350, and 370 becomes 10.
    /// </summary>
    private static float Wrap(float deg) => (deg % 360 + 360) % 360;

    [Fact]
    public void A_failing_setter_is_logged_and_its_tween_killed()
    {
        using var log = EngineLog.Capture();
        var t = Tweens.To(() => 0f, _ => throw new InvalidOperationException("no"), 1, 1);
        Run(1);
        Assert.False(t.IsActive());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("failed and was killed") && m.Contains("no"));
    }

    [Fact]
    public void A_tween_killed_in_its_own_callback_fires_nothing_after()
    {
        var calls = new List<string>();
        // Declared before it is assigned so that the callback can capture it. The callback first
        // runs in a tick, after the assignment.
        Tween? t = null;
        t = Linear(10, 1).OnStart(() => { calls.Add("start"); t!.Kill(); }).OnComplete(() => calls.Add("complete"));
        Run(1);
        // The kill in OnStart comes before the first write, so the value is still 0.
        Assert.Equal((0f, false), (_value, t.IsActive()));

        _value = 0;
        Tween? u = null;
        // The kill comes in the frame that reaches the end: the 10 has been written, but
        // OnComplete must not follow.
        u = Linear(10, 1).OnUpdate(() => { if (_value >= 10) u!.Kill(); }).OnComplete(() => calls.Add("complete"));
        Run(4);
        Assert.Equal(10f, _value);

        Tween? v = null;
        // One frame passes both loops: the kill in the first step stops the second and the completion.
        v = Linear(10, 0.1f).SetLoops(2).OnStepComplete(() => { calls.Add("step"); v!.Kill(); }).OnComplete(() => calls.Add("complete"));
        Run(1);
        Assert.Equal(new[] { "start", "step" }, calls);
    }

    [Fact]
    public void A_tween_moved_to_the_late_update_in_its_callback_advances_once_that_frame()
    {
        var moved = false;
        Tween? t = null;
        // The flag limits the move to the first callback. If the late pass of that same frame
        // advanced the tween again, the first sample would be 5 instead of 2.5.
        t = Linear(10, 1).OnUpdate(() => { if (!moved) { moved = true; t!.SetUpdate(UpdateType.Late); } });
        Assert.Equal(new[] { 2.5f, 5f }, Run(2));
    }

    [Fact]
    public void Killing_a_target_with_completion_spares_the_tweens_its_completion_starts()
    {
        var a = new GameObject("A").transform;
        // Completing the move starts a scale on the same target while the kill is still at work.
        // Only the tween that existed at the call is counted and killed.
        a.AnimateLocalMove(new Vector3(10, 0, 0), 1).OnComplete(() => a.AnimateScale(2, 1));
        Assert.Equal(1, Tweens.Kill(a, complete: true));
        Assert.Equal(new Vector3(10, 0, 0), a.localPosition);
        Assert.True(Tweens.IsTweening(a));
    }

    [Fact]
    public void An_endless_tween_of_no_duration_loops_once_a_frame()
    {
        int steps = 0;
        var t = Linear(10, 0).SetLoops(-1).OnStepComplete(() => steps++);
        // With no duration, any number of loops would fit in a frame. The engine does one for
        // each, so three frames give three steps and the tick returns.
        Run(3);
        Assert.Equal((10f, 3, true), (_value, steps, t.IsActive()));
    }

    [Fact]
    public void Incremental_loops_add_the_whole_change_of_a_vector_each_loop()
    {
        var v = Vector3.Zero;
        Tweens.To(() => v, x => v = x, new Vector3(1, 2, 0), 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        var seen = new List<Vector3>();
        for (int i = 0; i < 6; i++) { _world.Tick(0.25f); seen.Add(v); }
        // Index 4 is half way through the third loop: two whole changes of (1, 2, 0) plus half of
        // one.
        Assert.Equal(new Vector3(2.5f, 5, 0), seen[4]);
        Assert.Equal(new Vector3(3, 6, 0), seen[5]);
    }

    [Theory]
    [InlineData(RotateMode.Fast)]
    [InlineData(RotateMode.LocalAxisAdd)]
    [InlineData(RotateMode.WorldAxisAdd)]
    public void A_rotation_from_angles_starts_there_and_ends_where_it_was(RotateMode mode)
    {
        var t = new GameObject("R").transform;
        t.localEulerAngles = new Vector3(0, 0, 30);
        t.AnimateLocalRotate(new Vector3(0, 0, 60), 1, mode).From().SetEase(Ease.Linear);
        float first = Wrap(t.localEulerAngles.Z);
        Run(2);
        float middle = Wrap(t.localEulerAngles.Z);
        Run(2);
        // Fast takes the 60 as the angle to start from, while the two adding modes put it on top
        // of the current 30 and start from 90. The first angle is read before any tick, as From
        // applies it at once.
        float expectedStart = mode == RotateMode.Fast ? 60 : 90;
        Assert.Equal(expectedStart, first, 2);
        Assert.Equal((expectedStart + 30) / 2, middle, 2);
        Assert.Equal(30f, Wrap(t.localEulerAngles.Z), 2);
    }

    [Fact]
    public void A_completed_tween_kept_alive_stops_until_played_again_and_can_play_backwards()
    {
        int updates = 0, rewinds = 0;
        var t = Linear(10, 0.5f).SetId("kept").SetAutoKill(false).OnUpdate(() => updates++).OnRewind(() => rewinds++);
        Run(4);
        // The end is reached in the second of four frames, and updates stop there. Without auto
        // kill the tween stays active but no longer plays, and IsTweening by id is false for it.
        Assert.Equal((10f, 2, false, true), (_value, updates, t.IsPlaying(), t.IsActive()));
        Assert.False(Tweens.IsTweening("kept"));
        // Playing forwards from the end has nothing left to do, so no update is counted.
        t.Play();
        Run(1);
        Assert.Equal((2, false), (updates, t.IsPlaying()));
        t.PlayBackwards();
        // Two frames lead back to the start, where the tween stops again and OnRewind fires once.
        Assert.Equal(new[] { 5f, 0f, 0f }, Run(3));
        Assert.Equal((1, false), (rewinds, t.IsPlaying()));
    }

    [Fact]
    public void A_fixed_tween_moves_one_fixed_step_of_game_time_per_step_whatever_the_time_scale()
    {
        float value = 0, unscaled = 0;
        Tweens.To(() => value, v => value = v, 1, 1).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed);
        Tweens.To(() => unscaled, v => unscaled = v, 1, 1).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed, ignoreTimeScale: true);
        Time.timeScale = 0.5f;
        try { _world.Tick(0.2f); }
        finally { Time.timeScale = 1; }
        // 0.2 s of real time at half speed is 0.1 s of game time: five fixed steps.
        Assert.Equal(5 * World.FixedStep, value, 4);
        // Ignoring the time scale, the fixed tween still covers the whole 0.2 s of real time.
        Assert.Equal(0.2f, unscaled, 4);
    }
}
