/*
 * Builds panels from template text, lets their tween components play by themselves, and replays,
 * reverses or disables them while time is stepped by hand. A component's tw holds its current
 * tween, and the world's playingCount shows whether an old one was ended or left running beside
 * it. Several tests depend on what happens between ticks: disabling an object or replaying a pass
 * takes effect at once, before time moves on.
 */
using System.Numerics;
using ZoHost.Engine;
using ZoHost.Tests.Scripting;

namespace ZoHost.Tests.Widgets;

/// <summary>The "appear" tween components as designers set them on templates and scripts replay them.</summary>
public sealed class TweenComponentTests : IDisposable
{
    private readonly ScriptedWorld _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// With two dollar signs only double braces insert a value, so the single braces stay as part
    /// of the template text. Without children the list is simply empty.
    /// </summary>
    private static string Template(string component, string children = "") => $$"""
        { "name": "Panel", "rect": true, "components": [ {{component}} ], "children": [ {{children}} ] }
        """;

    /// <summary>
    /// Gives even progress over the pass, so the scale is 0.5 at half time and the expected samples
    /// are plain fractions.
    /// </summary>
    private const string Linear = "\"curve\": [[0, 0, 1, 1], [1, 1, 1, 1]]";

    /// <summary>
    /// Samples fall at 0.25, 0.5, 0.75 and 1 second of half-second passes. One loop holds the end
    /// value even when set to Yoyo; two loops go back to 0 with Yoyo or rise from 0 again with
    /// Restart.
    /// </summary>
    [Theory]
    [InlineData(1, "Yoyo", new[] { 0.5f, 1f, 1f, 1f })]
    [InlineData(2, "Yoyo", new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(2, "Restart", new[] { 0.5f, 1f, 0.5f, 1f })]
    public void A_template_scale_pass_starts_from_its_start_value_and_loops_only_when_the_count_is_not_one(int loops, string loopway, float[] seen)
    {
        var go = _s.Instantiate(Template($$"""
            { "type": "TweenScale", {{Linear}}, "loops": {{loops}}, "loopway": "{{loopway}}", "duration": 0.5,
              "startValue": [0, 0, 0], "endValue": [1, 1, 1] }
            """));
        var scale = go.GetComponent<TweenScale>()!;
        Assert.Equal(loopway == "Yoyo" ? LoopType.Yoyo : LoopType.Restart, scale.loopway);
        var xs = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            _s.Tick(1, 0.25f);
            xs.Add(go.transform.localScale.X);
        }
        Assert.Equal(seen, xs, (a, b) => MathF.Abs(a - b) < 1e-4f);
    }

    [Fact]
    public void Defaults_are_the_designers_starting_point()
    {
        // The components are added in code, so no template value can cover up a default.
        var go = new GameObject("defaults", rect: true);
        var color = go.AddComponent<TweenColor>();
        var position = go.AddComponent<TweenPosition>();
        var rotate = go.AddComponent<TweenRotate>();
        var scale = go.AddComponent<TweenScale>();
        var pulse = go.AddComponent<UGUIDoScale>();
        Assert.Equal((1, LoopType.Restart, 1f, 0f, (AnimationCurve?)null), (color.loops, color.loopway, color.duration, color.delay, color.curve));
        Assert.Equal((Color.white, Color.white), (color.startValue, color.endValue));
        Assert.Equal((Vector3.Zero, Vector3.Zero, 0), (position.startValue, position.endValue, position.onFinishOb.Count));
        Assert.Equal((Vector3.Zero, RotateMode.Fast), (rotate.endValue, rotate.rotateDirection));
        Assert.Equal((Vector3.One, Vector3.One), (scale.startValue, scale.endValue));
        Assert.Equal((Vector3.One, new Vector3(1.2f, 1.2f, 1f), 0.3f, 0.1f, 0.3f),
            (pulse.m_from, pulse.m_to, pulse.m_scaleTime, pulse.m_duration, pulse.m_waitTime));
    }

