namespace ZoHost.Engine;

/// <summary>
/// A tween of one value through a getter and a setter. The accessors take the target as their
/// argument, so the engine's own shortcuts use cached static accessors and a tween made from the
/// pool allocates nothing.
/// </summary>
public sealed class ValueTween<T, TValue> : Tweener where TValue : struct, ITweenValue<T>
{
    // What the accessors are called with: the target, or the tween itself for caller-given ones.
    // The fields a frame reads come first.
    private object? _obj;
    private Action<object?, T>? _set;
    private Func<object?, T>? _get;
    private T _start = default!;
    private T _change = default!;
    private T _end = default!;

    public T startValue => _start;
    public T endValue => _end;

    // Caller-given accessors: the tween passes itself to these static ones, which call them.
    private Func<T>? _callerGet;
    private Action<T>? _callerSet;
    private static readonly Func<object?, T> CallerGet = o => ((ValueTween<T, TValue>)o!)._callerGet!();
    private static readonly Action<object?, T> CallerSet = (o, v) => ((ValueTween<T, TValue>)o!)._callerSet!(v);

    internal void Setup(Func<T> getter, Action<T> setter, T end, float seconds)
    {
        _callerGet = getter;
        _callerSet = setter;
        Setup(this, CallerGet, CallerSet, end, seconds);
        // The accessors are no target: the tween has none until SetTarget.
        target = null;
    }

    internal void Setup(object? tweenTarget, Func<object?, T> get, Action<object?, T> set, T end, float seconds)
    {
        target = tweenTarget;
        _obj = tweenTarget;
        _get = get;
        _set = set;
        _end = end;
        duration = seconds;
    }

    internal override void ResetSettings()
    {
        base.ResetSettings();
        _obj = null;
        _get = null;
        _set = null;
        _start = _end = _change = default!;
        _callerGet = null;
        _callerSet = null;
    }

    internal override void ReturnToPool() => TweenPools.Return(this);

    internal override bool Startup()
    {
        var ops = default(TValue);
        if (!fromSet)
        {
            _start = _get!(_obj);
            if (isRelative) _end = ops.Add(_start, _end);
        }
        _change = ops.Subtract(_end, _start);
        if (isSpeedBased) duration = duration > 0 ? ops.Length(_change) / duration : 0;
        return true;
    }

    public override Tweener From(bool relative = false)
    {
        if (startupDone) return this;
        var ops = default(TValue);
        var current = _get!(_obj);
        _start = relative ? ops.Add(current, _end) : _end;
        _end = current;
        fromSet = true;
        _set!(_obj, _start);
        return this;
    }

    /// <summary>A new end value, keeping the start (the tween goes on from where it is).</summary>
    public ValueTween<T, TValue> ChangeEndValue(T end)
    {
        _end = end;
        if (startupDone) _change = default(TValue).Subtract(_end, _start);
        return this;
    }

    internal override void Apply(float p, int loopIndex, int prevLoop, bool silent)
    {
        var ops = default(TValue);
        var start = loopType == LoopType.Incremental && loopIndex > 0
            ? ops.Add(_start, ops.Evaluate(default!, _change, loopIndex))
            : _start;
        _set!(_obj, ops.Evaluate(start, _change, Eased(p)));
    }
}
