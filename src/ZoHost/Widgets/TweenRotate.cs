using System.Numerics;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// Turns its object's local rotation from the Euler angles (degrees) <c>startValue</c> to
/// <c>endValue</c> the way <see cref="rotateDirection"/> says; disabled, the object is unrotated.
/// </summary>
public sealed class TweenRotate : TweenComponent<Vector3>
{
    public RotateMode rotateDirection = RotateMode.Fast;
    public RectTransform? rect;

    protected override bool Ready => tw != null && rect != null;

    protected override bool FindTarget() => (rect = GetComponent<RectTransform>()) != null;

    protected override void ResetToStart() => rect!.localRotation = MathUtil.Euler(startValue);

    protected override Tween? MakeForward(bool replay) => rect!.AnimateLocalRotate(endValue, duration, rotateDirection);

    protected override Tween? MakeBackward() => rect?.AnimateLocalRotate(startValue, duration, rotateDirection);

    protected override void ResetOnDisable()
    {
        if (rect != null) rect.localRotation = Quaternion.Identity;
    }
}
