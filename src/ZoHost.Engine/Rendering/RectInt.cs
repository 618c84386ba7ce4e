/*
 * Derives a rectangle's far edges from its corner and size, and intersects two rectangles by
 * comparing edges.
 */
namespace ZoHost.Engine;

/// <summary>A rectangle of whole pixels: lower-left corner and size.</summary>
public readonly record struct RectInt(int x, int y, int width, int height)
{
    public int xMax => x + width;
    public int yMax => y + height;
    public bool IsEmpty => width <= 0 || height <= 0;

    public RectInt Intersect(RectInt other)
    {
        int x0 = Math.Max(x, other.x), y0 = Math.Max(y, other.y);
        int x1 = Math.Min(xMax, other.xMax), y1 = Math.Min(yMax, other.yMax);
        // Clamping keeps disjoint rectangles from getting a negative size: 0..10 against 20..30
        // gives x 20, width 0.
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
