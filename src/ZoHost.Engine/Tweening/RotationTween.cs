using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A rotation tween toward Euler angles (degrees): the shortest way (each axis within 180
/// degrees), the full way, or by adding the angles about the world or the local axes.
/// </summary>
public sealed class RotationTween : Tweener
{
    // What the accessors are called with: the target, or the caller\'s own accessors.
    private object? _obj;
    private Func<object?, Quaternion>? _get;
    private Action<object?, Quaternion>? _set;
    private Vector3 _end;
    private Vector3 _startEuler;
    private Vector3 _change;
    private Quaternion _startRotation;

    public RotateMode mode { get; private set; }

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
    }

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
        var currentEuler = MathUtil.ToEuler(current);
        _startEuler = relative ? currentEuler + _end : _end;
        _startRotation = MathUtil.Euler(_startEuler);
        _end = currentEuler;
        fromSet = true;
        _set!(_obj, _startRotation);
        return this;
    }

    internal override void Apply(float p, int loopIndex, bool loopWrapped, bool prevReversed)
    {
        if (target is EngineObject o && !EngineObject.IsAlive(o)) return;
        float e = Eased(p) + (loopType == LoopType.Incremental ? loopIndex : 0);
        var rotation = mode switch
        {
            RotateMode.LocalAxisAdd => _startRotation * MathUtil.Euler(_change * e),
            RotateMode.WorldAxisAdd => MathUtil.Euler(_change * e) * _startRotation,
            _ => MathUtil.Euler(_startEuler + _change * e),
        };
        _set!(_obj, rotation);
    }
}
