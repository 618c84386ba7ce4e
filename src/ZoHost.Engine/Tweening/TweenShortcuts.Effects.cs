/*
 * Starts tweens on a canvas group's alpha and on the colour of a shadow effect, by handing cached
 * accessor delegates to Tweens.Value. TweenAnimation turns to the group fade here when its object
 * has no Graphic to fade.
 */
namespace ZoHost.Engine;

public static partial class TweenShortcuts
{
    private static readonly Func<object?, float> GetGroupAlpha = o => ((CanvasGroup)o!).alpha;
    private static readonly Action<object?, float> SetGroupAlpha = (o, v) => ((CanvasGroup)o!).alpha = v;
    /// <summary>
    /// Typed to Shadow, so a type derived from it can share this pair through the cast.
    /// </summary>
    private static readonly Func<object?, Color> GetEffectColor = o => ((Shadow)o!).effectColor;
    private static readonly Action<object?, Color> SetEffectColor = (o, v) => ((Shadow)o!).effectColor = v;

    /// <summary>Fades the whole group (its alpha, 0 to 1).</summary>
    public static ValueTween<float, TweenValues.Float> AnimateFade(this CanvasGroup group, float endValue, float duration) =>
        Tweens.Value<float, TweenValues.Float>(group, GetGroupAlpha, SetGroupAlpha, endValue, duration);

    /// <summary>Tweens the colour of a shadow or outline effect.</summary>
    public static ValueTween<Color, TweenValues.Rgba> AnimateColor(this Shadow effect, Color endValue, float duration) =>
        Tweens.Value<Color, TweenValues.Rgba>(effect, GetEffectColor, SetEffectColor, endValue, duration);
}
