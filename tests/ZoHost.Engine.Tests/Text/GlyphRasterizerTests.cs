/*
 * Rasterizes single glyphs of a Latin font in several sizes and styles and checks that each image
 * has an empty one-pixel border around solid ink.
 */
namespace ZoHost.Engine.Tests.Texts;

public sealed class GlyphRasterizerTests
{
    private static readonly Font Latin = new("DejaVuSans", File.ReadAllBytes(TextScene.DejaVuPath));

    [Theory]
    [InlineData('l', 40, false, false)]
    [InlineData('l', 40, true, false)]
    [InlineData('l', 40, false, true)]
    [InlineData('W', 64, true, true)]
    [InlineData('f', 13, true, true)]
    [InlineData('g', 100, false, true)]
    public void GlyphsKeepAnEmptyEdgeSoNoneIsClipped(char c, int size, bool bold, bool italic)
    {
        Assert.True(Latin.face.hbFont.TryGetGlyph(c, out uint glyph));
        var coverage = GlyphRasterizer.Rasterize(Latin.face, (ushort)glyph, size, bold, italic, int.MaxValue, out int w, out int h, out _, out float top, out _);
        Assert.True(top > size / 3, "the glyph rises above the baseline");
        // The image is stored row by row, w bytes each, so (h - 1) * w + x is a pixel of the last
        // row.
        for (int x = 0; x < w; x++)
        {
            Assert.Equal(0, coverage[x]);
            Assert.Equal(0, coverage[(h - 1) * w + x]);
        }
        for (int y = 0; y < h; y++)
        {
            Assert.Equal(0, coverage[y * w]);
            Assert.Equal(0, coverage[y * w + w - 1]);
        }
        // A blank image would pass the border checks; at size 40 more than 10 fully covered pixels
        // are required.
        Assert.True(coverage.Count(v => v == 255) > size / 4, "the glyph has solid ink");
    }
}
