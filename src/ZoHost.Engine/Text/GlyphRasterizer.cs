using SkiaSharp;

namespace ZoHost.Engine;

/// <summary>
/// Renders one glyph to 8-bit coverage with Skia's font engine (hinted, antialiased), at a
/// whole pixel size; bold is synthesised by emboldening and italic by skewing.
/// </summary>
internal static class GlyphRasterizer
{
    private const float ItalicSkew = -0.2f;

    /// <summary>
    /// The coverage of a glyph, rows from the top, with its offset from the pen position on the
    /// baseline (left, and top as pixels above the baseline). Empty glyphs give width 0.
    /// </summary>
    public static byte[] Rasterize(FontFace face, ushort glyph, int pixelSize, bool bold, bool italic,
                                   out int width, out int height, out int left, out int top)
    {
        using var font = new SKFont(face.typeface, pixelSize)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.Normal,
            Subpixel = false,
            Embolden = bold,
            SkewX = italic ? ItalicSkew : 0f,
        };
        Span<ushort> glyphs = stackalloc ushort[] { glyph };
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(glyphs, widths, bounds, null);
        var b = bounds[0];
        if (b.Width <= 0 || b.Height <= 0)
        {
            width = height = left = top = 0;
            return Array.Empty<byte>();
        }
        // One pixel of margin: antialiasing may touch the pixels around the outline's bounds
        // (which include the emboldening and the skew).
        int x0 = (int)MathF.Floor(b.Left) - 1, y0 = (int)MathF.Floor(b.Top) - 1;
        int x1 = (int)MathF.Ceiling(b.Right) + 1, y1 = (int)MathF.Ceiling(b.Bottom) + 1;
        width = x1 - x0;
        height = y1 - y0;
        left = x0;
        top = -y0;

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        using (var builder = new SKTextBlobBuilder())
        {
            canvas.Clear(SKColors.Transparent);
            builder.AddRun(glyphs, font, new SKPoint(-x0, -y0));
            using var blob = builder.Build();
            if (blob != null) canvas.DrawText(blob, 0, 0, paint);
        }
        var coverage = new byte[width * height];
        var src = bitmap.GetPixelSpan();
        int stride = bitmap.RowBytes;
        for (int y = 0; y < height; y++) src.Slice(y * stride, width).CopyTo(coverage.AsSpan(y * width, width));
        return coverage;
    }
}
