/*
 * Drives a template's TweenAnimation from scripts through the TweenAnimationUtil beside it and
 * reads the object's local X after each call. The first test is one continuous timeline, so each
 * expected position depends on the calls and ticks before it. The second leaves the animation out
 * and expects script errors.
 */
using ZoHost.Engine;
using ZoHost.Tests.Scripting;

namespace ZoHost.Tests.Widgets;

/// <summary>Scripts driving a template's tween animation through TweenAnimationUtil.</summary>
public sealed class TweenAnimationUtilTests : IDisposable
{
    private readonly ScriptedWorld _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Rounds to three decimals so that the tests can compare positions for equality.
    /// </summary>
    private float X(GameObject go) => MathF.Round(go.transform.localPosition.X, 3);

    [Fact]
    public void Scripts_pause_play_restart_and_stretch_the_animation()
    {
        var go = _s.Instantiate("""
            { "name": "Arrow", "rect": true, "components": [
              { "type": "TweenAnimation", "animationType": "LocalMove", "endValueV3": [100, 0, 0], "easeType": "Linear" },
              { "type": "TweenAnimationUtil" } ] }
            """);
        _s.Lua["util"] = go.GetComponent<TweenAnimationUtil>();
        _s.Tick(2, 0.25f);
        Assert.Equal(50f, X(go));

        _s.Run("util:DOPause()");
        _s.Tick(2, 0.25f);
        Assert.Equal(50f, X(go));
        _s.Run("util:DOPlay()");
        _s.Tick(1, 0.25f);
        Assert.Equal(75f, X(go));

        _s.Run("util:DORest(false)");
        Assert.Equal(0f, X(go));
        _s.Tick(1, 0.25f);
        Assert.Equal(25f, X(go));
        // With true the pass restarts from where the object stands, not from 0: a quarter of the
        // remaining 75 added to 25 gives 43.75.
        _s.Run("util:DORest(true)");
        _s.Tick(1, 0.25f);
        Assert.Equal(43.75f, X(go));

        // The new duration also starts from the current position: 0.25 of 0.5 seconds covers half
        // of the remaining 56.25, giving 71.875.
        _s.Run("util:putTempDuration(0.5)");
        Assert.Equal(0.5, _s.Get("util:loadTempDuration()"));
        _s.Tick(1, 0.25f);
        Assert.Equal(71.875f, X(go));
        _s.Tick(1, 0.25f);
        Assert.Equal(100f, X(go));
    }

    [Fact]
    public void Without_an_animation_on_the_object_every_call_fails_and_says_why()
    {
        var go = _s.Instantiate("""{ "name": "Plain", "rect": true, "components": [ { "type": "TweenAnimationUtil" } ] }""");
        _s.Lua["util"] = go.GetComponent<TweenAnimationUtil>();
        _s.Tick();
        foreach (var call in new[] { "util:DOPlay()", "util:DOPause()", "util:DORest(true)", "util:putTempDuration(1)", "util:loadTempDuration()" })
        {
            // pcall turns the failure into a first result of false and a second holding the
            // message, so the loop can go on to the next call.
            var r = _s.Run($"return pcall(function() return {call} end)");
            Assert.Equal(false, r[0]);
            Assert.Contains("TweenAnimationUtil on 'Plain(Clone)' needs a TweenAnimation component on the same object", (string)r[1]!);
        }
    }
}
