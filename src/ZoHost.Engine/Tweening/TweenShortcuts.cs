/*
 * Starts tweens on a transform's position, rotation and scale, in world or local space. Each
 * method picks a getter and setter pair and passes it with the transform to a factory in Tweens,
 * which returns the tween for the caller to configure further. The choice of pair decides the
 * space: the move, jump, path and rotate methods come in a world and a local form, while scale,
 * shakes and punches use local properties. To add a property, add a cached pair and a method that
 * passes it on.
 */
using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// Tweens of the engine's own objects: positions, rotation and scale of transforms, anchored
/// positions and sizes of layout rectangles, colours and fill of graphics. Each tween's target
/// is the object, so <see cref="Tweens.Kill"/> of the object kills them; the accessors are cached,
/// so a tween made from the pool allocates nothing.
/// </summary>
public static partial class TweenShortcuts
{
    /// <summary>
    /// These lambdas capture nothing: the object comes in as an argument and is cast back, so one
    /// delegate serves all transforms. A lambda that captured the transform would need a new
    /// closure for each tween. The cast relies on each method passing a target of the matching
    /// type; if an accessor throws while TweenRunner advances the tween, the runner logs the error
    /// and kills that tween.
    /// </summary>
    private static readonly Func<object?, Vector3> GetPosition = o => ((Transform)o!).position;
    private static readonly Action<object?, Vector3> SetPosition = (o, v) => ((Transform)o!).position = v;
    private static readonly Func<object?, Vector3> GetLocalPosition = o => ((Transform)o!).localPosition;
    private static readonly Action<object?, Vector3> SetLocalPosition = (o, v) => ((Transform)o!).localPosition = v;
    private static readonly Func<object?, Vector3> GetLocalScale = o => ((Transform)o!).localScale;
    private static readonly Action<object?, Vector3> SetLocalScale = (o, v) => ((Transform)o!).localScale = v;
    private static readonly Func<object?, Quaternion> GetRotation = o => ((Transform)o!).rotation;
    private static readonly Action<object?, Quaternion> SetRotation = (o, v) => ((Transform)o!).rotation = v;
    private static readonly Func<object?, Quaternion> GetLocalRotation = o => ((Transform)o!).localRotation;
    private static readonly Action<object?, Quaternion> SetLocalRotation = (o, v) => ((Transform)o!).localRotation = v;
    /// <summary>
    /// Rotation as a Vector3 of Euler angles, for the shake and punch factories, which take Vector3
    /// accessors. The rotate methods use the quaternion pairs above instead, so keep both forms.
    /// </summary>
    private static readonly Func<object?, Vector3> GetLocalEuler = o => ((Transform)o!).localEulerAngles;
    private static readonly Action<object?, Vector3> SetLocalEuler = (o, v) => ((Transform)o!).localEulerAngles = v;

    /// <summary>
    /// The end value is a world position, so a parent that moves meanwhile does not shift the
    /// destination; AnimateLocalMove aims at a point relative to the parent.
    /// </summary>
    public static ValueTween<Vector3, TweenValues.Vec3> AnimateMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.Value<Vector3, TweenValues.Vec3>(t, GetPosition, SetPosition, endValue, duration);

    public static ValueTween<Vector3, TweenValues.Vec3> AnimateLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.Value<Vector3, TweenValues.Vec3>(t, GetLocalPosition, SetLocalPosition, endValue, duration);

    public static ValueTween<Vector3, TweenValues.Vec3> AnimateScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.Value<Vector3, TweenValues.Vec3>(t, GetLocalScale, SetLocalScale, endValue, duration);

    /// <summary>
    /// Uniform scale: 2 becomes (2, 2, 2), replacing the proportions of an object that was scaled
    /// unevenly.
    /// </summary>
    public static ValueTween<Vector3, TweenValues.Vec3> AnimateScale(this Transform t, float endValue, float duration) =>
        t.AnimateScale(new Vector3(endValue), duration);

    /// <summary>
    /// The end is given as Euler angles while the accessors read and write quaternions;
    /// Tweens.Rotation bridges the two according to the mode.
    /// </summary>
    public static RotationTween AnimateRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Rotation(t, GetRotation, SetRotation, endEuler, duration, mode);

    public static RotationTween AnimateLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Rotation(t, GetLocalRotation, SetLocalRotation, endEuler, duration, mode);

    public static JumpTween AnimateJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration) =>
        Tweens.Jump(t, GetPosition, SetPosition, endValue, jumpPower, numJumps, duration);

    public static JumpTween AnimateLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration) =>
        Tweens.Jump(t, GetLocalPosition, SetLocalPosition, endValue, jumpPower, numJumps, duration);

    /// <summary>
    /// Waypoints are world positions because the accessors work on position; AnimateLocalPath reads
    /// the same kind of array as local positions. The array is handed on as it is, without a copy
    /// or a check here.
    /// </summary>
    public static PathTween AnimatePath(this Transform t, Vector3[] path, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Tweens.Path(t, GetPosition, SetPosition, path, duration, type, mode, resolution);

    public static PathTween AnimateLocalPath(this Transform t, Vector3[] path, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Tweens.Path(t, GetLocalPosition, SetLocalPosition, path, duration, type, mode, resolution);

    /// <summary>
    /// Shakes the local position, so the object still follows a parent that moves during the shake.
    /// The single strength is spread over all three axes: 1 becomes (1, 1, 1).
    /// </summary>
    public static VibrationTween AnimateShakePosition(this Transform t, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        Tweens.Shake(t, GetLocalPosition, SetLocalPosition, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Strength is an angle on each Euler axis, hence the larger default than for position.
    /// Snapping is not offered to the caller and is passed as false.
    /// </summary>
    public static VibrationTween AnimateShakeRotation(this Transform t, float duration, float strength = 90, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Tweens.Shake(t, GetLocalEuler, SetLocalEuler, duration, new Vector3(strength), vibrato, randomness, false, fadeOut);

    public static VibrationTween AnimateShakeScale(this Transform t, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Tweens.Shake(t, GetLocalScale, SetLocalScale, duration, new Vector3(strength), vibrato, randomness, false, fadeOut);

    /// <summary>
    /// The punch is a vector in local space, so direction and size can differ per axis, unlike the
    /// single strength of the shakes.
    /// </summary>
    public static VibrationTween AnimatePunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1, bool snapping = false) =>
        Tweens.Punch(t, GetLocalPosition, SetLocalPosition, punch, duration, vibrato, elasticity, snapping);

    public static VibrationTween AnimatePunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Tweens.Punch(t, GetLocalScale, SetLocalScale, punch, duration, vibrato, elasticity);

    /// <summary>
    /// The punch holds Euler angles: (0, 0, 30) swings about z alone.
    /// </summary>
    public static VibrationTween AnimatePunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Tweens.Punch(t, GetLocalEuler, SetLocalEuler, punch, duration, vibrato, elasticity);
}
