/*
 * Holds a colour as four floats and does its arithmetic channel by channel, alpha included. The
 * constructor and operators store results unclamped, so sums or differences can leave 0..1;
 * Texture2D clamps when it writes a colour to its bytes.
 */
using System.Globalization;

namespace ZoHost.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 with t = 1.5 a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha scales too: white * 0.5f is half transparent as well as grey.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Compares floats exactly, so a colour stored in a texture may not equal itself when read
    /// back: 0.5 becomes byte 128, then about 0.502.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHtml(string text, out Color color)
    {
        // Set before the checks, so a failed parse leaves white.
        color = white;
        var s = text.StartsWith('#') ? text[1..] : text;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits carry no alpha, so they move up a byte and get 255: FF8000 becomes FF8000FF,
        // and one unpacking serves both lengths.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}
