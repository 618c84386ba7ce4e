using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using HB = HarfBuzzSharp;

namespace ZoHost.Engine;

/// <summary>
/// Lays a text out: markup, fallback fonts for characters the font lacks, shaping (kerning,
/// combining marks), line breaks, best fit, alignment and truncation, and yields one quad of
/// four vertices per drawn character in reading order (spaces and line breaks draw nothing),
/// positioned in canvas units relative to the rectangle's pivot. Glyphs are rendered at the
/// size they cover on screen (font size × scale factor), hinted, and placed on whole screen
/// pixels by their hinted advances (plus kerning rounded), so equal letters sit equally apart.
/// All buffers are kept, so laying out again allocates nothing once they have grown.
/// </summary>
public sealed class TextGenerator
{
    private const float Slack = 0.05f; // pixels a line may exceed its width by float rounding

    [Flags]
    private enum ItemFlags : byte { None = 0, Whitespace = 1, Newline = 2, BreakBefore = 4, BreakAfter = 8, NoBreakBefore = 16, NoBreakAfter = 32 }

    // One shaped glyph; sizes in fractions of the font size, so shaping holds for any size.
    private struct Item
    {
        public FontFace face;
        public uint glyph;
        public int cluster;
        // What shaping adds to the glyph's own advance (kerning); a glyph shaping gave no advance has none.
        public float kerning, xOffset, yOffset;
        public bool advances;
        public ItemFlags flags;
        // The advance in whole pixels at the pixel size last asked for.
        public int advancePixelSize;
        public float advancePixels;
    }

    private struct Line
    {
        public int start, end;
        public float width;
        public int pixelSize;
    }

    private readonly RichText _rich = new();
    private readonly List<FontFace> _faces = new();
    private readonly List<Item> _items = new();
    private readonly List<Line> _lines = new();
    private readonly List<UILineInfo> _lineInfos = new();
    private readonly HB.Buffer _buffer = new();
    private AtlasGlyph[] _glyphs = new AtlasGlyph[64];
    private UIVertex[] _verts = new UIVertex[256];
    private int _vertCount;
    private UICharInfo[] _chars = new UICharInfo[64];
    private int _charCount;

    // The characters last shaped, copied: a caller may write new ones into the same buffer.
    // Prepare never sees an empty text, so none matches before the first.
    private char[] _shapedText = new char[64];
    private int _shapedLength;
    private bool _shapedRich;
    private Font? _shapedFont;
    private int _shapedFallbacks = -1;
    private bool _splitWord; // the last Measure broke a line inside a word

    /// <summary>The vertices of the last <see cref="Populate"/>: four per drawn character.</summary>
    public ReadOnlySpan<UIVertex> verts => _verts.AsSpan(0, _vertCount);

    /// <summary>
    /// The caret places of the last <see cref="Populate"/>: one per character of the text without
    /// its markup, and one more for the end. Characters on lines cut off below the rectangle sit
    /// at the end of the last shown line. Empty when nothing was laid out.
    /// </summary>
    public ReadOnlySpan<UICharInfo> characters => _chars.AsSpan(0, _charCount);

    /// <summary>The lines shown by the last <see cref="Populate"/>.</summary>
    public IReadOnlyList<UILineInfo> lines => _lineInfos;

    public int lineCount => _lineInfos.Count;

    /// <summary>Drawn characters of the whole text, including lines cut off below the rectangle.</summary>
    public int characterCount { get; private set; }

    /// <summary>Drawn characters shown: the quads in <see cref="verts"/>.</summary>
    public int characterCountVisible => _vertCount / 4;

    /// <summary>The font size the last layout used (the best-fit size when fitting).</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>The atlas page the vertices sample; null when nothing was laid out.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>The font a text is drawn with: its own, else the first fallback font.</summary>
    public static Font? FontFor(Font? font) => font ?? (Font.fallbackFonts.Count > 0 ? Font.fallbackFonts[0] : null);

