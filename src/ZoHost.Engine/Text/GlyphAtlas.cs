using System.Runtime.CompilerServices;

namespace ZoHost.Engine;

/// <summary>
/// Every glyph drawn with one font (fallback glyphs, sizes and styles included) in one texture:
/// white, alpha = coverage, packed in shelves with a transparent border so bilinear sampling
/// never reaches a neighbour. A full page grows (256, 512 … 4096 texels square) before a second
/// page starts; glyphs are rendered once and kept. Texts draw from the newest page; a glyph found
/// only on an older page is copied across, texels and not a new rendering.
/// </summary>
public sealed class GlyphAtlas
{
    public const int Padding = 1;
    public const int InitialSize = 256;
    public const int MaxSize = 4096;

    // A glyph larger than a page is kept at half a page, so a page holds more than one of them.
    private const int LargestGlyph = MaxSize / 2 - 2 * Padding;

    private static readonly Color Blank = new(1, 1, 1, 0);
    private const uint BlankTexel = 0x00FFFFFF; // Blank as RGBA bytes read little-endian

    private readonly Font _font;
    private readonly List<Texture2D> _pages = new();
    private readonly List<Shelf> _shelves = new();
    private readonly Dictionary<GlyphKey, AtlasGlyph> _glyphs = new();
    private bool _dirty;
    private bool _toldShrunk;

    internal GlyphAtlas(Font font)
    {
        _font = font;
        AddPage();
    }

    /// <summary>The page texts draw from; older pages stay valid for meshes built on them.</summary>
    public Texture2D texture => _pages[^1];

    public IReadOnlyList<Texture2D> pages => _pages;

    public int glyphCount => _glyphs.Count;

    /// <summary>How many glyphs this atlas has had rendered; each glyph counts once.</summary>
    public int rasterizedCount { get; private set; }

    /// <summary>The glyph at a pixel size and style, rendered and added on first use, on the newest page.</summary>
    internal AtlasGlyph Get(FontFace face, uint glyph, int pixelSize, FontStyle style)
    {
        var key = new GlyphKey(face, glyph, pixelSize, style);
        if (_glyphs.TryGetValue(key, out var g))
        {
            if (g.page == _pages.Count - 1 || g.width == 0) return g;
            var moved = Place(g.width, g.height);
            CopyTexels(_pages[g.page], g.x, g.y, g.width, g.height, moved.x, moved.y);
            return _glyphs[key] = g with { page = _pages.Count - 1, x = moved.x, y = moved.y };
        }

        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        var coverage = GlyphRasterizer.Rasterize(face, (ushort)glyph, pixelSize, bold, italic, LargestGlyph,
            out int w, out int h, out float left, out float top, out float scale);
        rasterizedCount++;
        if (scale != 1 && !_toldShrunk)
        {
            _toldShrunk = true;
            EngineLog.Warning($"font '{_font.name}': glyphs at {pixelSize} pixels are larger than half a glyph atlas page ({MaxSize}x{MaxSize}); "
                              + $"they are drawn enlarged from {scale:0.##} times smaller images");
        }
        if (w == 0) return _glyphs[key] = new AtlasGlyph(_pages.Count - 1, 0, 0, 0, 0, 0, 0);
        var at = Place(w, h);
        WriteCoverage(coverage, w, h, at.x, at.y);
        return _glyphs[key] = new AtlasGlyph(_pages.Count - 1, at.x, at.y, w, h, left, top, scale);
    }

    /// <summary>Raises the newest page's version when glyphs were added since the last call.</summary>
    internal void Apply()
    {
        if (!_dirty) return;
        _dirty = false;
        texture.Apply();
    }

    private void AddPage()
    {
        if (_pages.Count > 0) Apply();
        var page = new Texture2D(InitialSize, InitialSize) { name = $"{_font.name} glyphs {_pages.Count}" };
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(page.pixels).Fill(BlankTexel);
        _pages.Add(page);
        _shelves.Clear();
    }

    // Finds room for w×h texels plus the border on the newest page; returns the glyph's bottom-left texel.
    private (int x, int y) Place(int w, int h)
    {
        int cw = w + 2 * Padding, ch = h + 2 * Padding;
        if (cw > MaxSize || ch > MaxSize)
            throw new InvalidOperationException($"a glyph of {w}x{h} pixels does not fit a {MaxSize}x{MaxSize} atlas page of font '{_font.name}'");
        while (true)
        {
            var page = texture;
            for (int i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                // A shelf takes glyphs that fit and are not much shorter, so little height is wasted.
                if (ch <= s.height && ch * 10 >= s.height * 7 && s.x + cw <= page.width)
                {
                    _shelves[i] = s with { x = s.x + cw };
                    _dirty = true;
                    return (s.x + Padding, s.y + Padding);
                }
            }
            int top = _shelves.Count == 0 ? 0 : _shelves[^1].y + _shelves[^1].height;
            if (top + ch <= page.height && cw <= page.width)
            {
                _shelves.Add(new Shelf(top, ch, cw));
                _dirty = true;
                return (Padding, top + Padding);
            }
            if (page.width < MaxSize)
            {
                page.Grow(page.width * 2, page.height * 2, Blank);
                _font.RaiseTextureRebuilt();
            }
            else AddPage();
        }
    }

    private void WriteCoverage(byte[] coverage, int w, int h, int x, int y)
    {
        var page = texture;
        var px = page.pixels;
        for (int r = 0; r < h; r++)
        {
            // Coverage rows run from the top; texture rows from the bottom.
            int row = (y + h - 1 - r) * page.width;
            for (int c = 0; c < w; c++) px[(row + x + c) * 4 + 3] = coverage[r * w + c];
        }
    }

    private void CopyTexels(Texture2D from, int fx, int fy, int w, int h, int x, int y)
    {
        var src = from.rawData;
        var page = texture;
        var dst = page.pixels;
        for (int r = 0; r < h; r++)
            src.Slice(((fy + r) * from.width + fx) * 4, w * 4).CopyTo(dst.Slice(((y + r) * page.width + x) * 4, w * 4));
    }

    private readonly record struct Shelf(int y, int height, int x);

    private readonly struct GlyphKey : IEquatable<GlyphKey>
    {
        private readonly FontFace _face;
        private readonly uint _glyph;
        private readonly int _pixelSize;
        private readonly FontStyle _style;

        public GlyphKey(FontFace face, uint glyph, int pixelSize, FontStyle style)
        {
            _face = face; _glyph = glyph; _pixelSize = pixelSize; _style = style;
        }

        public bool Equals(GlyphKey o) => ReferenceEquals(_face, o._face) && _glyph == o._glyph && _pixelSize == o._pixelSize && _style == o._style;
        public override bool Equals(object? obj) => obj is GlyphKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(_face), _glyph, _pixelSize, (int)_style);
    }
}
