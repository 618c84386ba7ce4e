using System.Numerics;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// Moves its object's local position from <c>startValue</c> to <c>endValue</c>; the objects in
/// <see cref="onFinishOb"/> are hidden while a forward pass runs and shown again when it completes.
/// </summary>
public sealed class TweenPosition : TweenComponent<Vector3>
{
    public List<GameObject> onFinishOb = new();
    public RectTransform? rect;

    protected override bool Ready => tw != null && rect != null;

    protected override bool FindTarget() => (rect = GetComponent<RectTransform>()) != null;

    protected override void ResetToStart() => rect!.localPosition = startValue;

    protected override Tween? MakeForward(bool replay)
    {
        var t = rect!.AnimateLocalMove(endValue, duration);
        if (onFinishOb.Count > 0)
        {
            foreach (var o in onFinishOb) o.SetActive(false);
            t.OnComplete(() =>
            {
                foreach (var o in onFinishOb) o.SetActive(true);
            });
        }
        return t;
    }

    protected override Tween? MakeBackward() => rect?.AnimateLocalMove(startValue, duration);
}