    public void Populate(ReadOnlySpan<char> text, in TextGenerationSettings settings)
    {
        _vertCount = 0;
        _charCount = 0;
        _lineInfos.Clear();
        characterCount = 0;
        texture = null;
        fontSizeUsedForBestFit = settings.fontSize;
        var font = FontFor(settings.font);
        if (font == null || text.IsEmpty) return;
        Prepare(text, font, settings.richText);

        float scale = Scale(settings);
        float width = settings.generationExtents.X * scale, height = settings.generationExtents.Y * scale;
        float wrapWidth = settings.horizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity;
        int size = settings.fontSize;
        if (settings.resizeTextForBestFit) size = BestFit(settings, scale, wrapWidth, width, height);
        fontSizeUsedForBestFit = size;
        float total = Measure(settings, size, scale, wrapWidth, out _);

        int shown = _lines.Count;
        if (settings.verticalOverflow == VerticalWrapMode.Truncate)
        {
            // Only whole lines show: those that end above the rectangle's bottom.
            shown = 0;
            while (shown < _lines.Count && BlockHeight(shown + 1, settings.lineSpacing) <= height + Slack) shown++;
            total = BlockHeight(shown, settings.lineSpacing);
        }
        foreach (var l in _lines) characterCount += DrawnIn(l);
        if (shown == 0) return;
        Emit(font, settings, size, scale, shown, total);
    }

    /// <summary>The width of the text laid out on unwrapped lines at its font size, in canvas units.</summary>
    public float GetPreferredWidth(ReadOnlySpan<char> text, in TextGenerationSettings settings)
    {
        var font = FontFor(settings.font);
        if (font == null || text.IsEmpty) return 0;
        Prepare(text, font, settings.richText);
        float scale = Scale(settings);
        Measure(settings, settings.fontSize, scale, float.PositiveInfinity, out float widest);
        return widest / scale;
    }

    /// <summary>The height of the text at its font size, wrapped to the rectangle's width when it wraps, in canvas units.</summary>
    public float GetPreferredHeight(ReadOnlySpan<char> text, in TextGenerationSettings settings)
    {
        var font = FontFor(settings.font);
        if (font == null || text.IsEmpty) return 0;
        Prepare(text, font, settings.richText);
        float scale = Scale(settings);
        float wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap ? settings.generationExtents.X * scale : float.PositiveInfinity;
        return Measure(settings, settings.fontSize, scale, wrap, out _) / scale;
    }

    private static float Scale(in TextGenerationSettings s) => s.scaleFactor > 0 ? s.scaleFactor : 1f;

