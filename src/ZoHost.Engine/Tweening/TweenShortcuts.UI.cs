/*
 * Starts tweens on layout rectangles, graphics and images by pairing a cached getter and setter
 * with a factory in Tweens. Plain values go through Tweens.Value in the property's own type, while
 * jumps, shakes and punches work on Vector3 and so need accessors that convert to and from the 2D
 * anchored position. Setters for a single axis or for alpha read the current value and replace one
 * component, which lets separate tweens drive the other components. Callers chain delay, loops and
 * ease on the returned tween, as TweenAnimation does.
 */
using System.Numerics;

namespace ZoHost.Engine;

public static partial class TweenShortcuts
{
    private static readonly Func<object?, Vector2> GetAnchorPos = o => ((RectTransform)o!).anchoredPosition;
    private static readonly Action<object?, Vector2> SetAnchorPos = (o, v) => ((RectTransform)o!).anchoredPosition = v;
    private static readonly Func<object?, Vector3> GetAnchorPos3 = o => ((RectTransform)o!).anchoredPosition3D;
    private static readonly Action<object?, Vector3> SetAnchorPos3 = (o, v) => ((RectTransform)o!).anchoredPosition3D = v;
    /// <summary>
    /// Drops z, so the jump, shake and punch tweens that use it write x and y alone, even though
    /// their getter, GetAnchorPos3, also reads z.
    /// </summary>
    private static readonly Action<object?, Vector3> SetAnchorPosFrom3 = (o, v) => ((RectTransform)o!).anchoredPosition = new Vector2(v.X, v.Y);
    private static readonly Func<object?, float> GetAnchorX = o => ((RectTransform)o!).anchoredPosition.X;
    /// <summary>
    /// Reads y at each write instead of keeping it from the start, so an x tween and a y tween can
    /// run together. From (10, 20), x writing 15 gives (15, 20), then y writing 30 gives (15, 30).
    /// A y remembered from the start would undo the other tween's progress.
    /// </summary>
    private static readonly Action<object?, float> SetAnchorX = (o, v) => { var r = (RectTransform)o!; r.anchoredPosition = new Vector2(v, r.anchoredPosition.Y); };
    private static readonly Func<object?, float> GetAnchorY = o => ((RectTransform)o!).anchoredPosition.Y;
    private static readonly Action<object?, float> SetAnchorY = (o, v) => { var r = (RectTransform)o!; r.anchoredPosition = new Vector2(r.anchoredPosition.X, v); };
    private static readonly Func<object?, Vector2> GetSizeDelta = o => ((RectTransform)o!).sizeDelta;
    private static readonly Action<object?, Vector2> SetSizeDelta = (o, v) => ((RectTransform)o!).sizeDelta = v;
    private static readonly Func<object?, Color> GetGraphicColor = o => ((Graphic)o!).color;
    private static readonly Action<object?, Color> SetGraphicColor = (o, v) => ((Graphic)o!).color = v;
    private static readonly Func<object?, float> GetGraphicAlpha = o => ((Graphic)o!).color.a;
    /// <summary>
    /// Changes alpha on a colour read at that moment and assigns the whole colour back through the
    /// property, so red, green and blue keep what another tween has set. AnimateColor writes alpha
    /// as well, so when both run on one graphic the later write stands.
    /// </summary>
    private static readonly Action<object?, float> SetGraphicAlpha = (o, v) => { var g = (Graphic)o!; var c = g.color; c.a = v; g.color = c; };
    private static readonly Func<object?, float> GetFill = o => ((Image)o!).fillAmount;
    private static readonly Action<object?, float> SetFill = (o, v) => ((Image)o!).fillAmount = v;

    public static ValueTween<Vector2, TweenValues.Vec2> AnimateAnchorPos(this RectTransform t, Vector2 endValue, float duration) =>
        Tweens.Value<Vector2, TweenValues.Vec2>(t, GetAnchorPos, SetAnchorPos, endValue, duration);

    public static ValueTween<Vector3, TweenValues.Vec3> AnimateAnchorPos3D(this RectTransform t, Vector3 endValue, float duration) =>
        Tweens.Value<Vector3, TweenValues.Vec3>(t, GetAnchorPos3, SetAnchorPos3, endValue, duration);

    public static ValueTween<float, TweenValues.Float> AnimateAnchorPosX(this RectTransform t, float endValue, float duration) =>
        Tweens.Value<float, TweenValues.Float>(t, GetAnchorX, SetAnchorX, endValue, duration);

    public static ValueTween<float, TweenValues.Float> AnimateAnchorPosY(this RectTransform t, float endValue, float duration) =>
        Tweens.Value<float, TweenValues.Float>(t, GetAnchorY, SetAnchorY, endValue, duration);

    public static ValueTween<Vector2, TweenValues.Vec2> AnimateSizeDelta(this RectTransform t, Vector2 endValue, float duration) =>
        Tweens.Value<Vector2, TweenValues.Vec2>(t, GetSizeDelta, SetSizeDelta, endValue, duration);

    /// <summary>
    /// An end of (50, 20) is widened to (50, 20, 0) to fit the Vector3 factory; the setter discards
    /// the z again.
    /// </summary>
    public static JumpTween AnimateJumpAnchorPos(this RectTransform t, Vector2 endValue, float jumpPower, int numJumps, float duration) =>
        Tweens.Jump(t, GetAnchorPos3, SetAnchorPosFrom3, new Vector3(endValue, 0), jumpPower, numJumps, duration);

    /// <summary>
    /// Strength is in anchored position units, hence a default of 100 against the 1 of
    /// AnimateShakePosition.
    /// </summary>
    public static VibrationTween AnimateShakeAnchorPos(this RectTransform t, float duration, float strength = 100, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        Tweens.Shake(t, GetAnchorPos3, SetAnchorPosFrom3, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut, flat: true);

    public static VibrationTween AnimatePunchAnchorPos(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1, bool snapping = false) =>
        Tweens.Punch(t, GetAnchorPos3, SetAnchorPosFrom3, new Vector3(punch, 0), duration, vibrato, elasticity, snapping);

    public static ValueTween<Color, TweenValues.Rgba> AnimateColor(this Graphic g, Color endValue, float duration) =>
        Tweens.Value<Color, TweenValues.Rgba>(g, GetGraphicColor, SetGraphicColor, endValue, duration);

    public static ValueTween<float, TweenValues.Float> AnimateFade(this Graphic g, float endValue, float duration) =>
        Tweens.Value<float, TweenValues.Float>(g, GetGraphicAlpha, SetGraphicAlpha, endValue, duration);

    /// <summary>
    /// Clamps the end value once, when the tween is made: 1.5 becomes 1 and -0.2 becomes 0. SetFill
    /// does no clamping of its own and passes on each value it is given.
    /// </summary>
    public static ValueTween<float, TweenValues.Float> AnimateFillAmount(this Image image, float endValue, float duration) =>
        Tweens.Value<float, TweenValues.Float>(image, GetFill, SetFill, Math.Clamp(endValue, 0, 1), duration);
}
