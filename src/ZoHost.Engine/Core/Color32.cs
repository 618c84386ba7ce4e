using System.Globalization;
using System.Runtime.InteropServices;

namespace ZoHost.Engine;

/// <summary>
/// An RGBA colour with byte channels, laid out as a texture's pixel bytes, so arrays of it are
/// copied into a texture as they are (<see cref="Texture2D.SetPixels32"/>).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    internal static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");
}