    [Fact]
    public void A_colour_tween_without_an_image_or_a_group_builds_nothing_and_ignores_the_scripts()
    {
        var go = _s.Instantiate(Template("""{ "type": "TweenColor", "startValue": [1, 0, 0, 1], "endValue": [0, 0, 1, 0] }"""));
        var color = go.GetComponent<TweenColor>()!;
        _s.Lua["tc"] = color;
        _s.Tick();
        _s.Run("""
            calls = 0
            tc:PlayForaward(function() calls = calls + 1 end)
            tc:PlayBackAnim(function() calls = calls + 1 end)
            """);
        _s.Tick(20);
        // Enabling the object again is another chance to start a pass, and it must not build a
        // tween either.
        go.SetActive(false);
        go.SetActive(true);
        _s.Tick(20);
        Assert.Null(color.tw);
        Assert.Equal(0, _s.World.Tweens.playingCount);
        Assert.Equal(0.0, _s.Get("calls"));
    }

    [Fact]
    public void A_colour_tween_fades_the_image_or_else_the_group_and_a_replay_with_both_keeps_the_group_tween()
    {
        var go = _s.Instantiate(Template("""{ "type": "TweenColor", "startValue": [1, 0, 0, 1], "endValue": [0, 0, 1, 0.5], "duration": 0.5 }""",
            """{ "name": "Faded", "rect": true, "components": [ { "type": "CanvasGroup" }, { "type": "TweenColor", "startValue": [1, 1, 1, 0], "duration": 0.5 } ] }"""));
        // Added after instantiation but before the first tick, which is early enough for the
        // component's own first pass to find the image.
        var image = go.AddComponent<Image>();
        var group = go.AddComponent<CanvasGroup>();
        var faded = go.transform.Find("Faded")!.GetComponent<CanvasGroup>()!;
        // A step this short starts the pass but leaves the values close to where they begin.
        _s.Tick(1, 0.01f);
        Assert.Equal(1f, group.alpha);
        Assert.True(image.color.r > 0.9f, "the image starts from the start colour");
        Assert.True(faded.alpha < 0.1f, "the group starts from the start colour's alpha");
        _s.Tick(3, 0.25f);
        Assert.Equal(new Color(0, 0, 1, 0.5f), image.color);
        // The first pass took the image alone and left the group on the same object untouched. The
        // child has no image, so its group faded in, up to the alpha of the default white end
        // value.
        Assert.Equal((1f, 1f), (group.alpha, faded.alpha));

        var tc = go.GetComponent<TweenColor>()!;
        tc.PlayForaward(null);
        // With both present a replay starts two tweens, one for the image and one for the group,
        // but tw keeps only the group's.
        Assert.Equal(2, _s.World.Tweens.playingCount);
        Assert.Same(group, tc.tw!.target);
        _s.Tick(3, 0.25f);
        Assert.Equal((new Color(0, 0, 1, 0.5f), 0.5f), (image.color, group.alpha));

        tc.PlayBackAnim(null);
        Assert.Same(group, tc.tw!.target);
        _s.Tick(3, 0.25f);
        Assert.Equal((new Color(1, 0, 0, 1), 1f), (image.color, group.alpha));
    }

    [Fact]
    public void A_copy_of_a_playing_component_plays_its_own_pass_once()
    {
        var go = _s.Instantiate(Template("""{ "type": "TweenColor", "startValue": [1, 0, 0, 1], "duration": 1 }""",
            """{ "name": "Icon", "rect": true, "components": [ { "type": "Image" } ] }"""));
        go.AddComponent<Image>();
        _s.Tick(1, 0.25f);
        var copy = GameObject.Instantiate(go);
        _s.Tick(1, 0.25f);
        // One tween for each object: a copy that shared the source's tween would give 1, and one
        // that started twice would give 3.
        Assert.Equal(2, _s.World.Tweens.playingCount);
        Assert.NotSame(go.GetComponent<TweenColor>()!.tw, copy.GetComponent<TweenColor>()!.tw);
        // The copied reference must lead to the copy's own image, neither the source's nor the one
        // on the child.
        Assert.Same(copy.GetComponent<Image>(), copy.GetComponent<TweenColor>()!.img);
    }

