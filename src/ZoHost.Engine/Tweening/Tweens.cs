using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// Makes tweens in the current world and holds the library's defaults. A tween made here plays
/// by itself; <see cref="Sequence()"/> makes an empty sequence to fill.
/// </summary>
public static class Tweens
{
    public static Ease defaultEase = Ease.OutQuad;
    public static float defaultEaseOvershootOrAmplitude = 1.70158f;
    public static float defaultEasePeriod;
    public static bool defaultAutoKill = true;
    public static LoopType defaultLoopType = LoopType.Restart;
    public static UpdateType defaultUpdateType = UpdateType.Normal;
    public static bool defaultTimeScaleIndependent;
    /// <summary>Whether killed tweens go back to the pool; a recycled tween must not be used after its kill.</summary>
    public static bool defaultRecyclable;

    private static TweenRunner Runner =>
        (World.Current ?? throw new InvalidOperationException("tweens need a world: none is current")).Tweens;

    public static Sequence Sequence() => Runner.Make<Sequence>();

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) => To<float, TweenValues.Float>(getter, setter, endValue, duration);

    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration) => To<int, TweenValues.Int>(getter, setter, endValue, duration);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => To<Vector2, TweenValues.Vec2>(getter, setter, endValue, duration);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => To<Vector3, TweenValues.Vec3>(getter, setter, endValue, duration);

    public static Tweener To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) => To<Vector4, TweenValues.Vec4>(getter, setter, endValue, duration);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => To<Color, TweenValues.Rgba>(getter, setter, endValue, duration);

    /// <summary>A rotation tween toward Euler angles, by <paramref name="mode"/>.</summary>
    public static Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var t = Runner.Make<RotationTween>();
        t.Setup(getter, setter, endEuler, duration, mode);
        return t;
    }

    /// <summary>A value tween over caller-given accessors; it has no target until SetTarget.</summary>
    public static ValueTween<T, TValue> To<T, TValue>(Func<T> getter, Action<T> setter, T endValue, float duration)
        where TValue : struct, ITweenValue<T>
    {
        var t = Runner.Make<ValueTween<T, TValue>>();
        t.Setup(getter, setter, endValue, duration);
        return t;
    }

    /// <summary>A value tween over target-taking accessors: cached static accessors make it allocation-free.</summary>
    public static ValueTween<T, TValue> Value<T, TValue>(object? target, Func<object?, T> get, Action<object?, T> set, T endValue, float duration)
        where TValue : struct, ITweenValue<T>
    {
        var t = Runner.Make<ValueTween<T, TValue>>();
        t.Setup(target, get, set, endValue, duration);
        return t;
    }

    public static RotationTween Rotation(object? target, Func<object?, Quaternion> get, Action<object?, Quaternion> set, Vector3 endEuler, float duration, RotateMode mode)
    {
        var t = Runner.Make<RotationTween>();
        t.Setup(target, get, set, endEuler, duration, mode);
        return t;
    }

    public static PathTween Path(object? target, Func<object?, Vector3> get, Action<object?, Vector3> set, Vector3[] waypoints, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10)
    {
        var t = Runner.Make<PathTween>();
        t.Setup(target, get, set, waypoints, duration, type, mode, resolution);
        return t;
    }

    public static JumpTween Jump(object? target, Func<object?, Vector3> get, Action<object?, Vector3> set, Vector3 endValue, float jumpPower, int numJumps, float duration)
    {
        var t = Runner.Make<JumpTween>();
        t.Setup(target, get, set, endValue, jumpPower, numJumps, duration);
        return t;
    }

    /// <summary>A shake of a value around where it is; <paramref name="flat"/> keeps it in x and y.</summary>
    public static VibrationTween Shake(object? target, Func<object?, Vector3> get, Action<object?, Vector3> set, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true, bool flat = false)
    {
        var runner = Runner;
        var t = runner.Make<VibrationTween>();
        t.Setup(target, get, set, duration, snapping);
        t.Shake(strength, vibrato, randomness, fadeOut, flat, runner.random);
        return t;
    }

    /// <summary>A punch of a value along <paramref name="punch"/> that springs back to where it was.</summary>
    public static VibrationTween Punch(object? target, Func<object?, Vector3> get, Action<object?, Vector3> set, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1, bool snapping = false)
    {
        var t = Runner.Make<VibrationTween>();
        t.Setup(target, get, set, duration, snapping);
        t.Punch(punch, vibrato, elasticity);
        return t;
    }

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; the number killed.</summary>
    public static int Kill(object targetOrId, bool complete = false) => Runner.Kill(targetOrId, complete);

    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    public static bool IsTweening(object targetOrId) => Runner.IsTweening(targetOrId);
}
