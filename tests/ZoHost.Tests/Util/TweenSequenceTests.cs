/*
 * Exercises the tween functions that scripts reach through GameObjectUtil and Util, by running Lua
 * and moving the clock by hand. A test builds a sequence or a path tween in Lua, calls Tick with a
 * number of frames and the seconds per frame, and compares a transform, a graphic or a script
 * global with the value due at that moment. The frame counts and the tween lengths in the scripts
 * therefore belong together: whoever changes one has to work out the other again. The shared
 * rectangle is known to scripts as `rect`; objects that a single test needs are published by that
 * test.
 */
using System.Numerics;
using ZoHost.Engine;
using ZoHost.Tests.Scripting;

namespace ZoHost.Tests.Util;

/// <summary>The scripts' tween vocabulary of GameObjectUtil and Util, called from real scripts.</summary>
public sealed class TweenSequenceTests : IDisposable
{
    private readonly ScriptedWorld _s = new();
    private readonly RectTransform _rect;

    public TweenSequenceTests()
    {
        _rect = (RectTransform)new GameObject("box", rect: true).transform;
        _s.Lua["rect"] = _rect;
    }

    public void Dispose() => _s.Dispose();

    private static void Near(float expected, float actual) => Assert.Equal(expected, actual, 3);

    [Fact]
    public void A_punch_after_a_scale_runs_together_with_it_and_the_sequence_lasts_as_long_as_the_scale()
    {
        var seq = (Sequence)_s.Get("""
            (function()
              local seq = GameObjectUtil.CreateTweenSequence()
              GameObjectUtil.AppendDOScale(seq, rect, 2, 2, 2, 1)
              GameObjectUtil.appendPunch(seq, rect, 10, 0, 0, 1)
              return seq
            end)()
            """)!;
        // Placed after the scale, the punch would make the sequence 2 s long; 1 s shows that it
        // starts together with it.
        Assert.Equal(1f, seq.Duration());
        _s.Tick(1, 0.25f);
        Assert.NotEqual(0f, _rect.localPosition.X);
        Assert.InRange(_rect.localScale.X, 1.01f, 1.99f);
        // Three more frames complete 4 × 0.25 = 1 s. By then the punch must have brought the
        // position back to exactly zero, and the finished sequence is no longer active.
        _s.Tick(3, 0.25f);
        Assert.Equal(Vector3.Zero, _rect.localPosition);
        Assert.Equal(new Vector3(2), _rect.localScale);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void DOAnchorPos_starts_at_once_and_leaves_the_sequence_it_is_given_alone()
    {
        var seq = (Sequence)_s.Get("""
            (function()
              local seq = GameObjectUtil.CreateTweenSequence()
              GameObjectUtil.AppendInterval(seq, 2)
              GameObjectUtil.DOAnchorPos(seq, rect, 100, 50, 1)
              return seq
            end)()
            """)!;
        // The 2 s come from the interval alone. itemCount stays 0 because an interval does not
        // count as an item and the move was not put into the sequence.
        Assert.Equal((2f, 0), (seq.Duration(), seq.itemCount));
        // 10 × 0.1 = 1 s completes the move but only half of the interval, so the sequence is
        // still playing.
        _s.Tick(10, 0.1f);
        Assert.Equal(new Vector2(100, 50), _rect.anchoredPosition);
        Assert.True(seq.IsPlaying());
    }

    [Fact]
    public void Endless_loops_play_the_sequence_from_its_start_again_and_again()
    {
        _s.Run("""
            seq = GameObjectUtil.CreateTweenSequence()
            GameObjectUtil.AppendDOAnchorPosX(seq, rect, 100, 1)
            GameObjectUtil.AppendCallback(seq, function() loopsDone = (loopsDone or 0) + 1 end)
            GameObjectUtil.SetLoops(seq, -1)
            """);
        var firstPass = new List<float>();
        var laterPass = new List<float>();
        // One pass takes 1 s, which is four frames of 0.25 s. This loop samples pass 1, the 16
        // frames after it run passes 2 to 5, and the last loop samples pass 6, which is why
        // loopsDone ends at 6.
        for (int i = 0; i < 4; i++) { _s.Tick(1, 0.25f); firstPass.Add(_rect.anchoredPosition.X); }
        _s.Tick(16, 0.25f);
        for (int i = 0; i < 4; i++) { _s.Tick(1, 0.25f); laterPass.Add(_rect.anchoredPosition.X); }
        Assert.Equal(firstPass, laterPass, (a, b) => MathF.Abs(a - b) < 1e-3f);
        // On the frame that ends a pass the position reads the end value and not yet the start of
        // the next pass.
        Assert.Equal(100f, firstPass[^1], 3);
        Assert.Equal(6.0, _s.Get("loopsDone"));
        Assert.Equal(true, _s.Get("GameObjectUtil.IsPlaying(seq)"));
    }

    [Fact]
    public void A_paused_sequence_stands_still_and_runs_its_callback_once_played_to_that_point()
    {
        // Kill is given a function here, not the sequence. If that function ran, `calls` would be
        // 100 higher, and if the call stopped the sequence, the move to 40 below would not finish.
        _s.Run("""
            calls = 0
            seq = GameObjectUtil.CreateTweenSequence()
            GameObjectUtil.AppendDOAnchorPosY(seq, rect, 40, 0.5)
            GameObjectUtil.AppendInterval(seq, 0.5)
            GameObjectUtil.AppendCallback(seq, function() calls = calls + 1 end)
            GameObjectUtil.Kill(function() calls = calls + 100 end)
            """);
        _s.Tick(1, 0.25f);
        _s.Run("GameObjectUtil.Pause(seq)");
        float y = _rect.anchoredPosition.Y;
        _s.Tick(10, 0.25f);
        Assert.Equal((y, false, 0.0), (_rect.anchoredPosition.Y, (bool)_s.Get("GameObjectUtil.IsPlaying(seq)")!, _s.Get("calls")));
        _s.Run("GameObjectUtil.Play(seq)");
        // One frame before the pause and three after it make 1 s: 0.5 s of movement and 0.5 s of
        // interval, so the callback falls due on the last of them. If the ten paused frames
        // counted, it would have run already.
        _s.Tick(3, 0.25f);
        Assert.Equal((40f, 1.0), (_rect.anchoredPosition.Y, _s.Get("calls")));
        Assert.Equal(false, _s.Get("GameObjectUtil.IsPlaying(seq)"));
    }

    [Fact]
    public void A_nil_callback_is_an_empty_step_and_the_rest_of_the_sequence_runs()
    {
        // One nil callback stands at the very start and the other at 0.25 s, in the middle of the
        // move, so the sequence has to get past both before it sets `done`. Six frames of 0.1 s
        // reach beyond its end at 0.5 s.
        _s.Run("""
            seq = GameObjectUtil.CreateTweenSequence()
            GameObjectUtil.AppendCallback(seq, nil)
            GameObjectUtil.AppendDOAnchorPosX(seq, rect, 100, 0.5)
            GameObjectUtil.AppendCallback(seq, function() done = true end)
            seq:InsertCallback(0.25, nil)
            """);
        _s.Tick(6, 0.1f);
        Assert.Equal((100f, true), (_rect.anchoredPosition.X, (bool?)_s.Get("done")));
        Assert.Empty(_s.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("GameObjectUtil.AppendInterval(seq, 0.3)", true)]
    [InlineData("GameObjectUtil.AppendCallback(seq, function() end)", true)]
    [InlineData("GameObjectUtil.AppendCallback(seq, nil)", true)]
    [InlineData("GameObjectUtil.AppendDOAnchorPosY(seq, first, 50, 0.3)", true)]
    [InlineData("", false)]
    public void A_joined_tween_starts_with_the_step_appended_last(string lastAppended, bool startsAfterTheFirstMove)
    {
        var second = (RectTransform)new GameObject("second", rect: true).transform;
        _s.Lua["first"] = _rect;
        _s.Lua["second"] = second;
        // The rows that append a step put it at 0.2 s, where the first move ends, and the joined
        // tween must start there too. For the interval this means its beginning: a tween joined at
        // its end, at 0.5 s, would still stand at 0 after 0.3 s.
        _s.Run($"""
            seq = GameObjectUtil.CreateTweenSequence()
            GameObjectUtil.AppendDOAnchorPosX(seq, first, 100, 0.2)
            {lastAppended}
            GameObjectUtil.JoinDOAnchorPosX(seq, second, 100, 0.2)
            """);
        // Joined at 0.2 s it stands still at 0.1 s and is on its way at 0.3 s; joined at 0 it is
        // on its way at 0.1 s and done at 0.3 s.
        _s.Tick(1, 0.1f);
        float early = second.anchoredPosition.X;
        _s.Tick(2, 0.1f);
        float late = second.anchoredPosition.X;
        if (startsAfterTheFirstMove)
        {
            Assert.Equal(0f, early);
            Assert.InRange(late, 1f, 99f);
        }
        else
        {
            Assert.InRange(early, 1f, 99f);
            Assert.Equal(100f, late);
        }
    }

    [Theory]
    [InlineData("group", "GameObjectUtil.AppendFade(seq, group, 0.25, 1)", "group")]
    [InlineData("image", "GameObjectUtil.AppendFade(seq, image, 0.25, 1)", "image")]
    [InlineData("text", "GameObjectUtil.JoinFade(seq, text, 0.25, 1)", "text")]
    [InlineData("image", "GameObjectUtil.AppendColor(seq, image, 0.5, 0, 1, 0.25, 1)", "image")]
    [InlineData("text", "GameObjectUtil.JoinColor(seq, text, 0.5, 0, 1, 0.25, 1)", "text")]
    [InlineData("outline", "GameObjectUtil.AppendColor(seq, outline, 0.5, 0, 1, 0.25, 1)", "outline")]
    [InlineData("outline", "GameObjectUtil.DOColor(outline, 0.5, 0, 1, 0.25, 1)", "outline")]
    [InlineData("image", "GameObjectUtil.DOColor(image, 0.5, 0, 1, 0.25, 1)", "image")]
    public void Fades_and_colours_pick_their_overload_by_the_target_and_tween_only_it(string target, string call, string changed)
    {
        // The image sits on a child of the group's object, and the text and the outline share one
        // object. A tween that reached a neighbour instead of the component it was given would
        // therefore show in the checks at the end.
        var go = new GameObject("ui", rect: true);
        var group = go.AddComponent<CanvasGroup>();
        var graphics = new GameObject("graphics", rect: true);
        graphics.transform.SetParent(go.transform);
        var image = graphics.AddComponent<Image>();
        var label = new GameObject("label", rect: true);
        var text = label.AddComponent<Text>();
        var outline = label.AddComponent<Outline>();
        outline.effectColor = Color.white;
        _s.Lua[target] = target switch { "group" => group, "image" => image, "text" => text, _ => (object)outline };
        _s.Run("seq = GameObjectUtil.CreateTweenSequence() " + call);
        _s.Tick(12, 0.1f);

        bool fade = call.Contains("Fade");
        // A fade changes only the alpha and keeps the white, giving (1, 1, 1, 0.25), while a
        // colour call sets all four channels.
        var tweened = fade ? new Color(1, 1, 1, 0.25f) : new Color(0.5f, 0, 1, 0.25f);
        Assert.Equal(changed == "group" ? 0.25f : 1f, group.alpha);
        Assert.Equal(changed == "image" ? tweened : Color.white, image.color);
        Assert.Equal(changed == "text" ? tweened : Color.white, text.color);
        Assert.Equal(changed == "outline" ? tweened : Color.white, outline.effectColor);
    }

    [Fact]
    public void Moves_rotations_and_jumps_reach_their_targets_in_turn()
    {
        // The move and the joined rotation run from 0 to 0.5 s, the jump from 0.5 to 1 s and the
        // last move from 1 to 1.5 s. The ticks below stop at 0.5, 0.7, 1.0 and 1.5 s, so they look
        // at the end of each step and once inside the jump.
        _s.Run("""
            seq = GameObjectUtil.CreateTweenSequence()
            GameObjectUtil.AppendDoLocalMove(seq, rect, 10, 20, 0, 0.5)
            GameObjectUtil.JoinDORotate(seq, rect, 0, 0, 90, 0.5)
            GameObjectUtil.AppendJumpAnchorPos(seq, rect, Vector2.New(30, 0), 50, 2, 0.5)
            GameObjectUtil.AppendDOAnchorPos3D(seq, rect, 1, 2, 3, 0.5)
            """);
        _s.Tick(5, 0.1f);
        Assert.Equal(new Vector3(10, 20, 0), _rect.localPosition);
        Assert.Equal(90f, _rect.localEulerAngles.Z, 3);
        _s.Tick(2, 0.1f);
        Assert.True(_rect.anchoredPosition.Y > 10, "the jump lifts the rectangle between its ends");
        _s.Tick(3, 0.1f);
        Assert.True(Vector2.Distance(new Vector2(30, 0), _rect.anchoredPosition) < 1e-3f, $"the jump ends at (30, 0), not {_rect.anchoredPosition}");
        _s.Tick(5, 0.1f);
        Assert.Equal(new Vector3(1, 2, 3), _rect.anchoredPosition3D);
    }

    [Theory]
    [InlineData("GameObjectUtil.AppendShakeAnchorPos(seq, rect, 1, 10, 10, 90, false, true)", "anchor", 0f)]
    [InlineData("GameObjectUtil.AppendInterval(seq, 0) GameObjectUtil.JoinDOShakePosition(seq, rect, 1, 10, 10, 90, true, false)", "position", 0f)]
    [InlineData("GameObjectUtil.AppendInterval(seq, 0) GameObjectUtil.JoinDOShakeRotation(seq, rect, 1, 30, 10, 90, true)", "angle", 0f)]
    [InlineData("GameObjectUtil.AppendInterval(seq, 0) GameObjectUtil.JoinDOShakeScale(seq, rect, 1, 0.5, 10, 90, true)", "scale", 1f)]
    [InlineData("GameObjectUtil.AppendJump(seq, rect, Vector3.New(40, 0, 0), 20, 2, 1)", "position", 40f)]
    [InlineData("GameObjectUtil.AppendInterval(seq, 0) GameObjectUtil.JoinDOJump(seq, rect, Vector3.New(40, 0, 0), 20, 2, 1)", "position", 40f)]
    public void Shakes_and_jumps_move_the_rectangle_on_the_way_and_end_where_they_should(string call, string read, float end)
    {
        // Reduces the watched property to one number that can be compared with `end`. For a
        // rotation that is 0 when unrotated and 1 otherwise; the absolute value is needed because
        // a quaternion and its negative describe the same rotation.
        Func<float> value = read switch
        {
            "anchor" => () => _rect.anchoredPosition.Length(),
            "position" => () => _rect.localPosition.Length(),
            "angle" => () => Quaternion.Dot(_rect.localRotation, Quaternion.Identity) is var d && MathF.Abs(d) > 0.999999f ? 0 : 1,
            _ => () => _rect.localScale.X,
        };
        // Each call lasts 1 s, which the eight frames of 0.125 s cover exactly. The rows with a
        // Join call append an empty interval first, so that there is a step at time 0 to join.
        _s.Run("seq = GameObjectUtil.CreateTweenSequence() " + call);
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            _s.Tick(1, 0.125f);
            seen.Add(value());
        }
        // The last sample is left out because it has to equal the end. One of the others must
        // differ, or a shake that does nothing would pass.
        Assert.Contains(seen.SkipLast(1), v => MathF.Abs(v - end) > 0.01f);
        Assert.Equal(end, seen[^1], 3);
    }

    [Fact]
    public void Scripts_reach_the_tween_classes_and_their_enumerations()
    {
        var mover = new GameObject("mover");
        _s.Lua["mover"] = mover;
        // SetLoops returns the sequence, which lets SetEase follow it. Duration(false) is 1.0
        // although loops is 3, so it measures a single pass, here the appended path tween of 1 s.
        var r = _s.Run("""
            local seq = GameObjectUtil.CreateTweenSequence()
            seq:SetLoops(3, LoopType.Yoyo):SetEase(Ease.InQuad)
            local tw = Util.SetTweenPathPos(mover, { Vector3.New(1, 0, 0) }, 1)
            seq:Append(tw)
            return seq.loops, seq.loopType == LoopType.Yoyo, seq.easeType == Ease.InQuad, seq:Duration(false),
                   tw.pathType == PathType.CatmullRom, tw.pathMode == PathMode.TopDown2D, RotateMode.FastBeyond360 ~= nil,
                   tostring(seq):match('Sequence') ~= nil, tostring(tw):match('PathTween') ~= nil
            """);
        Assert.Equal(new object?[] { 3.0, true, true, 1.0, true, true, true, true, true }, r);
    }

    [Fact]
    public void A_path_tween_without_an_object_logs_the_fault_and_returns_nil()
    {
        var gone = new GameObject("gone");
        GameObject.DestroyImmediate(gone);
        _s.Lua["gone"] = gone;
        // Both calls stand in one return statement, so the second is reached only if the first
        // gives nil without raising an error.
        Assert.Equal(new object?[] { true, true }, _s.Run("""
            return Util.SetTweenPathPos(nil, { Vector3.New(1, 0, 0) }, 1) == nil,
                   Util.SetTweenPathPos(gone, { Vector3.New(1, 0, 0) }, 1) == nil
            """));
        Assert.Equal(new[] { "SetTweenPathPos obj == null", "SetTweenPathPos obj == null" }, _s.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_path_tween_moves_the_local_position_through_the_waypoints_at_an_even_speed()
    {
        var parent = new GameObject("parent");
        // The offset makes local and world position differ by 500, so a tween that wrote the world
        // position would miss by that much.
        parent.transform.position = new Vector3(500, 0, 0);
        var mover = new GameObject("mover");
        mover.transform.SetParent(parent.transform, false);
        _s.Lua["mover"] = mover;
        var tween = (PathTween)_s.Get("Util.SetTweenPathPos(mover, { Vector3.New(10, 0, 0), Vector3.New(20, 0, 0), Vector3.New(40, 0, 0) }, 4)")!;
        Assert.Equal((PathType.CatmullRom, PathMode.TopDown2D, 10, Ease.Linear), (tween.pathType, tween.pathMode, tween.resolution, tween.easeType));
        var xs = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            _s.Tick(2, 0.25f);
            xs.Add(mover.transform.localPosition.X);
            Assert.Equal(0f, mover.transform.localPosition.Y, 3);
        }
        // The path is 40 long and takes 4 s, so each 0.5 s adds 5. The stretches are 10, 10 and 20
        // long; if each got the same time, the mover would reach 20 only after about 2.67 s
        // instead of 2 s.
        Assert.Equal(new[] { 5f, 10f, 15f, 20f, 25f, 30f, 35f, 40f }, xs, (a, b) => MathF.Abs(a - b) < 0.05f);
    }

    [Fact]
    public void A_second_waypoint_callback_replaces_the_first()
    {
        var mover = new GameObject("mover");
        _s.Lua["mover"] = mover;
        _s.Run("""
            first, second = {}, {}
            local tw = Util.SetTweenPathPos(mover, { Vector3.New(10, 0, 0), Vector3.New(20, 0, 0) }, 1)
            Util.TweenOnWaypointChange(tw, function(i) first[#first + 1] = i end)
            Util.TweenOnWaypointChange(tw, function(i) second[#second + 1] = i end)
            """);
        _s.Tick(4, 0.25f);
        // Two waypoints give three numbers, 0 at the start and then 1 and 2. Both callbacks are
        // set before the first tick, so the replaced one has had no chance to run.
        Assert.Equal(new object?[] { "", "0 1 2" }, _s.Run("return table.concat(first, ' '), table.concat(second, ' ')"));
    }
}
