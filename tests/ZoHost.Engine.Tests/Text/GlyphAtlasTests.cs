/*
 * Checks the life of glyphs in a font's atlas: rendered once per glyph and pixel size, placed with
 * a blank border, kept in place when the page grows, and copied when a new page begins. Fill
 * crowds the atlas until a condition holds, and Texels reads a glyph's alpha so that its picture
 * can be compared before and after.
 */
namespace ZoHost.Engine.Tests.Texts;

public sealed class GlyphAtlasTests : IDisposable
{
    private readonly TextScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void GlyphsAreRenderedOnFirstUseOnlyAndAddingThemRaisesTheTextureVersion()
    {
        var atlas = _scene.font.atlas;
        var first = _scene.Label("hello hello");
        Assert.Equal(4, atlas.rasterizedCount); // h, e, l, o
        int version = atlas.texture.version;
        Assert.True(version > 0);

        first.SetVerticesDirty();
        first.Rebuild();
        _scene.Label("hole");
        Assert.Equal(4, atlas.rasterizedCount);
        Assert.Equal(version, atlas.texture.version);

        _scene.Label("help", setup: t => t.fontSize = 30); // another size: new glyphs, same texture
        Assert.Equal(8, atlas.rasterizedCount);
        Assert.True(atlas.texture.version > version);
        Assert.Same(first.mainTexture, atlas.texture);
    }

    /// <summary>
    /// Requests glyph indexes from 1 upwards. The condition is checked before each request, so the
    /// glyph that made it true is the last in the list. It must become true at some point, or the
    /// loop does not end.
    /// </summary>
    private static List<AtlasGlyph> Fill(GlyphAtlas atlas, Font font, int pixelSize, Func<GlyphAtlas, bool> until)
    {
        var placed = new List<AtlasGlyph>();
        for (uint g = 1; !until(atlas); g++) placed.Add(atlas.Get(font.face, g, pixelSize, FontStyle.Normal));
        return placed;
    }

    [Fact]
    public void AFullPageGrowsKeepingItsGlyphsWhereTheyWereWithABlankBorderAroundEach()
    {
        var atlas = _scene.font.atlas;
        var page = atlas.texture;
        int rebuilt = 0;
        // The event is static and may report other fonts too, so only this one is counted; the
        // finally block unsubscribes for the same reason.
        void Count(Font f) { if (f == _scene.font) rebuilt++; }
        Font.textureRebuilt += Count;
        try
        {
            var before = atlas.Get(_scene.font.face, 36, 40, FontStyle.Normal);
            var texels = Texels(page, before);
            var placed = Fill(atlas, _scene.font, 40, a => a.texture.width > GlyphAtlas.InitialSize);
            Assert.Same(page, atlas.texture);
            Assert.Single(atlas.pages);
            Assert.Equal(GlyphAtlas.InitialSize * 2, page.height);
            Assert.Equal(texels, Texels(page, before));
            Assert.Equal(1, rebuilt);

            placed.Add(before);
            // Blank glyphs have no rectangle to check, and the glyph added by hand may also have
            // come from Fill, so duplicates go; a glyph would otherwise overlap itself.
            var inked = placed.Where(g => g.width > 0).Distinct().ToList();
            for (int i = 0; i < inked.Count; i++)
            {
                var a = inked[i];
                for (int j = i + 1; j < inked.Count; j++)
                {
                    var b = inked[j];
                    // Two rectangles are apart when a gap of at least Padding lies between them in
                    // one direction.
                    bool apart = a.x + a.width + GlyphAtlas.Padding <= b.x || b.x + b.width + GlyphAtlas.Padding <= a.x
                              || a.y + a.height + GlyphAtlas.Padding <= b.y || b.y + b.height + GlyphAtlas.Padding <= a.y;
                    Assert.True(apart, $"glyphs at ({a.x},{a.y}) and ({b.x},{b.y}) touch");
                }
                // The range covers the corners too, so the ring around the glyph is checked
                // without a hole.
                for (int x = a.x - 1; x <= a.x + a.width; x++)
                {
                    Assert.Equal(0f, page.GetPixel(x, a.y - 1).a);
                    Assert.Equal(0f, page.GetPixel(x, a.y + a.height).a);
                }
                for (int y = a.y; y < a.y + a.height; y++)
                {
                    Assert.Equal(0f, page.GetPixel(a.x - 1, y).a);
                    Assert.Equal(0f, page.GetPixel(a.x + a.width, y).a);
                }
            }
            // Coverage is held in alpha alone; blank texels are white as well.
            Assert.All(page.GetPixels(), c => Assert.True(c.r == 1 && c.g == 1 && c.b == 1, "atlas texels are white"));
        }
        finally { Font.textureRebuilt -= Count; }
    }

    [Fact]
    public void APageAtItsLargestSizeStartsANewPageAndGlyphsFromTheOldOneAreCopiedNotRenderedAgain()
    {
        var atlas = _scene.font.atlas;
        var old = atlas.Get(_scene.font.face, 36, 600, FontStyle.Normal);
        var texels = Texels(atlas.texture, old);
        Fill(atlas, _scene.font, 600, a => a.pages.Count == 2);
        Assert.Equal(GlyphAtlas.MaxSize, atlas.pages[0].width);
        // Taken after filling, so that the next request for the first glyph shows whether moving
        // it to page 1 renders it again. Its old place on page 0 must keep its texels too.
        int rendered = atlas.rasterizedCount;

        var moved = atlas.Get(_scene.font.face, 36, 600, FontStyle.Normal);
        Assert.Equal(1, moved.page);
        Assert.Equal(rendered, atlas.rasterizedCount);
        Assert.Equal(texels, Texels(atlas.pages[1], moved));
        Assert.Equal(texels, Texels(atlas.pages[0], old));
    }

    /// <summary>
    /// Row by row, so texel (x, y) is at y * width + x: in a glyph 3 wide, (1, 2) is at 7.
    /// </summary>
    private static float[] Texels(Texture2D page, AtlasGlyph g)
    {
        var result = new float[g.width * g.height];
        for (int y = 0; y < g.height; y++)
            for (int x = 0; x < g.width; x++) result[y * g.width + x] = page.GetPixel(g.x + x, g.y + y).a;
        return result;
    }
}
