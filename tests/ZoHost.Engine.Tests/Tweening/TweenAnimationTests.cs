/*
 * Drives the tween component the way content does: an object file is parsed from JSON text, its
 * first object is cloned, and the world is ticked so that the component builds its tween on the
 * first frame. Make does the parsing and cloning, and Run ticks and samples one number per frame.
 * Tests then steer the component through its play, pause and restart methods, or check what it
 * reports when its fields can't be used.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.Tweening;

/// <summary>The tween set up on a template: built on the first frame, played, paused and restarted.</summary>
public sealed class TweenAnimationTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private GameObject Make(string fields, string extra = "")
    {
        // The extra text goes in right behind the first component, so it must bring its own
        // leading comma, as the fade test does.
        var template = ObjectFile.Parse($$"""
            { "name": "Box", "rect": true, "components": [ { "type": "TweenAnimation", {{fields}} } {{extra}} ] }
            """, "Box.json")[0];
        return GameObject.Instantiate(template);
    }

    private float[] Run(GameObject go, int frames, Func<Transform, float> read)
    {
        var seen = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            _world.Tick(0.25f);
            // Rounded to three places, so that the arrays can be compared exactly in spite of
            // float error.
            seen[i] = MathF.Round(read(go.transform), 3);
        }
        return seen;
    }

    private static float X(Transform t) => t.localPosition.X;

    [Fact]
    public void It_plays_on_the_first_frame_with_its_delay_ease_and_loops()
    {
        var go = Make("""
            "animationType": "LocalMove", "endValueV3": [100, 0, 0], "duration": 0.5, "delay": 0.25,
            "easeType": "Linear", "loops": 2, "loopType": "Yoyo"
            """);
        // The first frame uses up the delay, the next two go out, two more come back, and the last
        // shows that the object stays put.
        Assert.Equal(new[] { 0f, 50f, 100f, 50f, 0f, 0f }, Run(go, 6, X));
        Assert.False(go.GetComponent<TweenAnimation>()!.tween!.IsActive());
    }

    [Fact]
    public void Without_auto_play_it_waits_for_play_and_pause_holds_it()
    {
        var go = Make(""" "animationType": "LocalMove", "endValueV3": [100, 0, 0], "easeType": "Linear", "autoPlay": false """);
        var anim = go.GetComponent<TweenAnimation>()!;
        // With auto-play off the object doesn't move, however many frames pass. No duration is
        // given here, and the steps of 25 that follow show that 1 s is used.
        Assert.Equal(new[] { 0f, 0f }, Run(go, 2, X));
        anim.DOPlay();
        Assert.Equal(new[] { 25f, 50f }, Run(go, 2, X));
        anim.DOPause();
        Assert.Equal(new[] { 50f, 50f }, Run(go, 2, X));
        anim.DOPlay();
        Assert.Equal(new[] { 75f, 100f }, Run(go, 2, X));
    }

    [Fact]
    public void A_restart_goes_back_to_the_first_start_value_or_on_from_the_current_one_with_a_changed_duration()
    {
        var go = Make(""" "animationType": "LocalMove", "endValueV3": [100, 0, 0], "easeType": "Linear" """);
        // Set before the first frame, so the tween, built on that frame, starts from 20 and moves
        // 20 per frame towards 100.
        go.transform.localPosition = new Vector3(20, 0, 0);
        var anim = go.GetComponent<TweenAnimation>()!;
        Assert.Equal(new[] { 40f, 60f }, Run(go, 2, X));
        anim.DORestart();
        // The object is put back in the call itself, before any tick.
        Assert.Equal(20f, go.transform.localPosition.X);
        Assert.Equal(new[] { 40f }, Run(go, 1, X));
        anim.duration = 0.5f;
        // From the current 40, the remaining 60 take the new 0.5 s: 70, then 100. The changed
        // duration needs the tween to be built anew.
        anim.DORestart(fromHere: true);
        Assert.Equal(new[] { 70f, 100f, 100f }, Run(go, 3, X));
        // Once killed, play builds it again from where the object is.
        anim.DOPlay();
        Assert.Equal(new[] { 100f }, Run(go, 1, X));
    }

    [Fact]
    public void A_custom_curve_eases_it_and_is_written_back_as_its_keys()
    {
        var go = Make(""" "animationType": "Scale", "endValueV3": [3, 3, 3], "easeType": "Custom", "easeCurve": [[0, 0], [0.5, 1, 0, 0], [1, 1]] """);
        var anim = go.GetComponent<TweenAnimation>()!;
        Assert.Equal(3, anim.easeCurve!.keys.Count);
        // The scale goes from 1 to 3. At 0.25 s the curve is halfway up to its key at 0.5, giving
        // 1 + 2 * 0.5 = 2; from that key on it stays at 1, so the scale holds at 3 before the
        // tween's time is over.
        Assert.Equal(new[] { 2f, 3f, 3f }, Run(go, 3, t => t.localScale.X));
        // Writes the object and parses the text again, so keys with and without tangents must both
        // survive the round trip.
        var written = ObjectFile.Write(new[] { go });
        var again = ObjectFile.Parse(written, "again.json")[0].GetComponent<TweenAnimation>()!;
        Assert.Equal(anim.easeCurve.keys, again.easeCurve!.keys);
    }

    [Theory]
    [InlineData("""{ "type": "CanvasGroup" }""", true)]
    [InlineData("""{ "type": "Image" }""", false)]
    public void A_fade_tweens_the_graphic_or_else_the_canvas_group(string target, bool group)
    {
        var go = Make(""" "animationType": "Fade", "endValueFloat": 0.25, "duration": 0.25 """, ", " + target);
        // The fade lasts a single frame; the second tick shows that the value stays once the tween
        // is over.
        _world.Tick(0.25f);
        _world.Tick(0.25f);
        float alpha = group ? go.GetComponent<CanvasGroup>()!.alpha : go.GetComponent<Image>()!.color.a;
        Assert.Equal(0.25f, alpha, 4);
    }

    [Fact]
    public void Without_the_property_it_warns_and_tweens_nothing()
    {
        using var log = EngineLog.Capture();
        var go = Make(""" "animationType": "Color", "endValueColor": [1, 0, 0, 1] """);
        _world.Tick(0.25f);
        Assert.Null(go.GetComponent<TweenAnimation>()!.tween);
        // The object has a RectTransform but nothing with a color. The name in the message is that
        // of the clone, not of the template.
        Assert.Contains("TweenAnimation on 'Box(Clone)': a Color animation needs a graphic on the object; nothing is tweened", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_bad_curve_key_is_reported_with_its_place()
    {
        // The second key has three numbers, neither time and value alone nor both tangents too.
        // Its place in the message counts from 0.
        var e = Assert.Throws<ContentException>(() => Make(""" "easeCurve": [[0, 0], [1, 1, 0]] """));
        Assert.Contains("easeCurve[1]", e.Message);
        Assert.Contains("a curve key needs 2 or 4 numbers", e.Message);
    }
}
