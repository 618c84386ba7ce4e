/*
 * Supplies the scale hooks the base class calls: it finds the rectangle on the first frame, resets
 * it and plays the pass; later enables replay only once both tween and rectangle exist.
 */
using System.Numerics;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>Scales its object from <c>startValue</c> to <c>endValue</c>; disabled, the object is at scale one.</summary>
public sealed class TweenScale : TweenComponent<Vector3>
{
    public RectTransform? rect;

    public TweenScale()
    {
        // A Vector3 defaults to zero, which would shrink an object with unset values to nothing.
        startValue = Vector3.One;
        endValue = Vector3.One;
    }

    protected override bool Ready => tw != null && rect != null;

    protected override bool FindTarget() => (rect = GetComponent<RectTransform>()) != null;

    protected override void ResetToStart() => rect!.localScale = startValue;

    protected override Tween? MakeForward(bool replay) => rect!.AnimateScale(endValue, duration);

    protected override Tween? MakeBackward() => rect?.AnimateScale(startValue, duration);

    protected override void ResetOnDisable()
    {
        if (rect != null) rect.localScale = Vector3.One;
    }
}
