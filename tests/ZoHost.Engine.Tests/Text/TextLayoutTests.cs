/*
 * Checks the layout of texts: wrapping, alignment, best fit, preferred sizes, rich text, fallback
 * glyphs and caret places. Tests get their texts from a TextScene, whose Label returns one that is
 * already built, and then read quads from the mesh and lines from cachedTextGenerator. Expected
 * sizes are mostly measured with the same layout, through Width or a second label, so they don't
 * depend on fixed font figures. A test that changes a built text must call Rebuild before it reads
 * the mesh again.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.Texts;

public sealed class TextLayoutTests : IDisposable
{
    private readonly TextScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Horizontal overflow keeps the text from wrapping, so the result is the natural width of its
    /// longest line.
    /// </summary>
    private float Width(string text, int size = 20) =>
        _scene.Label(text, setup: t => { t.fontSize = size; t.horizontalOverflow = HorizontalWrapMode.Overflow; }).preferredWidth;

    [Fact]
    public void MeshHasFourVerticesPerDrawnCharacterInReadingOrderAndNoneForSpacesOrBreaks()
    {
        var t = _scene.Label("ab c\nd e");
        var mesh = t.mesh;
        // Of the 8 characters, two spaces and one break draw nothing, which leaves 5 quads with 4
        // vertices and 6 indices each.
        Assert.Equal(5 * 4, mesh.currentVertCount);
        Assert.Equal(5 * 6, mesh.currentIndexCount);
        Assert.Equal(5, t.cachedTextGenerator.characterCountVisible);
        var q = Enumerable.Range(0, 5).Select(i => TextScene.Quad(mesh, i)).ToArray();
        // Neighbouring quads may overlap by up to one unit, but the space between b and c must
        // leave a real gap.
        Assert.True(q[0].max.X <= q[1].min.X + 1 && q[1].max.X < q[2].min.X, "a, b, c run left to right");
        Assert.True(q[3].max.Y < q[0].min.Y + 5 && q[3].min.X < q[1].min.X, "d starts the second line at the left");
        Assert.True(q[4].min.X > q[3].max.X);
        // startCharIdx counts drawn characters only: a, b and c come before the second line, so it
        // starts at 3, though d is character 5 of the string.
        Assert.Equal(new[] { 0, 3 }, t.cachedTextGenerator.lines.Select(l => l.startCharIdx));
    }

    /// <summary>
    /// Giving the width as a text puts the limit exactly where that text ends. "aaa bbb" in the
    /// width of "aaa bb" lacks one letter, so the whole word moves down and the second line starts
    /// at drawn character 3. An empty line draws nothing, so it shares its start with the line
    /// after it, as in 0, 1, 2, 2.
    /// </summary>
    public static TheoryData<string, string, HorizontalWrapMode, int[]> Wraps => new()
    {
        // text, the text whose width is the rectangle's width, wrap mode, first drawn character of each line
        { "aaa bbb", "aaa bb", HorizontalWrapMode.Wrap, new[] { 0, 3 } },
        { "aaa bbb ccc", "aaa bbb c", HorizontalWrapMode.Wrap, new[] { 0, 6 } },
        { "aaaaaa", "aaa", HorizontalWrapMode.Wrap, new[] { 0, 3 } },
        { "你好世界", "你好世", HorizontalWrapMode.Wrap, new[] { 0, 3 } },
        { "你好，世界", "你好", HorizontalWrapMode.Wrap, new[] { 0, 1, 3 } }, // a comma never starts a line
        { "hello 世界", "hello 世", HorizontalWrapMode.Wrap, new[] { 0, 6 } },
        { "aaa bbb", "aaa bb", HorizontalWrapMode.Overflow, new[] { 0 } },
        { "a\nb\n\nc", "a", HorizontalWrapMode.Overflow, new[] { 0, 1, 2, 2 } },
    };

    [Theory, MemberData(nameof(Wraps))]
    public void LinesWrapAtSpacesAndBetweenChineseCharactersAndBreakOverlongWords(string text, string widthOf, HorizontalWrapMode mode, int[] starts)
    {
        float width = Width(widthOf);
        var t = _scene.Label(text, width, 400, x => x.horizontalOverflow = mode);
        Assert.Equal(starts, t.cachedTextGenerator.lines.Select(l => l.startCharIdx));
        // Zip pairs each line from the second on with the one before it, so First is the lower
        // line; y grows upwards.
        Assert.All(t.cachedTextGenerator.lines.Skip(1).Zip(t.cachedTextGenerator.lines),
            p => Assert.True(p.First.topY < p.Second.topY, "each line sits below the one before"));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 1, 0)]
    [InlineData(TextAnchor.UpperRight, 2, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 1)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.MiddleRight, 2, 1)]
    [InlineData(TextAnchor.LowerLeft, 0, 2)]
    [InlineData(TextAnchor.LowerCenter, 1, 2)]
    [InlineData(TextAnchor.LowerRight, 2, 2)]
    public void AlignmentPlacesTheBlockAtTheAnchorOfTheRectangle(TextAnchor anchor, int column, int row)
    {
        // A 200 × 100 rectangle around its pivot: x in -100..100, y in -50..50.
        var t = _scene.Label("HH", 200, 100, x => { x.alignment = anchor; x.alignByGeometry = true; });
        // The left edge comes from the first H and the right edge from the second, which together
        // bound the whole block.
        var (min, _) = TextScene.Quad(t.mesh, 0);
        var (_, max) = TextScene.Quad(t.mesh, 1);
        // Despite its name this is the distance left between the block and its anchor, so 0 is a
        // perfect fit and one unit either way is allowed.
        float expectedX = column switch { 0 => -100 - min.X, 1 => -(min.X + max.X) / 2, _ => 100 - max.X };
        Assert.InRange(expectedX, -1, 1);
        var line = t.cachedTextGenerator.lines[0];
        float lineMid = line.topY - line.height / 2;
        // The rectangle's middle is at y = 0, so for the middle row the line's own centre is
        // already the distance.
        float expectedY = row switch { 0 => 50 - line.topY, 1 => lineMid, _ => -50 - (line.topY - line.height) };
        Assert.InRange(expectedY, -1, 1);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeAtWhichTheTextFits()
    {
        var t = _scene.Label("Hello wide world", 200, 60, x =>
        {
            x.resizeTextForBestFit = true;
            x.resizeTextMinSize = 8;
            x.resizeTextMaxSize = 100;
        });
        int size = t.cachedTextGenerator.fontSizeUsedForBestFit;
        // A size strictly inside the limits shows that the search ended on the text's fit and not
        // on a bound.
        Assert.InRange(size, 9, 99);
        // Lays the text out at a fixed size without best fit, as an independent check. All 14
        // letters must show, because truncated lines would otherwise pass for a fit.
        bool Fits(int s)
        {
            var probe = _scene.Label("Hello wide world", 200, 60, x => x.fontSize = s);
            return probe.preferredHeight <= 60 && probe.cachedTextGenerator.lines.Count > 0
                   && probe.cachedTextGenerator.characterCountVisible == 14;
        }
        Assert.True(Fits(size));
        // The next size up has to fail, or the chosen one would not be the largest.
        Assert.False(Fits(size + 1));
        Assert.True(TextScene.Quad(t.mesh, 0).max.Y - TextScene.Quad(t.mesh, 0).min.Y > size / 2f, "the mesh uses the fitted size");

        // No size fits in 10 × 5, and then the minimum is used instead of anything smaller.
        var tooSmall = _scene.Label("Hello wide world", 10, 5, x =>
        {
            x.resizeTextForBestFit = true;
            x.resizeTextMinSize = 8;
            x.resizeTextMaxSize = 100;
            x.verticalOverflow = VerticalWrapMode.Overflow;
        });
        Assert.Equal(8, tooSmall.cachedTextGenerator.fontSizeUsedForBestFit);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(16)]
    public void AWordRepeatedOnALineIsSpacedTheSameEachTimeAtSmallSizes(int size)
    {
        // Glyph images are hinted to whole pixels: placed by unhinted advances, their gaps would
        // drift from one copy of the word to the next ("TopLeft" reading "Top Left").
        foreach (var word in new[] { "TopLeft", "lllll", "minimum", "Wave" })
        {
            var t = _scene.Label(string.Join(" ", Enumerable.Repeat(word, 6)), 1000, 50, x =>
            {
                x.fontSize = size;
                x.horizontalOverflow = HorizontalWrapMode.Overflow;
            });
            int n = word.Length;
            // Offsets are taken from the first letter of the copy, so copies can be compared
            // wherever they stand on the line.
            var first = Enumerable.Range(0, n).Select(q => TextScene.Quad(t.mesh, q).min.X - TextScene.Quad(t.mesh, 0).min.X).ToArray();
            for (int copy = 1; copy < 6; copy++)
            {
                // Spaces have no quads, so copy k starts at quad k * n: for "TopLeft" the third
                // copy starts at quad 14.
                float start = TextScene.Quad(t.mesh, copy * n).min.X;
                var again = Enumerable.Range(0, n).Select(q => TextScene.Quad(t.mesh, copy * n + q).min.X - start).ToArray();
                // The comparison has no tolerance, so a drift of a fraction of a pixel fails too.
                Assert.True(first.SequenceEqual(again), $"{word} at {size} px, copy {copy + 1}: {string.Join(",", again)} vs {string.Join(",", first)}");
            }
        }
    }

    [Theory]
    // A box tall enough for the word split over lines at a large size: it shrinks onto one line.
    [InlineData("Internationalization", 200, 1)]
    [InlineData("Internationalization and more", 200, 2)]
    // Too narrow for the word even at the smallest size (0: some lines): only there it is split.
    [InlineData("Internationalization", 40, 0)]
    public void BestFitShrinksALongWordUntilItFitsAndSplitsItOnlyAtTheSmallestSize(string text, float width, int lines)
    {
        var t = _scene.Label(text, width, 200, x =>
        {
            x.resizeTextForBestFit = true;
            x.resizeTextMinSize = 8;
            x.resizeTextMaxSize = 100;
        });
        var layout = t.cachedTextGenerator;
        // Every letter is visible, so the fit was not reached by dropping lines.
        Assert.Equal(text.Replace(" ", "").Length, layout.characterCountVisible);
        if (lines == 0)
        {
            Assert.Equal(8, layout.fontSizeUsedForBestFit);
            Assert.True(layout.lineCount > 1);
            return;
        }
        Assert.Equal(lines, layout.lineCount);
        // A size above the minimum shows there was room to shrink without splitting the word.
        Assert.True(layout.fontSizeUsedForBestFit > 8, $"size {layout.fontSizeUsedForBestFit}");
        // Lines start where words do.
        foreach (var line in layout.lines.Skip(1)) Assert.Equal(' ', text[line.firstCharIdx - 1]);
    }

    [Fact]
    public void PreferredSizesFollowTheTextAndItsLines()
    {
        float ab = Width("ab"), a = Width("a"), b = Width("b");
        // The sum of the single widths may differ a little from the pair's, so half a unit is
        // allowed.
        Assert.InRange(ab - (a + b), -0.5f, 0.5f);
        Assert.InRange(Width("ab", 40) - 2 * ab, -1f, 1f);
        Assert.InRange(Width("ab  "), ab - 0.01f, ab + 0.01f); // trailing spaces hang past the edge
        // The preferred width is that of the widest line, not of the whole string.
        Assert.Equal(Math.Max(Width("abc"), Width("a")), Width("a\nabc"));

        float one = _scene.Label("a").preferredHeight;
        Assert.InRange(one, 20, 30);
        Assert.Equal(2 * one, _scene.Label("a\nb").preferredHeight, 3);
        // The spacing applies to the step between lines and not to the first one: 1 + 2 line
        // heights make 3.
        Assert.Equal(3 * one, _scene.Label("a\nb", setup: x => x.lineSpacing = 2).preferredHeight, 3);
        float width = Width("aaa bb");
        // The width is one letter short of the text, so it wraps and needs two lines.
        Assert.Equal(2 * one, _scene.Label("aaa bbb", width).preferredHeight, 3);
        Assert.Equal(0, _scene.Label("").preferredHeight);
    }

    /// <summary>
    /// Each value has to differ from what the label starts with, or the setter would see no change
    /// and the first check would fail.
    /// </summary>
    public static TheoryData<string, Action<Text>> Setters => new()
    {
        { "text", t => t.text = "other" },
        { "font", t => t.font = TextScene.Droid },
        { "fontSize", t => t.fontSize = 30 },
        { "fontStyle", t => t.fontStyle = FontStyle.Italic },
        { "lineSpacing", t => t.lineSpacing = 1.5f },
        { "supportRichText", t => t.supportRichText = false },
        { "alignment", t => t.alignment = TextAnchor.LowerRight },
        { "alignByGeometry", t => t.alignByGeometry = true },
        { "horizontalOverflow", t => t.horizontalOverflow = HorizontalWrapMode.Overflow },
        { "verticalOverflow", t => t.verticalOverflow = VerticalWrapMode.Overflow },
        { "resizeTextForBestFit", t => t.resizeTextForBestFit = true },
        { "resizeTextMinSize", t => t.resizeTextMinSize = 5 },
        { "resizeTextMaxSize", t => t.resizeTextMaxSize = 50 },
    };

    [Theory, MemberData(nameof(Setters))]
    public void ChangingASettingMarksTheMeshChangedAndSettingItAgainDoesNot(string setting, Action<Text> change)
    {
        var t = _scene.Label("some text");
        Assert.False(t.verticesDirty);
        change(t);
        Assert.True(t.verticesDirty, setting);
        // Rebuilding clears the mark, so the second call of the same change shows whether setting
        // an equal value sets it again.
        t.Rebuild();
        change(t);
        Assert.False(t.verticesDirty, setting);
    }

    [Fact]
    public void ATextWithoutAFontIsDrawnInTheFirstFallbackFont()
    {
        var t = _scene.Label("Hi 你", setup: x => x.font = null);
        Assert.Equal(3, TextScene.QuadCount(t.mesh));
        // The texture is the atlas of the first fallback, which shows the font that the glyphs
        // came from.
        Assert.Same(Font.fallbackFonts[0].atlas.texture, t.mainTexture);
    }

    [Fact]
    public void ACopiedTextKeepsItsSettingsAndLaysItselfOut()
    {
        var original = _scene.Label("one line", setup: t => { t.alignment = TextAnchor.LowerRight; t.fontSize = 24; });
        var copy = GameObject.Instantiate(original.gameObject).GetComponent<Text>()!;
        Assert.Equal((TextAnchor.LowerRight, 24, "one line"), (copy.alignment, copy.fontSize, copy.text));
        // With a shared generator, laying out the copy would overwrite the original's lines; the
        // line counts below confirm they are separate.
        Assert.NotSame(original.cachedTextGenerator, copy.cachedTextGenerator);
        copy.text = "two\nlines";
        copy.Rebuild();
        Assert.Equal(2, copy.cachedTextGenerator.lineCount);
        Assert.Equal(1, original.cachedTextGenerator.lineCount);
    }

    /// <summary>
    /// Only positions are compared, so two texts count as equal when their glyph quads sit in the
    /// same places.
    /// </summary>
    private static Vector3[] Positions(Text t) => t.mesh.vertices.ToArray().Select(v => v.position).ToArray();

    [Fact]
    public void CharactersGivenWithoutAStringLayOutAsThatTextEvenWhenTheirBufferIsWrittenOverAndCopiesKeepThem()
    {
        var buffer = "12.5 ms".ToCharArray();
        var t = _scene.Label("");
        t.SetCharacters(buffer);
        Assert.True(t.verticesDirty);
        t.Rebuild();
        Assert.Equal(Positions(_scene.Label("12.5 ms")), Positions(t));

        // The caller writes its next figure into the same buffer: the text lays that out, not the shaping of the first.
        "99.1 µs".CopyTo(buffer);
        // It is the same array with other content of the same length, so the change can only be
        // noticed by comparing characters.
        t.SetCharacters(buffer);
        t.Rebuild();
        Assert.Equal(Positions(_scene.Label("99.1 µs")), Positions(t));

        // The same characters again, or the same text as a string, change nothing.
        t.SetCharacters(buffer);
        // Both ways of setting compare with the characters now shown, whichever way those were
        // given.
        Assert.False(t.verticesDirty);
        Assert.Equal("99.1 µs", t.text);
        t.text = "99.1 µs";
        Assert.False(t.verticesDirty);

        // A string set after characters replaces them, though it equals the text the characters replaced.
        t.SetCharacters("3".AsSpan());
        t.text = "99.1 µs";
        Assert.True(t.verticesDirty);
        t.SetCharacters("42".AsSpan());
        // The source holds its text as characters here, and the copy must still give them back as
        // a string.
        var copy = GameObject.Instantiate(t.gameObject).GetComponent<Text>()!;
        Assert.Equal("42", copy.text);
    }

    [Fact]
    public void TextsAndTheirEffectsLoadFromObjectFiles()
    {
        const string json = """
            { "name": "Title", "rect": true, "components": [
              { "type": "Text", "text": "Hi", "font": { "bundle": "fonts", "asset": "ui" }, "fontSize": 30,
                "alignment": "MiddleCenter", "horizontalOverflow": "Overflow", "color": "#FF0000FF" },
              { "type": "Outline", "effectColor": "#000000FF", "effectDistance": [2, 2] } ] }
            """;
        // The resolver looks only at the asset name and gives the scene's font for "ui"; the
        // bundle name plays no part.
        var template = ObjectFile.Parse(json, "title.json", (r, _) => r.asset == "ui" ? _scene.font : null)[0];
        var go = GameObject.Instantiate(template, _scene.canvas.transform);
        var t = go.GetComponent<Text>()!;
        Assert.Equal(("Hi", 30, TextAnchor.MiddleCenter, HorizontalWrapMode.Overflow), (t.text, t.fontSize, t.alignment, t.horizontalOverflow));
        Assert.Same(_scene.font, t.font);
        t.Rebuild();
        // The outline adds four copies of the text to the original: 2 glyphs × 4 vertices × 5
        // layers = 40.
        Assert.Equal(2 * 4 * 5, t.mesh.currentVertCount);
        // The last vertex has the text's own red, so the outline's copies come first and the text
        // is drawn over them.
        Assert.Equal(new Color(1, 0, 0, 1), t.mesh.vertices[^1].color);
    }

    [Fact]
    public void KerningSetsAVTighterThanItsLettersApart()
    {
        Assert.True(Width("AV") < Width("A") + Width("V") - 0.5f);
        // The V and A between the two pairs are kerned as well, so four letters are narrower than
        // twice the pair.
        Assert.True(Width("AVAV") < 2 * Width("AV") - 0.5f);
    }

    [Fact]
    public void CombiningMarksSitOverTheirBaseCharacterWithoutAdvancing()
    {
        // e + acute has a precomposed glyph (é); x + acute does not and is drawn as two glyphs.
        Assert.Equal(1, TextScene.QuadCount(_scene.Label("e\u0301").mesh));
        // Equal widths, to three decimals, mean the accent moves the pen no further.
        Assert.Equal(Width("x"), Width("x\u0301"), 3);
        var t = _scene.Label("x\u0301");
        Assert.Equal(2, TextScene.QuadCount(t.mesh));
        var (x, xMax) = TextScene.Quad(t.mesh, 0);
        var (mark, markMax) = TextScene.Quad(t.mesh, 1);
        // The two quads overlap horizontally, whichever of them is wider.
        Assert.True(mark.X < xMax.X && markMax.X > x.X, "the accent is over the x");
        Assert.True(mark.Y > x.Y + 5, "the accent is raised above the x's baseline");
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 2)]
    [InlineData(VerticalWrapMode.Overflow, 3)]
    public void LinesBelowTheRectangleAreDroppedOnlyWhenTruncating(VerticalWrapMode mode, int shown)
    {
        // Two lines and 2 units more leave no room for a third line.
        float two = _scene.Label("a\nb").preferredHeight;
        var t = _scene.Label("a\nb\nc", 200, two + 2, x => x.verticalOverflow = mode);
        Assert.Equal(shown, t.cachedTextGenerator.lineCount);
        Assert.Equal(shown, t.cachedTextGenerator.characterCountVisible);
        // The count of characters includes those of a dropped line, but not the breaks, so it is 3
        // in both modes.
        Assert.Equal(3, t.cachedTextGenerator.characterCount);
    }

    [Fact]
    public void RichTextColoursStylesAndSizesItsCharactersAndShowsUnknownTagsAsText()
    {
        var t = _scene.Label("<color=#ff0000>R</color>G<color=#00ff0080>g</color><b>B</b>B<size=40>S</size>S<foo>x</b>");
        var v = t.mesh.vertices.ToArray();
        Color QuadColor(int q) => v[q * 4].color;
        // R, G, g, B, B, S and S make 7. The unknown tag and the closing tag without an opening
        // one are drawn letter by letter, which adds 10.
        Assert.Equal(7 + "<foo>x</b>".Length, TextScene.QuadCount(t.mesh));
        Assert.Equal(new Color(1, 0, 0, 1), QuadColor(0));
        Assert.Equal(Color.white, QuadColor(1));
        // The last two hex digits are the alpha: 80 is 128 of 255.
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), QuadColor(2));
        for (int q = 0; q < TextScene.QuadCount(t.mesh); q++)
            for (int k = 1; k < 4; k++) Assert.Equal(QuadColor(q), v[q * 4 + k].color);

        float H(int q) => TextScene.Quad(t.mesh, q).max.Y - TextScene.Quad(t.mesh, q).min.Y;
        // Quads 3 and 4 are the same letter at the same size, so only the style can explain the
        // extra ink.
        Assert.True(TextScene.Ink(t, 3) > 1.15f * TextScene.Ink(t, 4), "bold B has more ink than plain B");
        Assert.True(H(5) > 1.6f * H(6), "S at size 40 is about twice S at 20");

        var plain = _scene.Label("<b>x</b>", setup: x => x.supportRichText = false);
        // With markup off the tags are plain characters: 3 + 1 + 4 = 8 quads.
        Assert.Equal(8, TextScene.QuadCount(plain.mesh));
    }

    [Fact]
    public void ChineseCharactersMissingFromTheFontAreDrawnFromTheFallbackOnTheSameLine()
    {
        var t = _scene.Label("Hi你好", 400, 100);
        // If the font had the character itself, the rest of the test would say nothing about the
        // fallback.
        Assert.False(_scene.font.face.HasGlyph('你'));
        Assert.Equal(4, TextScene.QuadCount(t.mesh));
        Assert.Equal(1, t.cachedTextGenerator.lineCount);

        // The quad of 你 shows exactly the fallback font's rendering of it.
        Assert.True(TextScene.Droid.face.hbFont.TryGetGlyph('你', out uint glyph));
        var expected = GlyphRasterizer.Rasterize(TextScene.Droid.face, (ushort)glyph, 20, false, false, int.MaxValue, out int w, out int h, out _, out _, out _);
        // Quad 2 is the first Chinese character, after H and i, and its vertices start at 2 * 4 =
        // 8.
        var (min, max) = TextScene.Quad(t.mesh, 2);
        Assert.Equal(w, max.X - min.X, 3);
        Assert.Equal(h, max.Y - min.Y, 3);
        var tex = t.mainTexture;
        var uv = t.mesh.vertices[8].uv0;
        // Texture coordinates run from 0 to 1, so multiplying by the texture's size gives the
        // texel of the quad's lower left corner.
        int x0 = (int)MathF.Round(uv.X * tex.width), y0 = (int)MathF.Round(uv.Y * tex.height);
        // The rasterized image starts with its top row while y in the texture grows upwards, so
        // row 0 is read at y0 + h - 1 and the last row at y0.
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
                Assert.Equal(expected[r * w + c], (byte)MathF.Round(tex.GetPixel(x0 + c, y0 + h - 1 - r).a * 255));
        Assert.True(expected.Count(b => b > 128) > 20, "the glyph has ink");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void GlyphsAreRenderedAtScreenSizeAndPlacedOnWholeScreenPixels(float scale)
    {
        using var scene = new TextScene(scale);
        var t = scene.Label("Hag 你", 300, 100, x => x.alignment = TextAnchor.MiddleCenter);
        // Positions are in canvas units, and times the scale they are screen pixels. At 1.5 a
        // vertex at 10 is pixel 15, while one at 11 would fall on 16.5 and fail.
        foreach (var v in t.mesh.vertices.ToArray())
        {
            Assert.Equal(MathF.Round(v.position.X * scale), v.position.X * scale, 3);
            Assert.Equal(MathF.Round(v.position.Y * scale), v.position.Y * scale, 3);
        }
        var (min, max) = TextScene.Quad(t.mesh, 0);
        // Vertices 0 and 2 are opposite corners, so this is the height of the glyph's image in the
        // atlas. It must equal the height on screen, one texel for each pixel.
        float texels = (t.mesh.vertices[2].uv0.Y - t.mesh.vertices[0].uv0.Y) * t.mainTexture.height;
        Assert.Equal((max.Y - min.Y) * scale, texels, 3);
        // At scale 2 the H must be between 24 and 44 pixels high, so glyphs rendered for the
        // unscaled size would not pass.
        Assert.InRange((max.Y - min.Y) * scale, 20 * scale * 0.6f, 20 * scale * 1.1f);
    }

    [Fact]
    public void A_new_canvas_scale_rebuilds_texts_so_their_glyphs_match_the_screen_size()
    {
        var label = _scene.Label("Sharp");
        var atlas = _scene.font.atlas;
        Assert.False(label.verticesDirty);
        _scene.canvas.scaleFactor = 2;
        // Setting the scale alone marks texts that are already built, without any change to the
        // text.
        Assert.True(label.verticesDirty);
        int before = atlas.glyphCount;
        label.Rebuild();
        // The atlas keeps glyphs of different pixel sizes apart, so the same letters at a new size
        // raise the count.
        Assert.True(atlas.glyphCount > before, "the glyphs were rasterised again at twice the size");
    }

    [Fact]
    public void Every_character_has_a_caret_place_spaces_breaks_and_the_end_included()
    {
        // Markup does not count: characters are those of the text without it.
        var t = _scene.Label("a<b>b</b> c\nd", setup: x => x.horizontalOverflow = HorizontalWrapMode.Overflow);
        var g = t.cachedTextGenerator;
        var chars = g.characters.ToArray();
        // There are six characters without the markup, and one more entry for the caret place
        // after the last.
        Assert.Equal("ab c\nd".Length + 1, chars.Length);
        var line = g.lines[0];
        // The first five are a, b, the space, c and the break; the break still belongs to the line
        // it ends.
        Assert.All(chars[..5], c => Assert.Equal(line.topY, c.cursorPos.Y));
        for (int i = 0; i < 4; i++)
        {
            Assert.True(chars[i].charWidth > 0, $"character {i} has a width");
            // Each caret place is the one before plus that character's width, with no gap for a
            // caret to fall into.
            Assert.Equal(chars[i].cursorPos.X + chars[i].charWidth, chars[i + 1].cursorPos.X, 0.01f);
        }
        // A break takes no width, so its caret place is the end of the line.
        Assert.Equal(0f, chars[4].charWidth);
        // firstCharIdx counts spaces and breaks too, so d is 5 here, where startCharIdx would give
        // 3.
        Assert.Equal(new[] { 0, 5 }, g.lines.Select(l => l.firstCharIdx));
        Assert.Equal(g.lines[1].topY, chars[5].cursorPos.Y);
        Assert.Equal(chars[0].cursorPos.X, chars[5].cursorPos.X);
        Assert.True(chars[6].cursorPos.X > chars[5].cursorPos.X, "the end comes after the last character");
    }

    [Fact]
    public void A_wrapped_line_starts_with_the_word_after_the_space()
    {
        var t = _scene.Label("alpha beta", width: 70);
        var g = t.cachedTextGenerator;
        // The space is character 5 and stays at the end of the first line, so the second line
        // starts at the b, character 6.
        Assert.Equal(new[] { 0, 6 }, g.lines.Select(l => l.firstCharIdx));
        Assert.Equal(g.lines[0].topY, g.characters[5].cursorPos.Y);
        Assert.Equal(g.lines[1].topY, g.characters[6].cursorPos.Y);
    }
}