    [Fact]
    public void Replaying_forward_mid_pass_ends_the_running_pass_then_starts_a_fresh_one_from_the_end_value()
    {
        var go = _s.Instantiate(Template("""
            { "type": "TweenPosition", "duration": 1, "startValue": [0, 0, 0], "endValue": [100, 0, 0],
              "onFinishOb": [ { "ref": "Panel/Badge" } ] }
            """, """{ "name": "Badge", "components": [ { "type": "CanvasGroup" } ] }"""));
        var badge = go.transform.Find("Badge")!.gameObject;
        var shown = 0;
        var tp = go.GetComponent<TweenPosition>()!;
        _s.Lua["tp"] = tp;
        _s.Tick(2, 0.25f);
        // An object listed in onFinishOb is hidden while the pass runs and shown when it ends.
        Assert.False(badge.activeSelf);
        Assert.InRange(go.transform.localPosition.X, 1, 99);

        var running = tp.tw!;
        // Counts only if the badge is visible at the moment the old tween is killed. A count of 1
        // therefore proves that the old pass finished, showing the badge, before the new one hid
        // it again.
        running.OnKill(() => shown += badge.activeSelf ? 1 : 0);
        _s.Run("calls = 0 tp:PlayForaward(function() calls = calls + 1 end)");
        Assert.Equal(1, shown);
        Assert.Equal(100f, go.transform.localPosition.X);
        Assert.False(badge.activeSelf);
        Assert.NotSame(running, tp.tw);

        // The fresh pass goes from the end value to the end value, so X stays at 100 throughout.
        // Five steps make 1.25 seconds, enough for the one-second pass to finish and run the
        // callback.
        for (int i = 0; i < 5; i++)
        {
            _s.Tick(1, 0.25f);
            Assert.Equal(100f, go.transform.localPosition.X, 3);
        }
        Assert.Equal(1.0, _s.Get("calls"));
        // The script callback took the place of showing the objects again.
        Assert.False(badge.activeSelf);

        // Without a callback the pass falls back to showing the listed objects when it ends.
        _s.Run("tp:PlayForaward(nil)");
        _s.Tick(5, 0.25f);
        Assert.True(badge.activeSelf);
    }

    [Fact]
    public void Disabling_mid_pass_completes_the_pass_and_calls_the_script_callback_once()
    {
        var go = _s.Instantiate(Template("""{ "type": "TweenScale", "duration": 1, "startValue": [0, 0, 0], "endValue": [2, 2, 2] }"""));
        _s.Lua["ts"] = go.GetComponent<TweenScale>();
        _s.Tick(1, 0.25f);
        _s.Run("calls = 0 ts:PlayForaward(function() calls = calls + 1 end)");
        _s.Tick(1, 0.25f);
        // Completes the running pass inside this call: the callback has run and the scale is 2
        // before another tick. A pass that was already over when the object is disabled leaves a
        // scale of 1 instead, as the rest value test shows.
        go.SetActive(false);
        Assert.Equal(1.0, _s.Get("calls"));
        Assert.Equal(new Vector3(2), go.transform.localScale);
        _s.Tick(8, 0.25f);
        // Enabling starts a new pass, which shows the start value at once. The script callback
        // belonged to the earlier pass, so the count stays at 1 when this one ends.
        go.SetActive(true);
        Assert.Equal(Vector3.Zero, go.transform.localScale);
        _s.Tick(8, 0.25f);
        Assert.Equal(1.0, _s.Get("calls"));
        Assert.Equal(new Vector3(2), go.transform.localScale);
    }

    [Fact]
    public void A_backward_pass_returns_to_the_start_value_without_the_delay_and_calls_the_script_back()
    {
        var go = _s.Instantiate(Template("""
            { "type": "TweenRotate", "duration": 0.5, "delay": 1, "startValue": [0, 0, 10], "endValue": [0, 0, 90] }
            """));
        _s.Lua["tr"] = go.GetComponent<TweenRotate>();
        _s.Tick(1, 0.25f);
        // The start value is applied before the delay is over, so the object does not wait at its
        // old angle.
        Assert.Equal(10f, go.transform.localEulerAngles.Z, 3);
        _s.Tick(6, 0.25f);
        Assert.Equal(90f, go.transform.localEulerAngles.Z, 3);

        _s.Run("done = false tr:PlayBackAnim(function() done = true end)");
        // With the one-second delay the angle would still be 90 here; instead the pass is already
        // under way, and it ends after 0.5 seconds.
        _s.Tick(1, 0.25f);
        Assert.InRange(go.transform.localEulerAngles.Z, 11, 89);
        _s.Tick(1, 0.25f);
        Assert.Equal((10f, true), (MathF.Round(go.transform.localEulerAngles.Z, 3), (bool)_s.Get("done")!));
    }

