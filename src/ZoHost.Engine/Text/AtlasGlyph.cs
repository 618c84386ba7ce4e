namespace ZoHost.Engine;

/// <summary>
/// Where a glyph sits in its atlas: the page, its texels (x, y is the bottom-left texel) and
/// its offset from the pen position (left of the pen, top above the baseline), in pixels. A
/// glyph too large for a page is kept smaller: each of its texels covers <c>scale</c> pixels.
/// </summary>
internal readonly record struct AtlasGlyph(int page, int x, int y, int width, int height, float left, float top, float scale = 1)
{
    /// <summary>The glyph's size on screen, in pixels.</summary>
    public float drawnWidth => width * scale;
    public float drawnHeight => height * scale;
}
