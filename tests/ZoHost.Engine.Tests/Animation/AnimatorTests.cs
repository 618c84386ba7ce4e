/*
 * Plays animations in a World that is ticked by hand and checks the values they write into
 * objects. Controllers are parsed from short JSON texts, mostly wrapped by OneClip, attached by
 * Animated and moved on in equal steps by Run. The first tick after attaching shows time zero
 * without advancing, so the tests tick once and count clip time from there. EventRecorder and
 * PlacementProbe note what reaches a component and when, and the log capture collects the warnings
 * that tests look for.
 */
using System.Numerics;
using System.Text;

namespace ZoHost.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = EngineLog.Capture();

    /// <summary>
    /// Closes in the reverse order of the field initializers: the capture was opened after the
    /// world.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The sprites function turns the asset reference of a sprite key into a sprite; controllers
    /// without sprite tracks leave it null.
    /// </summary>
    private static RuntimeAnimatorController Controller(string json, Func<AssetReference, Sprite?>? sprites = null) =>
        RuntimeAnimatorController.Parse("ctl", Encoding.UTF8.GetBytes(json), "ctl.anim.json", "b", sprites);

    /// <summary>
    /// Names no default state, so the first clip, "main", plays; the empty "other" is there for
    /// tests that switch. The length is written with the invariant culture because a decimal comma,
    /// 0,4 for 0.4, would break the JSON.
    /// </summary>
    private static string OneClip(string tracks, float length = 1, bool loop = false, string events = "[]") =>
        "{ \"clips\": [ { \"name\": \"main\", \"length\": " + length.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        ", \"loop\": " + (loop ? "true" : "false") + ", \"tracks\": [ " + tracks + " ], \"events\": " + events + " }," +
        " { \"name\": \"other\", \"length\": 1, \"tracks\": [] } ] }";

    private Animator Animated(GameObject go, RuntimeAnimatorController ctl)
    {
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = ctl;
        return a;
    }

    /// <summary>
    /// Rounds before the cast, since a float quotient can land just below a whole number and would
    /// lose a tick: Run(2.5f) must give 25 ticks, not 24.
    /// </summary>
    private void Run(float seconds, float step = 0.1f)
    {
        for (int i = 0; i < (int)Math.Round(seconds / step); i++) _world.Tick(step);
    }

    /// <summary>
    /// Worked values: in the second row 0.75 is halfway down from 10 to 0, so 5. With authored
    /// tangents a key is time, value, slope in, slope out; at half time the ends give 5 and the
    /// slope of 20 adds 20 * 0.125 = 2.5, so 7.5. A constant track holds the last key reached, 10
    /// at 0.9 and 0 at 0.4. Before its first key a track shows that key's value, 4.
    /// </summary>
    [Theory]
    [InlineData("[[0, 0], [1, 10]]", "linear", 0.3f, 3f)]
    [InlineData("[[0, 0], [0.5, 10], [1, 0]]", "linear", 0.75f, 5f)]
    // Flat tangents ease in and out of every key: a quarter of the way gives 0.15625 of the rise.
    [InlineData("[[0, 0], [1, 10]]", "smooth", 0.25f, 1.5625f)]
    [InlineData("[[0, 0], [1, 10]]", "smooth", 0.5f, 5f)]
    // Authored tangents: leaving at slope 20 and arriving flat overshoots the straight line.
    [InlineData("[[0, 0, 0, 20], [1, 10, 0, 0]]", "linear", 0.5f, 7.5f)]
    [InlineData("[[0, 0], [0.5, 10], [1, 20]]", "constant", 0.9f, 10f)]
    [InlineData("[[0, 0], [0.5, 10], [1, 20]]", "constant", 0.4f, 0f)]
    [InlineData("[[0.5, 4], [1, 8]]", "linear", 0.2f, 4f)]
    public void Keys_are_interpolated_along_their_curve(string keys, string interpolation, float at, float expected)
    {
        var go = new GameObject("Hero");
        Animated(go, Controller(OneClip($$"""{ "property": "localPosition.x", "keys": {{keys}}, "interpolation": "{{interpolation}}" }""")));
        _world.Tick(0.1f); // the first pass shows the start
        // Ten equal steps bring the clip to the wanted time; the comparison to three decimals
        // absorbs the rounding of their sum.
        Run(at, at / 10);
        Assert.Equal(expected, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void Tracks_animate_the_values_of_the_object_and_its_children_by_path()
    {
        var root = new GameObject("Hero", rect: true);
        var body = new GameObject("Body", rect: true);
        body.transform.SetParent(root.transform, false);
        var image = body.AddComponent<Image>();
        var cape = new GameObject("Cape");
        cape.transform.SetParent(body.transform, false);
        root.AddComponent<CanvasGroup>();
        // A path is relative to the animator's object, with slashes between names, and a track
        // without one works on that object itself.
        Animated(root, Controller(OneClip("""
            { "property": "alpha", "keys": [[0, 0], [1, 1]] },
            { "property": "localScale.x", "keys": [[0, 1], [1, 3]] },
            { "property": "localScale.y", "keys": [[0, 1], [1, 2]] },
            { "path": "Body", "property": "anchoredPosition.y", "keys": [[0, 0], [1, 50]] },
            { "path": "Body", "property": "color.a", "keys": [[0, 1], [1, 0]] },
            { "path": "Body", "property": "color.r", "keys": [[0, 1], [1, 0.5]] },
            { "path": "Body", "property": "localEulerAngles.z", "keys": [[0, 0], [1, 90]] },
            { "path": "Body/Cape", "property": "active", "keys": [[0, 1], [0.5, 0]] }
            """)));
        _world.Tick(0.1f);
        // Half of the clip puts the linear tracks midway: scale x goes from 1 to 3 and shows 2,
        // red goes from 1 to 0.5 and shows 0.75. Parts with no track, such as scale z, green and
        // blue, keep their 1. The "active" key at 0.5 has just been reached, so the cape is off.
        Run(0.5f);

        Assert.Equal(0.5f, root.GetComponent<CanvasGroup>()!.alpha, 4);
        Assert.Equal(new Vector3(2f, 1.5f, 1f), root.transform.localScale);
        Assert.Equal(25f, ((RectTransform)body.transform).anchoredPosition.Y, 3);
        Assert.Equal(new Color(0.75f, 1, 1, 0.5f), image.color);
        Assert.Equal(45f, body.transform.localEulerAngles.Z, 2);
        Assert.False(cape.activeSelf);
    }

    [Fact]
    public void A_track_whose_object_or_component_is_missing_is_left_out_with_a_warning_naming_it()
    {
        // A bare object: it has no child "Arm" and no graphic to colour, so two of the three
        // tracks have nothing to work on.
        var go = new GameObject("Hero");
        Animated(go, Controller(OneClip("""
            { "path": "Arm", "property": "localPosition.x", "keys": [[0, 1]] },
            { "property": "color.a", "keys": [[0, 0.5]] },
            { "property": "localPosition.y", "keys": [[0, 7]] }
            """)));
        _world.Tick(0.1f);
        // The usable track still runs, so one bad track does not take down the clip.
        Assert.Equal(7f, go.transform.localPosition.Y);
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("'Hero'") && m.Contains("\"Arm\"") && m.Contains("localPosition.x"));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("color.a") && m.Contains("no graphic"));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(50)]
    [InlineData(30)]
    public void Sprite_frames_change_on_the_frame_whose_time_reaches_their_key(int framesPerSecond)
    {
        var texture = new Texture2D(4, 4) { name = "sheet" };
        // Four separate sprites on one texture, told apart by reference when IndexOf looks up the
        // one shown.
        var frames = Enumerable.Range(0, 4).Select(i => Sprite.Create(texture, new Rect(i, 0, 1, 1), Vector2.Zero)).ToArray();
        var go = new GameObject("Hero", rect: true);
        var image = go.AddComponent<Image>();
        Animated(go, Controller(OneClip("""{ "property": "sprite", "keys": [[0, "f0"], [0.1, "f1"], [0.2, "f2"], [0.3, "f3"]] }""", length: 0.4f, loop: true),
            r => frames[int.Parse(r.asset[1..])]));

        // Frame steps as the player's fast runs give them: their sums fall a hair short of or beyond each key.
        var shown = new List<int>();
        for (int frame = 0; frame < 2 * framesPerSecond; frame++)
        {
            // The value is noted after the tick, and the first tick shows time zero, so entry f
            // stands for the clip time f / framesPerSecond.
            _world.Tick(1f / framesPerSecond);
            shown.Add(Array.IndexOf(frames, image.sprite));
        }
        // Keys are 0.1 s apart, which is 6, 5 or 3 frames at the three rates. At 60, frames 0 to 5
        // show f0, frame 6 shows f1, and frame 24 wraps to f0 because 24 / 6 % 4 is 0. A further
        // rate has to be a multiple of 10.
        int perFrame = framesPerSecond / 10;
        var expected = Enumerable.Range(0, 2 * framesPerSecond).Select(f => f / perFrame % 4).ToList();
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void A_looping_state_counts_its_runs_and_one_that_does_not_loop_holds_its_end_then_leaves_the_value_alone()
    {
        var looping = new GameObject("Loop");
        var once = new GameObject("Once");
        var a = Animated(looping, Controller(OneClip("""{ "property": "localPosition.x", "keys": [[0, 0], [1, 10]] }""", loop: true)));
        var b = Animated(once, Controller(OneClip("""{ "property": "localPosition.x", "keys": [[0, 0], [1, 10]] }""")));
        _world.Tick(0.1f);
        // Two and a half runs of a one-second clip: the loop is halfway through its third run, so
        // x is 5 and loopCount 2, while normalizedTime keeps counting to 2.5 and does not wrap.
        Run(2.5f);

        Assert.Equal(5f, looping.transform.localPosition.X, 3);
        Assert.Equal(2, a.loopCount);
        Assert.Equal(2.5f, a.normalizedTime, 3);
        Assert.True(a.isPlaying);
        Assert.Equal("main", a.currentStateName);

        Assert.Equal(10f, once.transform.localPosition.X);
        Assert.False(b.isPlaying);
        Assert.Equal(0, b.loopCount);
        // Moves the object by hand after the clip has ended; if the animator went on writing its
        // end value, x would return to 10.
        once.transform.localPosition = new Vector3(-1, 0, 0);
        Run(0.5f);
        Assert.Equal(-1f, once.transform.localPosition.X);
    }

    [Fact]
    public void Play_moves_to_a_state_restarts_only_when_given_a_time_and_speed_scales_time()
    {
        var go = new GameObject("Hero");
        // Both clips climb 10 units a second, but walk starts at 100, so x alone tells which state
        // plays and at what time. Walk is the default although idle comes first.
        var a = Animated(go, Controller("""
            { "defaultState": "walk", "clips": [
              { "name": "idle", "loop": true, "tracks": [ { "property": "localPosition.x", "keys": [[0, 0], [2, 20]] } ] },
              { "name": "walk", "loop": true, "tracks": [ { "property": "localPosition.x", "keys": [[0, 100], [2, 120]] } ] } ] }
            """));
        _world.Tick(0.1f);
        Assert.Equal("walk", a.currentStateName);
        Run(0.5f);
        // Playing the current state without a time lets it run on: 0.5 s and the next tick make
        // 0.6 s, so x is 106. A restart would fall back to about 100.
        a.Play("walk");
        _world.Tick(0.1f);
        Assert.Equal(106f, go.transform.localPosition.X, 3);

        // The time is a fraction of the clip: 0.5 of 2 s is 1 s, where x is 10. The tick that
        // follows shows this point without moving past it.
        a.Play("idle", 0, 0.5f);
        _world.Tick(0.1f);
        Assert.Equal("idle", a.currentStateName);
        Assert.Equal(10f, go.transform.localPosition.X, 3);

        // At double speed a tick of 0.1 s moves the clip by 0.2 s, from 10 to 12.
        a.speed = 2;
        _world.Tick(0.1f);
        Assert.Equal(12f, go.transform.localPosition.X, 3);

        // An unknown state and an unknown layer each leave a warning, and the current state plays
        // on.
        a.Play("run");
        a.Play("idle", 3);
        _world.Tick(0.1f);
        Assert.Equal("idle", a.currentStateName);
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("no state \"run\"") && m.Contains("idle, walk"));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("no layer 3"));
    }

    [Fact]
    public void Events_call_the_named_function_of_the_objects_components_with_their_parameter_as_time_reaches_them()
    {
        var go = new GameObject("Hero");
        var rec = go.AddComponent<EventRecorder>();
        Animated(go, Controller(OneClip("""{ "property": "localPosition.x", "keys": [[0, 0], [1, 1]] }""", loop: true, events: """
            [ { "time": 0, "function": "Step", "parameter": "left" }, { "time": 0.5, "function": "Hit", "parameter": 2.5 },
              { "time": 0.5, "function": "Nobody" }, { "time": 1, "function": "Done" } ]
            """)));
        _world.Tick(0.1f);
        // Quarter-second steps add up exactly in binary, so the events at 0.5 and 1 fall right on
        // a tick.
        Run(1.5f, 0.25f);
        // At time 1 the end of the first run and the start of the second meet in one tick, and
        // Done comes before Step. The recorded times do not wrap, so the second Hit reads 1.5.
        // "Nobody" has no method to call: it warns and the events after it still fire.
        Assert.Equal(new[] { "Step left @0", "Hit 2.5 @0.5", "Done @1", "Step left @1", "Hit 2.5 @1.5" }, rec.calls);
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("Nobody") && m.Contains("'Hero'"));
    }

    [Fact]
    public void An_event_that_changes_the_state_stops_the_events_of_the_old_one()
    {
        var go = new GameObject("Hero");
        var rec = go.AddComponent<EventRecorder>();
        // Both events are due at 0.5. Switch comes first and plays "other", so Done must be
        // dropped; Switch writes nothing down, which leaves the recorder empty.
        var a = Animated(go, Controller(OneClip("", events: """
            [ { "time": 0.5, "function": "Switch" }, { "time": 0.5, "function": "Done" } ]
            """)));
        _world.Tick(0.1f);
        Run(1);
        Assert.Equal("other", a.currentStateName);
        Assert.Empty(rec.calls);
    }

    [Fact]
    public void Animators_run_after_the_updates_and_before_the_late_updates()
    {
        var go = new GameObject("Hero");
        var order = go.AddComponent<PlacementProbe>();
        Animated(go, Controller(OneClip("""{ "property": "localPosition.x", "keys": [[0, 5]] }""")));
        _world.Tick(0.1f);
        // The probe sets x to 99 in Update and the animator then writes 5, which LateUpdate reads.
        // Any other order would change one of the two numbers.
        Assert.Equal((99f, 5f), (order.inUpdate, order.inLateUpdate));
    }

    [Fact]
    public void A_template_copy_plays_its_own_animator_and_a_disabled_one_stands_still()
    {
        var ctl = Controller(OneClip("""{ "property": "localPosition.x", "keys": [[0, 0], [1, 10]] }""", loop: true));
        // The resolver returns the same controller whatever the reference says. The speed of 0.5
        // has to survive the copying: one second of ticks then moves the clip by half a second, to
        // x = 5.
        var template = ObjectFile.Parse("""{ "name": "Hero", "components": [ { "type": "Animator", "controller": {"bundle": "b", "asset": "ctl"}, "speed": 0.5 } ] }""",
            "Hero.json", (_, _) => ctl)[0];
        var one = GameObject.Instantiate(template);
        var two = GameObject.Instantiate(template);
        _world.Tick(0.1f);
        // Switched off after the first tick, so this copy has shown its start and stays at 0.
        two.GetComponent<Animator>()!.enabled = false;
        Run(1);
        Assert.Equal(5f, one.transform.localPosition.X, 3);
        Assert.Equal(0f, two.transform.localPosition.X);
        Assert.Equal(0f, template.transform.localPosition.X);
        // Counts the one enabled copy; neither the disabled animator nor the template, which is
        // not in the scene, is in the world's list.
        Assert.Equal(1, _world.Animators.count);
    }

    [Fact]
    public void The_single_clip_animation_plays_its_default_clip_by_itself_and_stops_at_its_end()
    {
        var ctl = Controller(OneClip("""{ "property": "localScale.x", "keys": [[0, 1], [1, 3]] }"""));
        var go = new GameObject("Spark");
        // The object is off while it is set up, so the component first becomes active with its
        // clips in place and starts the default clip, before any tick.
        go.SetActive(false);
        // Needs the Engine prefix: inside this namespace plain Animation means the namespace
        // itself.
        var anim = go.AddComponent<Engine.Animation>();
        anim.clips = ctl;
        go.SetActive(true);
        Assert.True(anim.IsPlaying("main"));
        _world.Tick(0.1f);
        Run(1);
        Assert.Equal(3f, go.transform.localScale.X);
        Assert.False(anim.isPlaying);
        // An unknown clip is answered with false, not an exception.
        Assert.False(anim.Play("missing"));
        Assert.True(anim.Play("other"));
        Assert.True(anim.IsPlaying("other"));
    }
}
