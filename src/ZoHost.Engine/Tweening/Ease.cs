namespace ZoHost.Engine;

/// <summary>
/// The named easing curves. <see cref="Unset"/> takes the library's default
/// (<see cref="Tweens.defaultEase"/>); <see cref="Custom"/> marks a tween eased by an
/// <see cref="AnimationCurve"/>.
/// </summary>
public enum Ease
{
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Custom,
}
