using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A shake or a punch: the value moves from its start through a row of offsets, one stretch of
/// equal time each, and ends where it started. A shake's offsets point in random directions
/// (each turned by at most <c>randomness</c> degrees from the last) with the given strength,
/// weakening toward the end with fade-out; a punch swings along its direction and back past the
/// start by the elasticity, weaker with every swing. Values are rounded to whole units when
/// snapping. The random directions come from the runner's seeded generator, so a run repeats.
/// </summary>
public sealed class VibrationTween : Tweener
{
    // What the accessors are called with: the target.
    private object? _obj;
    private Func<object?, Vector3>? _get;
    private Action<object?, Vector3>? _set;
    private Vector3 _start;
    private readonly List<Vector3> _offsets = new();
    private bool _snapping;

    internal void Setup(object? tweenTarget, Func<object?, Vector3> get, Action<object?, Vector3> set, float seconds, bool snapping)
    {
        target = tweenTarget;
        _obj = tweenTarget;
        _get = get;
        _set = set;
        duration = seconds;
        _snapping = snapping;
        SetEase(Ease.Linear);
    }

    internal override void ResetSettings()
    {
        base.ResetSettings();
        _obj = null;
        _get = null;
        _set = null;
        _start = Vector3.Zero;
        _offsets.Clear();
        _snapping = false;
    }

    internal override void ReturnToPool() => TweenPools.Return(this);

    /// <summary>Shake offsets: <paramref name="vibrato"/> per second, <paramref name="strength"/> per axis (0 keeps an axis still).</summary>
    internal void Shake(Vector3 strength, int vibrato, float randomness, bool fadeOut, bool flat, Random random)
    {
        int count = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * duration));
        float angle = (float)(random.NextDouble() * 360);
        randomness = Math.Clamp(randomness, 0, 180);
        for (int i = 0; i < count - 1; i++)
        {
            float weight = fadeOut ? (count - 1 - i) / (float)(count - 1) : 1;
            angle += 180 + (float)(random.NextDouble() * 2 - 1) * randomness;
            float a = angle * MathUtil.Deg2Rad;
            var dir = flat
                ? new Vector3(MathF.Cos(a), MathF.Sin(a), 0)
                : Vector3.Normalize(new Vector3(MathF.Cos(a), MathF.Sin(a), (float)(random.NextDouble() * 2 - 1)));
            _offsets.Add(dir * strength * weight);
        }
        _offsets.Add(Vector3.Zero);
    }

    /// <summary>Punch offsets: out along <paramref name="punch"/>, back past the start by <paramref name="elasticity"/>, weaker each swing.</summary>
    internal void Punch(Vector3 punch, int vibrato, float elasticity)
    {
        int count = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * duration));
        elasticity = Math.Clamp(elasticity, 0, 1);
        for (int i = 0; i < count - 1; i++)
        {
            float weight = (count - 1 - i) / (float)(count - 1);
            _offsets.Add(i % 2 == 0 ? punch * weight : -punch * weight * elasticity);
        }
        _offsets.Add(Vector3.Zero);
    }

    internal override bool Startup()
    {
        _start = _get!(_obj);
        return true;
    }

    public override Tweener From(bool relative = false)
    {
        EngineLog.Warning("a shake or punch cannot play from its end");
        return this;
    }

    internal override void Apply(float p, int loopIndex, int prevLoop, bool silent)
    {
        float e = Math.Clamp(Eased(p), 0, 1) * _offsets.Count;
        int i = Math.Min((int)e, _offsets.Count - 1);
        float f = e - i;
        if (e >= _offsets.Count) { i = _offsets.Count - 1; f = 1; }
        var from = i == 0 ? Vector3.Zero : _offsets[i - 1];
        // Each stretch eases out, so the value settles into every offset.
        float s = 1 - (1 - f) * (1 - f);
        var value = _start + Vector3.Lerp(from, _offsets[i], s);
        if (_snapping) value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        _set!(_obj, value);
    }
}