    /// <summary>
    /// Scale, rotation and colour return to a neutral value whatever the template's start and end
    /// values are, while position keeps its end value of 30.
    /// </summary>
    [Theory]
    [InlineData("TweenScale", "[0.5, 0.5, 0.5]", "[2, 2, 2]", "scale 1")]
    [InlineData("TweenRotate", "[0, 0, 10]", "[0, 0, 90]", "rotation 0")]
    [InlineData("TweenPosition", "[0, 0, 0]", "[30, 0, 0]", "position 30")]
    [InlineData("TweenColor", "[1, 0, 0, 1]", "[0, 0, 1, 0.5]", "colour white")]
    public void A_disabled_object_shows_the_components_rest_value(string type, string start, string end, string expected)
    {
        var go = _s.Instantiate(Template($$"""{ "type": "{{type}}", "duration": 0.25, "startValue": {{start}}, "endValue": {{end}} }"""));
        // Only the colour tween needs an image; without one or a group it would build nothing to
        // reset.
        var image = type == "TweenColor" ? go.AddComponent<Image>() : null;
        _s.Tick(2, 0.25f);
        go.SetActive(false);
        var t = go.transform;
        string seen = expected.Split(' ')[0] switch
        {
            "scale" => "scale " + t.localScale.X,
            "rotation" => "rotation " + MathF.Round(t.localEulerAngles.Z, 3),
            "position" => "position " + t.localPosition.X,
            _ => image!.color == Color.white ? "colour white" : "colour " + image.color,
        };
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_pulse_grows_holds_shrinks_waits_and_hiding_it_leaves_scale_one()
    {
        var go = _s.Instantiate(Template("""{ "type": "UGUIDoScale", "m_from": [0.5, 0.5, 1], "m_to": [2, 2, 1], "m_scaleTime": 0.25, "m_duration": 0.25, "m_waitTime": 0.25 }"""));
        var pulse = go.GetComponent<UGUIDoScale>()!;
        var xs = new List<float>();
        // Each step covers one quarter-second stage, so the samples are the values at the end of
        // growing, holding, shrinking, waiting and growing again.
        for (int i = 0; i < 5; i++)
        {
            _s.Tick(1, 0.25f);
            xs.Add(go.transform.localScale.X);
        }
        // Scale one at first, then m_to, held, m_from, waited, m_to again.
        Assert.Equal(new[] { 2f, 2f, 0.5f, 0.5f, 2f }, xs, (a, b) => MathF.Abs(a - b) < 1e-4f);

        _s.Lua["pulse"] = pulse;
        // Moves 0.1 s into the second hold, so that hiding interrupts the cycle between two
        // stages. The four ticks after it would run a full cycle if the pulse were still playing.
        _s.Tick(1, 0.1f);
        _s.Run("pulse:ShowAnim(false)");
        _s.Tick(4, 0.25f);
        Assert.Equal(Vector3.One, go.transform.localScale);
        _s.Run("pulse:ShowAnim(true)");
        // Paused in the hold at m_to, it plays on into the shrink.
        _s.Tick(1, 0.25f);
        Assert.NotEqual(Vector3.One, go.transform.localScale);

        _s.Run("pulse:updateInfo(Vector3.New(1, 1, 1), Vector3.New(3, 3, 1), 0.5, 0, 0)");
        Assert.Equal((Vector3.One, new Vector3(3, 3, 1), 0.5f), (go.transform.localScale, pulse.m_to, pulse.m_scaleTime));
        // The scale jumps to the new start at once, and a count of 1 shows that the new pulse
        // replaced the old one instead of running beside it.
        Assert.Equal(1, _s.World.Tweens.playingCount);
        _s.Tick(2, 0.25f);
        Assert.Equal(3f, go.transform.localScale.X, 4);
    }
}
