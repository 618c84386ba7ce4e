/*
 * Stores a corner and a size and works out edges, corners and centre on each read, so writing a
 * field shifts them at once.
 */
using System.Globalization;
using System.Numerics;

namespace ZoHost.Engine;

/// <summary>An axis-aligned rectangle: x, y is the bottom-left corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 min => new(xMin, yMin);
    public Vector2 max => new(xMax, yMax);

    /// <summary>
    /// Left and bottom edges count, right and top do not: x 0 with width 10 holds 0 but not 10, so
    /// a shared edge belongs to one neighbour.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;

    /// <summary>
    /// Touching is not overlapping: spans 0 to 10 and 10 to 20 fail on 10 &gt; 10.
    /// </summary>
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <summary>
    /// Exact comparison without tolerance; a NaN field makes a rectangle unequal to itself.
    /// </summary>
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
