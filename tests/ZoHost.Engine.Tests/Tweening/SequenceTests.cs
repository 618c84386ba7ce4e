/*
 * Plays sequences of tweens in a real World and checks, frame by frame, the values they write and
 * the callbacks they fire. The tests build a sequence from linear tweens over two shared floats,
 * tick the world in fixed steps and compare the samples with a timeline worked out by hand.
 * Callbacks write their names to a shared list, which the sampling loop empties after each frame.
 * Most durations are multiples of the 0.25 s default step, so samples fall on exact item
 * boundaries. Other tests cover looping, nesting, seeking, killing and refused items.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    private readonly World _world = new();
    private float _a, _b;
    private readonly List<string> _calls = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Linear easing keeps the expected values simple: from 0, A(10, 0.5f) stands at 5 after one
    /// 0.25 s tick and at 10 after two. The getter reads the field when the tween asks for it, so
    /// the start value is not fixed here.
    /// </summary>
    private Tween A(float end, float duration) => Tweens.To(() => _a, v => _a = v, end, duration).SetEase(Ease.Linear);
    private Tween B(float end, float duration) => Tweens.To(() => _b, v => _b = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Ticks the world and records both values with the callbacks of that frame only. Names already
    /// in _calls before the first tick would show up in the first entry, so tests that fire
    /// callbacks outside Run clear the list first.
    /// </summary>
    private List<(float a, float b, string calls)> Run(int frames, float dt = 0.25f)
    {
        var seen = new List<(float, float, string)>();
        for (int i = 0; i < frames; i++)
        {
            _world.Tick(dt);
            seen.Add((_a, _b, string.Join(",", _calls)));
            _calls.Clear();
        }
        return seen;
    }

    [Fact]
    public void Append_join_insert_interval_and_callbacks_run_at_their_places()
    {
        var s = Tweens.Sequence();
        s.AppendCallback(() => _calls.Add("begin"));
        s.Append(A(10, 0.5f));
        s.Join(B(5, 0.25f));
        s.AppendInterval(0.25f);
        s.AppendCallback(() => _calls.Add("after-interval"));
        s.Append(A(20, 0.5f));
        s.InsertCallback(0.25f, () => _calls.Add("at-0.25"));
        s.OnComplete(() => _calls.Add("complete"));
        // The timeline is A at 0–0.5, a gap to 0.75, then A again to 1.25. The joined B (0–0.25)
        // and the inserted callback lie inside that span and add no length.
        Assert.Equal(1.25f, s.Duration(), 4);

        var seen = Run(6);
        // The first tick ends exactly at 0.25, and a callback placed on that time already counts
        // as reached.
        Assert.Equal((5f, 5f, "begin,at-0.25"), seen[0]);
        Assert.Equal((10f, 5f, ""), seen[1]);
        Assert.Equal((10f, 5f, "after-interval"), seen[2]);
        Assert.Equal((15f, 5f, ""), seen[3]);
        Assert.Equal((20f, 5f, "complete"), seen[4]);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void A_later_tween_of_the_same_value_starts_from_where_the_earlier_one_ended()
    {
        _a = 1;
        var s = Tweens.Sequence().Append(A(5, 0.5f)).Append(A(9, 0.5f));
        var seen = Run(4);
        // The second tween reads its start when its turn comes: 1 to 5 gives 3 and 5, then 5 to 9
        // gives 7 and 9. Had it taken 1 as its start when built, the third sample would be 5.
        Assert.Equal(new[] { 3f, 5f, 7f, 9f }, seen.Select(x => x.a));
    }

    [Theory]
    [InlineData("interval")]
    [InlineData("callback")]
    [InlineData("tween")]
    public void Join_starts_with_the_step_appended_last_intervals_and_callbacks_included(string last)
    {
        var s = Tweens.Sequence().Append(A(10, 0.5f));
        if (last == "interval") s.AppendInterval(0.5f);
        else if (last == "callback") s.AppendCallback(() => _calls.Add("cb"));
        else s.Append(A(20, 0.5f));
        s.Join(B(10, 0.5f));
        // In all three cases the step appended last begins at 0.5, so B rests for two ticks and
        // then runs from 0.5 to 1.
        Assert.Equal(new[] { 0f, 0f, 5f, 10f }, Run(4).Select(x => x.b));
    }

    [Fact]
    public void Prepend_goes_before_everything_and_insert_at_a_time()
    {
        // Prepend pushes A back to 0.5–1 and B takes 0–0.5. The insert comes after that shift, so
        // its tween runs at 0.25–0.5 and its setter logs a call in the second tick.
        var s = Tweens.Sequence().Append(A(10, 0.5f)).Prepend(B(10, 0.5f)).Insert(0.25f, Tweens.To(() => 0f, _ => _calls.Add("inserted"), 1, 0.25f));
        Assert.Equal(1f, s.Duration(), 4);
        var seen = Run(4);
        Assert.Equal(new[] { 0f, 0f, 5f, 10f }, seen.Select(x => x.a));
        Assert.Equal(new[] { 5f, 10f, 10f, 10f }, seen.Select(x => x.b));
        Assert.Contains("inserted", seen[1].calls);
    }

    [Fact]
    public void A_looping_sequence_restarts_its_tweens_and_fires_its_callbacks_every_loop()
    {
        int begins = 0;
        var s = Tweens.Sequence();
        s.AppendCallback(() => begins++).Append(A(10, 0.5f));
        s.SetLoops(3);
        var seen = Run(6);
        // A tick that lands on a loop's end shows the end value 10, not the next loop's start at
        // 0. Six ticks are 1.5 s, exactly three loops, so the callback count is 3.
        Assert.Equal(new[] { 5f, 10f, 5f, 10f, 5f, 10f }, seen.Select(x => x.a));
        Assert.Equal(3, begins);
    }

    [Fact]
    public void An_endless_yoyo_sequence_plays_back_and_forth()
    {
        Tweens.Sequence().Append(A(10, 0.5f)).SetLoops(-1, LoopType.Yoyo);
        // A loop count of -1 never runs out. Each leg takes 0.5 s, so two ticks go up, two come
        // down and the next two go up again.
        Assert.Equal(new[] { 5f, 10f, 5f, 0f, 5f, 10f }, Run(6).Select(x => x.a));
    }

    [Fact]
    public void Sequences_nest()
    {
        var inner = Tweens.Sequence().Append(A(10, 0.5f)).Append(B(10, 0.5f));
        var outer = Tweens.Sequence().AppendInterval(0.25f).Append(inner);
        Assert.Equal(1.25f, outer.Duration(), 4);
        var seen = Run(5);
        Assert.Equal(new[] { 0f, 5f, 10f, 10f, 10f }, seen.Select(x => x.a));
        Assert.Equal(new[] { 0f, 0f, 0f, 5f, 10f }, seen.Select(x => x.b));
        Assert.False(inner.IsActive());
    }

    [Fact]
    public void A_sequence_made_during_the_frame_starts_in_that_frame()
    {
        var go = new GameObject("Maker");
        go.AddComponent<SequenceMaker>().make = () => Tweens.Sequence().Append(A(10, 1));
        _world.Tick(0.25f);
        // One tick of 0.25 s on a one-second tween to 10 gives 2.5, so the sequence made in Update
        // was advanced by the full step in that same tick.
        Assert.Equal(2.5f, _a);
    }

    private sealed class SequenceMaker : Component
    {
        public Func<Sequence>? make;
        private bool _done;
        protected internal override void Update()
        {
            // Makes the sequence once, however many ticks follow.
            if (_done) return;
            _done = true;
            make!();
        }
    }

    [Fact]
    public void A_started_killed_or_nested_sequence_refuses_new_items_and_a_playing_tween_cannot_join()
    {
        using var log = EngineLog.Capture();
        var s = Tweens.Sequence().Append(A(10, 1));
        Run(1);
        s.Append(B(10, 1));
        // The refused append leaves the length at 1; accepted, it would have made it 2.
        Assert.Equal(1f, s.Duration());
        var running = B(5, 1);
        Run(1);
        // This tween has already played for a tick, so the new sequence does not take it and it
        // stays active on its own.
        Tweens.Sequence().Append(running);
        Assert.True(running.IsActive());
        var killed = Tweens.Sequence();
        killed.Kill();
        var waiting = A(3, 1);
        killed.Append(waiting);
        Assert.Equal(0, killed.itemCount);
        var inner = Tweens.Sequence().Append(A(1, 1));
        Tweens.Sequence().Append(inner);
        inner.Append(B(1, 1));
        Assert.Equal((1, 1f), (inner.itemCount, inner.Duration()));
        // One warning for each refusal: appending to the started, the killed and the nested
        // sequence, and adding the playing tween.
        Assert.Equal(4, log.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void Killing_a_sequence_with_completion_ends_its_tweens_at_their_end_values()
    {
        var s = Tweens.Sequence().Append(A(10, 1)).Append(B(4, 1));
        Run(1);
        s.Kill(complete: true);
        // Only 0.25 s has passed, so B had not begun; completion still carries it to 4.
        Assert.Equal((10f, 4f), (_a, _b));
    }

    [Fact]
    public void Shortcut_tweens_in_a_sequence_move_their_objects()
    {
        var rt = new GameObject("R", rect: true).GetComponent<RectTransform>()!;
        var s = Tweens.Sequence();
        s.Append(rt.AnimateAnchorPos(new Vector2(100, 0), 0.5f).SetEase(Ease.Linear));
        s.Join(rt.AnimateScale(2, 0.5f).SetEase(Ease.Linear));
        Run(1);
        Assert.Equal(new Vector2(50, 0), rt.anchoredPosition);
        Assert.Equal(new Vector3(1.5f), rt.localScale);
    }

    [Fact]
    public void Items_run_in_time_order_whatever_order_they_were_added_in()
    {
        // The tween to 5 is added last but runs first, at 0–0.5. Run in the order of adding, the
        // sequence would leave _a at 5 instead of 10.
        var s = Tweens.Sequence().Append(A(10, 0.5f)).Prepend(A(5, 0.5f));
        s.AppendCallback(() => _calls.Add("end")).InsertCallback(0.25f, () => _calls.Add("early"));
        s.Complete();
        Assert.Equal(10f, _a);
        Assert.Equal(new[] { "early", "end" }, _calls);
    }

    [Fact]
    public void A_looping_sequence_played_backwards_fires_its_callbacks_in_reverse_each_loop()
    {
        var s = Tweens.Sequence();
        s.AppendCallback(() => _calls.Add("begin")).Append(A(10, 0.5f)).AppendCallback(() => _calls.Add("end"));
        // Without auto-kill off, the sequence would be gone after its forward run and could not be
        // played back.
        s.SetLoops(2).SetAutoKill(false);
        Run(4);
        s.PlayBackwards();
        // Playback starts at 1.0, the end of loop two. The ticks reach 0.75, 0.5, 0.25 and 0,
        // passing "begin" of loop two, then "end" and "begin" of loop one.
        Assert.Equal(new[] { (5f, 0f, ""), (0f, 0f, "begin"), (5f, 0f, "end"), (0f, 0f, "begin") }, Run(4));
        Assert.False(s.IsPlaying());
    }

    [Fact]
    public void Goto_back_into_an_earlier_loop_passes_the_callbacks_in_between_backwards()
    {
        var s = Tweens.Sequence().Append(A(10, 0.5f)).InsertCallback(0.25f, () => _calls.Add("mid"));
        s.SetLoops(2).SetAutoKill(false);
        s.Goto(0.9f, andPlay: false);
        _calls.Clear();
        // Going from 0.9 to 0.1 crosses the callback at 0.75 in loop two and at 0.25 in loop one,
        // hence two calls. At 0.1 of a 0.5 s tween to 10 the value is 2.
        s.Goto(0.1f, andPlay: false);
        Assert.Equal(2f, _a, 4);
        Assert.Equal(new[] { "mid", "mid" }, _calls);
    }

    [Fact]
    public void Rewind_and_restart_of_a_sequence_fire_none_of_its_callbacks()
    {
        var s = Tweens.Sequence();
        s.AppendCallback(() => _calls.Add("begin")).Append(A(10, 1)).InsertCallback(0.25f, () => _calls.Add("mid"));
        s.SetLoops(2);
        Run(5);
        _calls.Clear();
        s.Rewind();
        Assert.Empty(_calls);
        Assert.Equal(0f, _a);
        s.Restart();
        Assert.Empty(_calls);
        // The callbacks fire only once time moves on from the start: this tick covers 0 to 0.25
        // and so passes both.
        Assert.Equal((2.5f, 0f, "begin,mid"), Run(1)[0]);
    }

    [Fact]
    public void A_nested_sequence_fires_its_callbacks_and_its_tweens_complete_in_every_loop_of_the_outer_one()
    {
        int begins = 0, completes = 0;
        var inner = Tweens.Sequence();
        inner.AppendCallback(() => begins++).Append(A(10, 0.5f).OnComplete(() => completes++));
        Tweens.Sequence().Append(inner).SetLoops(3);
        Assert.Equal(new[] { 5f, 10f, 5f, 10f, 5f, 10f }, Run(6).Select(x => x.a));
        Assert.Equal((3, 3), (begins, completes));
    }

    [Fact]
    public void Completing_a_sequence_completes_its_nested_sequences_once()
    {
        int innerDone = 0, outerDone = 0;
        var inner = Tweens.Sequence().Append(A(10, 0.5f)).Append(B(3, 0.5f));
        inner.OnComplete(() => innerDone++);
        var outer = Tweens.Sequence().Append(B(7, 0.5f)).Append(inner).OnComplete(() => outerDone++);
        Run(1);
        outer.Complete();
        // B's first tween ends at 7, but the nested one runs later in the timeline and leaves _b
        // at 3.
        Assert.Equal((10f, 3f, 1, 1), (_a, _b, innerDone, outerDone));
        Assert.False(outer.IsActive());
        Assert.False(inner.IsActive());
    }

    [Fact]
    public void A_looping_tween_inside_a_sequence_plays_all_its_loops_before_the_next_item()
    {
        var s = Tweens.Sequence().Append(A(10, 0.5f).SetLoops(2, LoopType.Yoyo)).Append(B(10, 0.5f));
        // Two loops of 0.5 s take up a full second before B's 0.5 s.
        Assert.Equal(1.5f, s.Duration(), 4);
        var seen = Run(6);
        Assert.Equal(new[] { 5f, 10f, 5f, 0f, 0f, 0f }, seen.Select(x => x.a));
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 5f, 10f }, seen.Select(x => x.b));
    }

    [Fact]
    public void A_speed_based_tween_in_a_sequence_takes_its_value_as_a_duration()
    {
        using var log = EngineLog.Capture();
        var s = Tweens.Sequence().Append(A(10, 1).SetSpeedBased()).AppendCallback(() => _calls.Add("after"));
        Assert.Single(log.Messages(LogLevel.Warning));
        // The 1 acts as a duration, giving 2.5 a tick. Taken as a speed, the way to 10 would last
        // 10 s.
        Assert.Equal(new[] { (2.5f, 0f, ""), (5f, 0f, ""), (7.5f, 0f, ""), (10f, 0f, "after") }, Run(4));
    }

    [Fact]
    public void A_killed_tween_of_a_sequence_stops_there_and_is_not_recycled_while_the_sequence_holds_it()
    {
        // This setting is static and would leak into other tests, so the finally block puts it
        // back.
        Tweens.defaultRecyclable = true;
        try
        {
            var a = A(10, 1);
            var s = Tweens.Sequence().Append(a).AppendInterval(1);
            Run(1);
            a.Kill();
            Run(1);
            var b = B(5, 1);
            // The killed tween stays at 2.5 while b, made after the kill, runs at its own pace.
            // Were b a reuse of the object the sequence still holds, killing the sequence below
            // could end b too.
            Assert.Equal(new[] { (2.5f, 1.25f), (2.5f, 2.5f) }, Run(2).Select(x => (x.a, x.b)));
            s.Kill();
            Assert.True(b.IsActive());
        }
        finally { Tweens.defaultRecyclable = false; }
    }
}
