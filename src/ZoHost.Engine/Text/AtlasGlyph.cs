namespace ZoHost.Engine;

/// <summary>
/// Where a glyph sits in its atlas: the page, its texels (x, y is the bottom-left texel) and
/// its offset from the pen position (left of the pen, top above the baseline), in pixels.
/// </summary>
internal readonly record struct AtlasGlyph(int page, int x, int y, int width, int height, int left, int top);
