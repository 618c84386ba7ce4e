using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// Tweens its object's image colour from <c>startValue</c> to <c>endValue</c>, or, without an
/// image, the alpha of its canvas group to <c>endValue</c>'s alpha. Disabled, the image is opaque
/// white (the group fully opaque).
/// </summary>
public sealed class TweenColor : TweenComponent<Color>
{
    public Image? img;
    public CanvasGroup? cg;

    public TweenColor()
    {
        startValue = Color.white;
        endValue = Color.white;
    }

    protected override bool Ready => img != null || cg != null;

    protected override bool FindTarget()
    {
        img = GetComponent<Image>();
        cg = GetComponent<CanvasGroup>();
        return Ready;
    }

    protected override void ResetToStart()
    {
        if (img != null) img.color = startValue;
        else if (cg != null) cg.alpha = startValue.a;
    }

    // The first frame and enables tween the image, or else the group; a replay tweens both when
    // both are there, and the group's tween is the one kept.
    protected override Tween? MakeForward(bool replay)
    {
        if (img == null) return cg?.AnimateFade(endValue.a, duration);
        var t = img.AnimateColor(endValue, duration);
        if (!replay || cg == null) return t;
        SettleForward(t);
        return cg.AnimateFade(endValue.a, duration);
    }

    protected override Tween? MakeBackward()
    {
        tw?.Kill(complete: true);
        var t = img?.AnimateColor(startValue, duration);
        if (cg == null) return t;
        if (t != null) Settle(t);
        return cg.AnimateFade(startValue.a, duration);
    }

    protected override void ResetOnDisable()
    {
        if (img != null) img.color = Color.white;
        else if (cg != null) cg.alpha = 1;
    }
}
