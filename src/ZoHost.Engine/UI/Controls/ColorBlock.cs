/*
 * Groups the state tints with their multiplier and fade time as one value compared by content.
 * Both operators and the object overload of Equals go through the typed Equals, and GetHashCode
 * combines the same fields, so a new field belongs in both places.
 */
namespace ZoHost.Engine;

/// <summary>The tints a colour-tint transition gives its target graphic in each state.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    /// <summary>Multiplies every tint (1 to 5).</summary>
    public float colorMultiplier;
    /// <summary>Seconds a tint takes to fade in, in unscaled time.</summary>
    public float fadeDuration;

    /// <summary>
    /// Builds a fresh value on each read, so changing the result leaves the defaults alone. Start
    /// from this rather than default(ColorBlock), whose colorMultiplier of 0 would multiply every
    /// tint to nothing.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color(1f, 1f, 1f, 1f),
        highlightedColor = new Color(245 / 255f, 245 / 255f, 245 / 255f, 1f),
        pressedColor = new Color(200 / 255f, 200 / 255f, 200 / 255f, 1f),
        selectedColor = new Color(245 / 255f, 245 / 255f, 245 / 255f, 1f),
        disabledColor = new Color(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    /// <summary>
    /// The two floats are compared exactly, without a tolerance.
    /// </summary>
    public readonly bool Equals(ColorBlock o) =>
        normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor &&
        selectedColor == o.selectedColor && disabledColor == o.disabledColor && colorMultiplier == o.colorMultiplier &&
        fadeDuration == o.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
