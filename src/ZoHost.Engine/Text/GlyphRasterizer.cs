using SkiaSharp;

namespace ZoHost.Engine;

/// <summary>
/// Renders one glyph to 8-bit coverage with Skia's font engine (hinted, antialiased), at a
/// whole pixel size; bold is synthesised by emboldening and italic by skewing.
/// </summary>
internal static class GlyphRasterizer
{
    private const float ItalicSkew = -0.2f;

    /// <summary>The font glyphs are rendered with: hinted to whole pixels, antialiased.</summary>
    public static SKFont HintedFont(SKTypeface typeface, int pixelSize, bool bold, bool italic) => new(typeface, pixelSize)
    {
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.Normal,
        Subpixel = false,
        Embolden = bold,
        SkewX = italic ? ItalicSkew : 0f,
    };

    /// <summary>
    /// The coverage of a glyph, rows from the top, with its offset from the pen position on the
    /// baseline (left, and top as pixels above the baseline). Empty glyphs give width 0. A glyph
    /// whose coverage would exceed <paramref name="maxSide"/> texels on a side is rendered at the
    /// largest size that keeps within it; <paramref name="scale"/> gives the pixels each of its
    /// texels stands for (1 when rendered at its size; the offsets are in pixels either way).
    /// </summary>
    public static byte[] Rasterize(FontFace face, ushort glyph, int pixelSize, bool bold, bool italic, int maxSide,
                                   out int width, out int height, out float left, out float top, out float scale)
    {
        int size = pixelSize;
        while (true)
        {
            using var font = HintedFont(face.typeface, size, bold, italic);
            Span<ushort> glyphs = stackalloc ushort[] { glyph };
            Span<float> widths = stackalloc float[1];
            Span<SKRect> bounds = stackalloc SKRect[1];
            font.GetGlyphWidths(glyphs, widths, bounds, null);
            var b = bounds[0];
            if (b.Width <= 0 || b.Height <= 0)
            {
                width = height = 0;
                left = top = 0;
                scale = 1;
                return Array.Empty<byte>();
            }
            // One pixel of margin: antialiasing may touch the pixels around the outline's bounds
            // (which include the emboldening and the skew).
            int x0 = (int)MathF.Floor(b.Left) - 1, y0 = (int)MathF.Floor(b.Top) - 1;
            int x1 = (int)MathF.Ceiling(b.Right) + 1, y1 = (int)MathF.Ceiling(b.Bottom) + 1;
            int side = Math.Max(x1 - x0, y1 - y0);
            if (side > maxSide && size > 1)
            {
                size = Math.Max(1, Math.Min(size - 1, (int)(size * (long)maxSide / side)));
                continue;
            }
            width = x1 - x0;
            height = y1 - y0;
            scale = pixelSize / (float)size;
            left = x0 * scale;
            top = -y0 * scale;
            return Render(font, glyphs, x0, y0, width, height);
        }
    }

    private static byte[] Render(SKFont font, ReadOnlySpan<ushort> glyphs, int x0, int y0, int width, int height)
    {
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
