using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A rotation tween toward Euler angles (degrees): the shortest way (each axis within 180
/// degrees), the full way, or by adding the angles about the world or the local axes.
/// </summary>
public sealed class RotationTween : Tweener
{
    // What the accessors are called with: the target, or the tween itself for caller-given ones.
    private object? _obj;
    private Func<object?, Quaternion>? _get;
    private Action<object?, Quaternion>? _set;
    private Vector3 _end;
    private Vector3 _startEuler;
    private Vector3 _change;
    private Quaternion _startRotation;
    // An adding rotation played from its angles runs its change backwards.
    private bool _addFrom;
    // Caller-given accessors: the tween passes itself to these static ones, which call them.
    private Func<Quaternion>? _callerGet;
    private Action<Quaternion>? _callerSet;
    private static readonly Func<object?, Quaternion> CallerGet = o => ((RotationTween)o!)._callerGet!();
    private static readonly Action<object?, Quaternion> CallerSet = (o, v) => ((RotationTween)o!)._callerSet!(v);

    public RotateMode mode { get; private set; }

    internal void Setup(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float seconds, RotateMode rotateMode)
    {
        _callerGet = getter;
        _callerSet = setter;
        Setup(this, CallerGet, CallerSet, endEuler, seconds, rotateMode);
        target = null;
    }

    internal void Setup(object? tweenTarget, Func<object?, Quaternion> get, Action<object?, Quaternion> set, Vector3 endEuler, float seconds, RotateMode rotateMode)
    {
        target = tweenTarget;
        _obj = tweenTarget;
        _get = get;
        _set = set;
        _end = endEuler;
        duration = seconds;
        mode = rotateMode;
    }

    internal override void ResetSettings()
    {
        base.ResetSettings();
        _obj = null;
        _get = null;
        _set = null;
        mode = RotateMode.Fast;
        _end = _startEuler = _change = Vector3.Zero;
        _startRotation = Quaternion.Identity;
        _addFrom = false;
        _callerGet = null;
        _callerSet = null;
    }

    internal override void ReturnToPool() => TweenPools.Return(this);

    internal override bool Startup()
    {
        if (!fromSet)
        {
            _startRotation = _get!(_obj);
            _startEuler = MathUtil.ToEuler(_startRotation);
        }
        if (mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd)
        {
            _change = _end;
        }
        else
        {
            var end = isRelative && !fromSet ? _startEuler + _end : _end;
            _change = end - _startEuler;
            if (mode == RotateMode.Fast)
                _change = new Vector3(Shortest(_change.X), Shortest(_change.Y), Shortest(_change.Z));
        }
        if (isSpeedBased) duration = duration > 0 ? _change.Length() / duration : 0;
        return true;
    }

    private static float Shortest(float delta)
    {
        delta %= 360f;
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        return delta;
    }

    public override Tweener From(bool relative = false)
    {
        if (startupDone) return this;
        var current = _get!(_obj);
        fromSet = true;
        if (mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd)
        {
            // Played backwards from the added angles to where the rotation is now.
            _startRotation = current;
            _addFrom = true;
            _set!(_obj, AddedRotation(1));
            return this;
        }
        var currentEuler = MathUtil.ToEuler(current);
        _startEuler = relative ? currentEuler + _end : _end;
        _startRotation = MathUtil.Euler(_startEuler);
        _end = currentEuler;
        _set!(_obj, _startRotation);
        return this;
    }

    internal override void Apply(float p, int loopIndex, int prevLoop, bool silent)
    {
        float e = Eased(p) + (loopType == LoopType.Incremental ? loopIndex : 0);
        _set!(_obj, mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd
            ? AddedRotation(_addFrom ? 1 - e : e)
            : MathUtil.Euler(_startEuler + _change * e));
    }

    private Quaternion AddedRotation(float e) => mode == RotateMode.LocalAxisAdd
        ? _startRotation * MathUtil.Euler(_end * e)
        : MathUtil.Euler(_end * e) * _startRotation;
}
