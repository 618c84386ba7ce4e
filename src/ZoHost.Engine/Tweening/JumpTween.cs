using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// Moves a point to its end in <see cref="jumps"/> hops of height <see cref="jumpPower"/>: the
/// point travels evenly (by the ease) while each hop lifts it on a parabola along y.
/// </summary>
public sealed class JumpTween : Tweener
{
    // What the accessors are called with: the target.
    private object? _obj;
    private Func<object?, Vector3>? _get;
    private Action<object?, Vector3>? _set;
    private Vector3 _start, _end;

    public float jumpPower { get; private set; }
    public int jumps { get; private set; }

    internal void Setup(object? tweenTarget, Func<object?, Vector3> get, Action<object?, Vector3> set, Vector3 end, float power, int count, float seconds)
    {
        target = tweenTarget;
        _obj = tweenTarget;
        _get = get;
        _set = set;
        _end = end;
        jumpPower = power;
        jumps = Math.Max(1, count);
        duration = seconds;
    }

    internal override void ResetSettings()
    {
        base.ResetSettings();
        _obj = null;
        _get = null;
        _set = null;
        _start = _end = Vector3.Zero;
        jumpPower = 0;
        jumps = 1;
    }

    internal override void ReturnToPool() => TweenPools.Return(this);

    internal override bool Startup()
    {
        _start = _get!(_obj);
        if (isRelative) _end += _start;
        return true;
    }

    public override Tweener From(bool relative = false)
    {
        EngineLog.Warning("a jump tween cannot play from its end");
        return this;
    }

    internal override void Apply(float p, int loopIndex, int prevLoop, bool silent)
    {
        float e = Eased(p);
        float hops = e * jumps;
        float f = hops - MathF.Floor(hops);
        if (e >= 1) f = 0;
        var point = Vector3.Lerp(_start, _end, e);
        point.Y += jumpPower * 4 * f * (1 - f);
        _set!(_obj, point);
    }
}
