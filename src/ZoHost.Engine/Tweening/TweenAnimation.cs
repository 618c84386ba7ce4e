using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A tween set up on an object template: one property of its own object (position, anchored
/// position, scale, rotation, a graphic's colour, or the alpha of its graphic or canvas group)
/// tweened to an end value with a duration, delay, ease or curve and loops. It builds its tween on
/// the first frame, playing at once with <see cref="autoPlay"/>, and can be played, paused and
/// restarted, from the value it first started at or from where the property is now. A restart
/// builds the tween again, so a changed <see cref="duration"/> or end value takes effect.
/// </summary>
public sealed class TweenAnimation : Component
{
    public TweenAnimationType animationType = TweenAnimationType.LocalMove;
    public float duration = 1;
    public float delay;
    public Ease easeType = Ease.OutQuad;
    /// <summary>The ease when <see cref="easeType"/> is <see cref="Ease.Custom"/>.</summary>
    public AnimationCurve? easeCurve;
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    /// <summary>End of a move, scale or rotation (Euler degrees); x and y for an anchored position.</summary>
    public Vector3 endValueV3;
    public Color endValueColor = Color.white;
    /// <summary>End alpha of a fade.</summary>
    public float endValueFloat;
    /// <summary>The end value is an offset from where the property starts.</summary>
    public bool isRelative;
    public bool autoPlay = true;
    public bool autoKill = true;

    /// <summary>The tween last built; null before the first frame or when the object lacks the property.</summary>
    [NonSerialized] public Tween? tween;

    // Puts the property back where the first tween started, for a restart from the start.
    private Action? _restoreStart;

    protected internal override void Start()
    {
        if (tween != null) return;
        Build();
        if (!autoPlay) tween?.Pause();
    }

    protected internal override void OnDestroy() => tween?.Kill();

    /// <summary>Plays the tween (builds it again from the current value once it has been killed).</summary>
    public void DOPlay()
    {
        if (tween is { isActive: true }) tween.Play();
        else Build();
    }

    public void DOPause() => tween?.Pause();

    /// <summary>Starts over: from the first start value, or with <paramref name="fromHere"/> from the current value.</summary>
    public void DORestart(bool fromHere = false)
    {
        tween?.Kill();
        if (!fromHere) _restoreStart?.Invoke();
        Build();
    }

    public void DOKill() => tween?.Kill();

    private void Build()
    {
        tween = null;
        var t = MakeTween();
        if (t == null) return;
        t.SetDelay(delay).SetLoops(loops, loopType).SetRelative(isRelative).SetAutoKill(autoKill);
        if (easeType == Ease.Custom && easeCurve != null) t.SetEase(easeCurve);
        else t.SetEase(easeType);
        tween = t;
    }

    private Tween? MakeTween()
    {
        var tr = transform;
        switch (animationType)
        {
            case TweenAnimationType.Move:
                Remember(tr.position, v => tr.position = v);
                return tr.AnimateMove(endValueV3, duration);
            case TweenAnimationType.LocalMove:
                Remember(tr.localPosition, v => tr.localPosition = v);
                return tr.AnimateLocalMove(endValueV3, duration);
            case TweenAnimationType.AnchorPos when tr is RectTransform rect:
                Remember(rect.anchoredPosition, v => rect.anchoredPosition = v);
                return rect.AnimateAnchorPos(new Vector2(endValueV3.X, endValueV3.Y), duration);
            case TweenAnimationType.Scale:
                Remember(tr.localScale, v => tr.localScale = v);
                return tr.AnimateScale(endValueV3, duration);
            case TweenAnimationType.Rotate:
                Remember(tr.rotation, v => tr.rotation = v);
                return tr.AnimateRotate(endValueV3, duration);
            case TweenAnimationType.LocalRotate:
                Remember(tr.localRotation, v => tr.localRotation = v);
                return tr.AnimateLocalRotate(endValueV3, duration);
            case TweenAnimationType.Color when GetComponent<Graphic>() is { } g:
                Remember(g.color, v => g.color = v);
                return g.AnimateColor(endValueColor, duration);
            case TweenAnimationType.Fade when GetComponent<Graphic>() is { } g:
                Remember(g.color.a, v => { var c = g.color; c.a = v; g.color = c; });
                return g.AnimateFade(endValueFloat, duration);
            case TweenAnimationType.Fade when GetComponent<CanvasGroup>() is { } group:
                Remember(group.alpha, v => group.alpha = v);
                return group.AnimateFade(endValueFloat, duration);
        }
        string needs = animationType switch
        {
            TweenAnimationType.AnchorPos => "a layout rectangle",
            TweenAnimationType.Color => "a graphic",
            _ => "a graphic or a canvas group",
        };
        EngineLog.Warning($"TweenAnimation on '{name}': a {animationType} animation needs {needs} on the object; nothing is tweened");
        return null;
    }

    private void Remember<T>(T start, Action<T> set) => _restoreStart ??= () => set(start);
}