    private static int PixelSize(int size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    // The largest size between the limits at which the text fits the rectangle without splitting
    // a word (the smallest when none does: there a word too long for a line is split).
    private int BestFit(in TextGenerationSettings s, float scale, float wrapWidth, float width, float height)
    {
        int lo = Math.Max(1, s.resizeTextMinSize), hi = Math.Max(lo, s.resizeTextMaxSize);
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            float h = Measure(s, mid, scale, wrapWidth, out float widest);
            if (h <= height + Slack && widest <= width + Slack && !_splitWord) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    // Markup, fallback fonts and shaping depend only on the text and its fonts, so they are kept while those stay.
    private void Prepare(ReadOnlySpan<char> text, Font font, bool rich)
    {
        if (text.SequenceEqual(_shapedText.AsSpan(0, _shapedLength)) && rich == _shapedRich && font == _shapedFont && _shapedFallbacks == FallbackStamp(font)) return;
        if (_shapedText.Length < text.Length) _shapedText = new char[Math.Max(text.Length, _shapedText.Length * 2)];
        text.CopyTo(_shapedText);
        _shapedLength = text.Length;
        _shapedRich = rich;
        _shapedFont = font;
        _shapedFallbacks = FallbackStamp(font);

        _faces.Clear();
        _faces.Add(font.face);
        foreach (var f in Font.fallbackFonts)
            if (f != font && !_faces.Contains(f.face)) _faces.Add(f.face);
        foreach (var f in font.bundleMates)
            if (f.IsAlive() && !_faces.Contains(f.face)) _faces.Add(f.face);

        _rich.Parse(text, rich);
        _items.Clear();
        var chars = _rich.chars;
        int i = 0;
        FontFace? previous = null;
        while (i < chars.Length)
        {
            char c = chars[i];
            if (c == '\n' || c == '\r')
            {
                if (!(c == '\r' && i + 1 < chars.Length && chars[i + 1] == '\n'))
                    _items.Add(new Item { cluster = i, flags = ItemFlags.Newline });
                i++;
                continue;
            }
            int start = i;
            var face = FaceFor(chars, i, previous, out int n);
            i += n;
            while (i < chars.Length && chars[i] != '\n' && chars[i] != '\r')
            {
                if (FaceFor(chars, i, face, out n) != face) break;
                i += n;
            }
            Shape(face, chars, start, i - start);
            previous = face;
        }
    }

    private static int FallbackStamp(Font font)
    {
        int h = Font.fallbackFonts.Count;
        foreach (var f in Font.fallbackFonts) h = h * 31 + f.InstanceId;
        foreach (var f in font.bundleMates) h = h * 31 + (f.IsAlive() ? f.InstanceId : 0);
        return h;
    }

    // The first font of the chain that has the character; a space or combining mark stays with the font before it.
    private FontFace FaceFor(ReadOnlySpan<char> chars, int i, FontFace? previous, out int length)
    {
        if (Rune.DecodeFromUtf16(chars[i..], out var rune, out length) != System.Buffers.OperationStatus.Done) rune = Rune.ReplacementChar;
        var category = Rune.GetUnicodeCategory(rune);
        bool sticky = Rune.IsWhiteSpace(rune) || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;
        if (sticky && previous != null && previous.HasGlyph(rune.Value)) return previous;
        foreach (var f in _faces)
            if (f.HasGlyph(rune.Value)) return f;
        return _faces[0];
    }

    private void Shape(FontFace face, ReadOnlySpan<char> chars, int start, int length)
    {
        _buffer.ClearContents();
        _buffer.AddUtf16(chars, start, length);
        _buffer.GuessSegmentProperties();
        face.hbFont.Shape(_buffer);
        var infos = _buffer.GetGlyphInfoSpan();
        var positions = _buffer.GetGlyphPositionSpan();
        float em = face.unitsPerEm;
        for (int g = 0; g < infos.Length; g++)
        {
            int cluster = (int)infos[g].Cluster;
            _items.Add(new Item
            {
                face = face,
                glyph = infos[g].Codepoint,
                cluster = cluster,
                kerning = (positions[g].XAdvance - face.NominalAdvance(infos[g].Codepoint)) / em,
                advances = positions[g].XAdvance != 0,
                xOffset = positions[g].XOffset / em,
                yOffset = positions[g].YOffset / em,
                flags = Classify(chars, cluster),
            });
        }
    }

    private static ItemFlags Classify(ReadOnlySpan<char> chars, int at)
    {
        if (Rune.DecodeFromUtf16(chars[at..], out var rune, out _) != System.Buffers.OperationStatus.Done) return ItemFlags.None;
        int c = rune.Value;
        if (Rune.IsWhiteSpace(rune)) return c == 0xA0 || c == 0x202F ? ItemFlags.Whitespace : ItemFlags.Whitespace | ItemFlags.BreakAfter;
        if (!IsCjk(c)) return ItemFlags.None;
        // Closing punctuation never starts a line; opening punctuation never ends one.
        const string noStart = "，。、！？；：）」』》】〉”’…・ー";
        const string noEnd = "（「『《【〈“‘";
        if (c <= 0xFFFF && noStart.Contains((char)c)) return ItemFlags.BreakAfter | ItemFlags.NoBreakBefore;
        if (c <= 0xFFFF && noEnd.Contains((char)c)) return ItemFlags.BreakBefore | ItemFlags.NoBreakAfter;
        return ItemFlags.BreakBefore | ItemFlags.BreakAfter;
    }

    private static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF
        || c is 0x2018 or 0x2019 or 0x201C or 0x201D or 0x2026;

    /// <summary>
    /// A glyph's advance in whole pixels: its hinted advance at the size, as its hinted image is
    /// drawn, plus the shaping's kerning rounded, so glyphs stay on whole pixels and equal
    /// neighbours sit equally far apart.
    /// </summary>
    private static float Advance(ref Item it, int pixelSize)
    {
        if (it.advancePixelSize != pixelSize)
        {
            it.advancePixelSize = pixelSize;
            it.advancePixels = it.advances ? it.face.HintedAdvance(it.glyph, pixelSize) + MathF.Round(it.kerning * pixelSize) : 0;
        }
        return it.advancePixels;
    }

    private int ItemPixelSize(in Item item, int size, int baseSize, float scale)
    {
        var style = _rich.StyleAt(item.cluster);
        int s = style.size == 0 ? size : (int)MathF.Round(style.size * (size / (float)baseSize));
        return PixelSize(Math.Max(1, s), scale);
    }

    // Breaks the items into lines at a size; returns the block's height and gives the widest line, in pixels.
    private float Measure(in TextGenerationSettings s, int size, float scale, float wrapWidth, out float widest)
    {
        _lines.Clear();
        _splitWord = false;
        var items = CollectionsMarshal.AsSpan(_items);
        int baseSize = Math.Max(1, s.fontSize);
        int start = 0, lastBreak = -1;
        float x = 0;
        int i = 0;
        while (i < items.Length)
        {
            ref var it = ref items[i];
            if ((it.flags & ItemFlags.Newline) != 0)
            {
                EndLine(start, i, size, baseSize, scale);
                start = i + 1;
                x = 0;
                lastBreak = -1;
                i++;
                continue;
            }
            if (i > start && CanBreakBefore(items, i)) lastBreak = i;
            float advance = Advance(ref it, ItemPixelSize(it, size, baseSize, scale));
            if ((it.flags & ItemFlags.Whitespace) == 0 && i > start && x + advance > wrapWidth + Slack)
            {
                int at = lastBreak > start ? lastBreak : ClusterStart(items, start, i);
                if (at > start)
                {
                    if (lastBreak <= start) _splitWord = true;
                    EndLine(start, at, size, baseSize, scale);
                    start = i = at;
                    x = 0;
                    lastBreak = -1;
                    continue;
                }
            }
            x += advance;
            i++;
        }
        EndLine(start, items.Length, size, baseSize, scale);

        widest = 0;
        foreach (var l in _lines) widest = Math.Max(widest, l.width);
        return BlockHeight(_lines.Count, s.lineSpacing);
    }

    // The height of the first n lines in pixels: each line spaced by the line spacing but the last.
    private float BlockHeight(int n, float spacing)
    {
        float height = 0;
        for (int l = 0; l < n; l++)
        {
            float h = _lines[l].pixelSize * _faces[0].lineHeight;
            height += l == n - 1 ? h : h * spacing;
        }
        return height;
    }

    private static bool CanBreakBefore(ReadOnlySpan<Item> items, int i)
    {
        ItemFlags before = items[i - 1].flags, here = items[i].flags;
        return items[i].cluster != items[i - 1].cluster
               && ((here & ItemFlags.BreakBefore) != 0 || (before & ItemFlags.BreakAfter) != 0)
               && (here & ItemFlags.NoBreakBefore) == 0 && (before & ItemFlags.NoBreakAfter) == 0;
    }

    private static int ClusterStart(ReadOnlySpan<Item> items, int start, int i)
    {
        while (i > start && items[i].cluster == items[i - 1].cluster) i--;
        return i;
    }

    private void EndLine(int start, int end, int size, int baseSize, float scale)
    {
        var items = CollectionsMarshal.AsSpan(_items);
        float x = 0, width = 0;
        int pixelSize = 0;
        for (int i = start; i < end; i++)
        {
            int px = ItemPixelSize(items[i], size, baseSize, scale);
            pixelSize = Math.Max(pixelSize, px);
            x += Advance(ref items[i], px);
            if ((items[i].flags & ItemFlags.Whitespace) == 0) width = x;
        }
        if (pixelSize == 0) pixelSize = PixelSize(size, scale);
        _lines.Add(new Line { start = start, end = end, width = width, pixelSize = pixelSize });
    }

    private static FontStyle StyleOf(FontStyle own, in RichText.Style style)
    {
        bool bold = style.bold || own is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = style.italic || own is FontStyle.Italic or FontStyle.BoldAndItalic;
        return bold ? (italic ? FontStyle.BoldAndItalic : FontStyle.Bold) : (italic ? FontStyle.Italic : FontStyle.Normal);
    }

    private int DrawnIn(in Line l)
    {
        int n = 0;
        for (int i = l.start; i < l.end; i++)
            if ((_items[i].flags & ItemFlags.Whitespace) == 0) n++;
        return n;
    }

    private void Emit(Font font, in TextGenerationSettings s, int size, float scale, int shown, float total)
    {
        var atlas = font.atlas;
        var items = CollectionsMarshal.AsSpan(_items);
        int baseSize = Math.Max(1, s.fontSize);
        if (_glyphs.Length < items.Length) Array.Resize(ref _glyphs, Math.Max(items.Length, _glyphs.Length * 2));
        int last = _lines[shown - 1].end;

        // Fetch every glyph first: a page filling up part way through moves the text to the new page.
        bool onePage = false;
        for (int pass = 0; pass < 2 && !onePage; pass++)
        {
            onePage = true;
            for (int i = _lines[0].start; i < last; i++)
            {
                if ((items[i].flags & (ItemFlags.Whitespace | ItemFlags.Newline)) != 0) continue;
                var style = _rich.StyleAt(items[i].cluster);
                _glyphs[i] = atlas.Get(items[i].face, items[i].glyph, ItemPixelSize(items[i], size, baseSize, scale), StyleOf(s.fontStyle, style));
                if (_glyphs[i].page != atlas.pages.Count - 1) onePage = false;
            }
        }
        atlas.Apply();
        var page = atlas.texture;
        texture = page;
        float invW = 1f / page.width, invH = 1f / page.height;

        var ext = s.generationExtents * scale;
        float rx = -s.pivot.X * ext.X, ry = -s.pivot.Y * ext.Y;
        int anchor = (int)s.textAnchor;
        int column = anchor % 3, row = anchor / 3;
        float blockTop = row switch { 0 => ry + ext.Y, 1 => ry + (ext.Y + total) / 2, _ => ry + total };
        float lineHeight = _faces[0].lineHeight, ascent = _faces[0].ascent;

        float top = 0;
        int needed = 0;
        for (int l = 0; l < shown; l++) needed += DrawnIn(_lines[l]) * 4;
        if (_verts.Length < needed) Array.Resize(ref _verts, Math.Max(needed, _verts.Length * 2));
        int length = _rich.length;
        if (_chars.Length < length + 1) Array.Resize(ref _chars, Math.Max(length + 1, _chars.Length * 2));
        _charCount = length + 1;
        for (int c = 0; c < _charCount; c++) _chars[c].charWidth = float.NaN; // NaN: not placed yet

        for (int l = 0; l < shown; l++)
        {
            var line = _lines[l];
            float left = 0, right = line.width;
            if (s.alignByGeometry) GeometryExtent(line, size, baseSize, scale, out left, out right);
            float free = ext.X - (right - left);
            float lineX = MathF.Round(rx - left + column switch { 0 => 0, 1 => free / 2, _ => free });
            float baseline = MathF.Round(blockTop - top - line.pixelSize * ascent);
            float topY = (blockTop - top) / scale;
            int firstChar = line.start < line.end ? items[line.start].cluster : line.start > 0 ? items[line.start - 1].cluster + 1 : 0;
            _lineInfos.Add(new UILineInfo { startCharIdx = _vertCount / 4, firstCharIdx = firstChar, height = line.pixelSize * lineHeight / scale, topY = topY, width = line.width / scale });

            float pen = 0;
            for (int i = line.start; i < line.end; i++)
            {
                ref var it = ref items[i];
                int px = ItemPixelSize(it, size, baseSize, scale);
                float advance = Advance(ref it, px);
                Place(it.cluster, (lineX + pen) / scale, topY, advance / scale);
                if ((it.flags & ItemFlags.Whitespace) == 0)
                {
                    var g = _glyphs[i];
                    var style = _rich.StyleAt(it.cluster);
                    var color = style.hasColor ? style.color : s.color;
                    float x0 = lineX + MathF.Round(pen + it.xOffset * px) + g.left;
                    float y1 = baseline + MathF.Round(it.yOffset * px) + g.top;
                    AddQuad(x0 / scale, (y1 - g.drawnHeight) / scale, (x0 + g.drawnWidth) / scale, y1 / scale,
                            g.x * invW, g.y * invH, (g.x + g.width) * invW, (g.y + g.height) * invH, color);
                }
                pen += advance;
            }
            // The line's break, and the end of the text on the last line, take the caret after the line's last character.
            if (line.end < items.Length && (items[line.end].flags & ItemFlags.Newline) != 0) Place(items[line.end].cluster, (lineX + pen) / scale, topY, 0);
            if (l == shown - 1) Place(length, (lineX + pen) / scale, topY, 0);
            top += line.pixelSize * lineHeight * s.lineSpacing;
        }
        // Characters without a glyph of their own (the second half of a cluster, a '\r' before
        // its '\n', lines cut off) take the place of the character after them.
        for (int c = length - 1; c >= 0; c--)
            if (float.IsNaN(_chars[c].charWidth)) _chars[c] = _chars[c + 1] with { charWidth = 0 };
    }

    // The first glyph of a cluster places its character; later glyphs of it widen it.
    private void Place(int charIndex, float x, float topY, float width)
    {
        ref var c = ref _chars[charIndex];
        if (float.IsNaN(c.charWidth)) c = new UICharInfo { cursorPos = new Vector2(x, topY), charWidth = width };
        else c.charWidth += width;
    }

    // The line's horizontal ink extent, for aligning by the glyphs' shapes rather than their advances.
    private void GeometryExtent(in Line line, int size, int baseSize, float scale, out float left, out float right)
    {
        left = float.PositiveInfinity;
        right = float.NegativeInfinity;
        var items = CollectionsMarshal.AsSpan(_items);
        float pen = 0;
        for (int i = line.start; i < line.end; i++)
        {
            ref var it = ref items[i];
            int px = ItemPixelSize(it, size, baseSize, scale);
            if ((it.flags & ItemFlags.Whitespace) == 0 && _glyphs[i].width > 0)
            {
                float x0 = MathF.Round(pen + it.xOffset * px) + _glyphs[i].left;
                left = Math.Min(left, x0);
                right = Math.Max(right, x0 + _glyphs[i].drawnWidth);
            }
            pen += Advance(ref it, px);
        }
        if (left > right) left = right = 0;
    }

    private void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color color)
    {
        _verts[_vertCount++] = new UIVertex(new Vector3(x0, y0, 0), color, new Vector2(u0, v0));
        _verts[_vertCount++] = new UIVertex(new Vector3(x0, y1, 0), color, new Vector2(u0, v1));
        _verts[_vertCount++] = new UIVertex(new Vector3(x1, y1, 0), color, new Vector2(u1, v1));
        _verts[_vertCount++] = new UIVertex(new Vector3(x1, y0, 0), color, new Vector2(u1, v0));
    }
}
