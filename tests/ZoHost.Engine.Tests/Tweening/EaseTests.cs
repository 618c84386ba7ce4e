/*
 * Checks easing by running real tweens in a world and comparing the values they write with known
 * numbers. A tween is made through the static Tweens calls on a local variable, the world is
 * ticked by hand in fixed steps, and the variable is read back after the ticks. One test goes
 * through a table of named eases at five points in time; the other covers a tween with no ease set
 * and one eased by a curve.
 */
namespace ZoHost.Engine.Tests.Tweening;

public sealed class EaseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of the table runs in
    /// a world of its own and Dispose ends it with its tweens.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    // Expected values from the textbook formulas (amplitude 1 for the elastic eases, overshoot
    // 1.70158 for the back eases), computed apart from the engine.
    [Theory]
    [InlineData(Ease.Linear, 0.00000f, 0.25000f, 0.50000f, 0.75000f, 1.00000f)]
    [InlineData(Ease.InSine, 0.00000f, 0.07612f, 0.29289f, 0.61732f, 1.00000f)]
    [InlineData(Ease.OutSine, 0.00000f, 0.38268f, 0.70711f, 0.92388f, 1.00000f)]
    [InlineData(Ease.InOutSine, 0.00000f, 0.14645f, 0.50000f, 0.85355f, 1.00000f)]
    [InlineData(Ease.InQuad, 0.00000f, 0.06250f, 0.25000f, 0.56250f, 1.00000f)]
    [InlineData(Ease.OutQuad, 0.00000f, 0.43750f, 0.75000f, 0.93750f, 1.00000f)]
    [InlineData(Ease.InOutQuad, 0.00000f, 0.12500f, 0.50000f, 0.87500f, 1.00000f)]
    [InlineData(Ease.InCubic, 0.00000f, 0.01562f, 0.12500f, 0.42188f, 1.00000f)]
    [InlineData(Ease.OutCubic, 0.00000f, 0.57812f, 0.87500f, 0.98438f, 1.00000f)]
    [InlineData(Ease.InOutCubic, 0.00000f, 0.06250f, 0.50000f, 0.93750f, 1.00000f)]
    [InlineData(Ease.InQuart, 0.00000f, 0.00391f, 0.06250f, 0.31641f, 1.00000f)]
    [InlineData(Ease.OutQuart, 0.00000f, 0.68359f, 0.93750f, 0.99609f, 1.00000f)]
    [InlineData(Ease.InOutQuart, 0.00000f, 0.03125f, 0.50000f, 0.96875f, 1.00000f)]
    [InlineData(Ease.InQuint, 0.00000f, 0.00098f, 0.03125f, 0.23730f, 1.00000f)]
    [InlineData(Ease.OutQuint, 0.00000f, 0.76270f, 0.96875f, 0.99902f, 1.00000f)]
    [InlineData(Ease.InOutQuint, 0.00000f, 0.01562f, 0.50000f, 0.98438f, 1.00000f)]
    [InlineData(Ease.InExpo, 0.00000f, 0.00552f, 0.03125f, 0.17678f, 1.00000f)]
    [InlineData(Ease.OutExpo, 0.00000f, 0.82322f, 0.96875f, 0.99448f, 1.00000f)]
    [InlineData(Ease.InOutExpo, 0.00000f, 0.01562f, 0.50000f, 0.98438f, 1.00000f)]
    [InlineData(Ease.InCirc, 0.00000f, 0.03175f, 0.13397f, 0.33856f, 1.00000f)]
    [InlineData(Ease.OutCirc, 0.00000f, 0.66144f, 0.86603f, 0.96825f, 1.00000f)]
    [InlineData(Ease.InOutCirc, 0.00000f, 0.06699f, 0.50000f, 0.93301f, 1.00000f)]
    [InlineData(Ease.InBack, 0.00000f, -0.06414f, -0.08770f, 0.18259f, 1.00000f)]
    [InlineData(Ease.OutBack, 0.00000f, 0.81741f, 1.08770f, 1.06414f, 1.00000f)]
    [InlineData(Ease.InOutBack, 0.00000f, -0.09968f, 0.50000f, 1.09968f, 1.00000f)]
    [InlineData(Ease.InElastic, 0.00000f, -0.00552f, -0.01563f, 0.08839f, 1.00000f)]
    [InlineData(Ease.OutElastic, 0.00000f, 0.91161f, 1.01562f, 1.00552f, 1.00000f)]
    [InlineData(Ease.InOutElastic, 0.00000f, 0.01197f, 0.50000f, 0.98803f, 1.00000f)]
    [InlineData(Ease.InBounce, 0.00000f, 0.02734f, 0.23438f, 0.52734f, 1.00000f)]
    [InlineData(Ease.OutBounce, 0.00000f, 0.47266f, 0.76562f, 0.97266f, 1.00000f)]
    [InlineData(Ease.InOutBounce, 0.00000f, 0.11719f, 0.50000f, 0.88281f, 1.00000f)]
    public void A_tween_follows_its_ease_at_each_quarter_of_its_time(Ease ease, float at0, float at25, float at50, float at75, float at100)
    {
        float value = 0;
        var t = Tweens.To(() => value, v => value = v, 100, 2);
        // The table was worked out with amplitude 1 for the elastic eases and 1.70158 for the back
        // eases, so the same numbers must be passed here or those rows no longer match.
        float amplitude = ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic ? 1 : 1.70158f;
        t.SetEase(ease, amplitude, 0);
        var seen = new List<float>();
        // A frame of no length gives the value at time 0. Without this sample the list would hold
        // four values and the loop over five at the end would run past it.
        _world.Tick(0);
        seen.Add(value);
        for (int i = 0; i < 4; i++)
        {
            _world.Tick(0.25f); // the tween runs 2 s; frames of 0.25 s reach each quarter every two frames
            _world.Tick(0.25f);
            seen.Add(value);
        }
        var expected = new[] { at0, at25, at50, at75, at100 };
        // The tween runs from 0 to 100, so a table entry is a hundredth of the value: OutBack at
        // 50% is 1.08770, which means 108.77, beyond the end value. The table is rounded to five
        // places, an error of at most 0.0005 here, well inside the 0.01 allowed.
        for (int i = 0; i < 5; i++) Assert.True(MathF.Abs(expected[i] * 100 - seen[i]) < 0.01f, $"{ease} at {i * 25}%: expected {expected[i] * 100}, got {seen[i]}");
    }

    [Fact]
    public void The_default_ease_is_out_quad_and_a_curve_eases_by_its_shape()
    {
        // Both tweens run from 0 to 1 in 1 s and are read at 0.5 s. Out-quad gives 1 - 0.5 * 0.5 =
        // 0.75 there, and the curve has a key at exactly that time, so its 0.8 holds whatever the
        // shape between the keys.
        float a = 0, b = 0;
        Tweens.To(() => a, v => a = v, 1, 1);
        Tweens.To(() => b, v => b = v, 1, 1).SetEase(new AnimationCurve(new CurveKey(0, 0), new CurveKey(0.5f, 0.8f), new CurveKey(1, 1)));
        _world.Tick(0.25f);
        _world.Tick(0.25f);
        Assert.Equal(0.75f, a, 4);
        Assert.Equal(0.8f, b, 4);
    }
}
