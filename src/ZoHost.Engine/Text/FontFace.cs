using System.Runtime.InteropServices;
using SkiaSharp;
using HB = HarfBuzzSharp;

namespace ZoHost.Engine;

/// <summary>
/// One font file opened twice: as a Skia typeface (rasterising) and as a HarfBuzz font
/// (shaping, at a scale of one unit per font unit, so shaped positions scale to any size).
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly GCHandle _pinned;
    private readonly HB.Blob _blob;
    private readonly HB.Face _hbFace;
    // Advances by glyph: nominal ones, and hinted ones per pixel size (the last size used kept at hand).
    private const int Unknown = int.MinValue;
    private readonly int[] _nominal;
    private readonly Dictionary<int, float[]> _hintedBySize = new();
    private int _hintedSize = -1;
    private float[]? _hinted;

    public FontFace(string name, byte[] bytes)
    {
        this.name = name;
        typeface = SKTypeface.FromData(SKData.CreateCopy(bytes))
                   ?? throw new InvalidDataException($"font '{name}' cannot be read as a TrueType or OpenType font");
        _pinned = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        _blob = new HB.Blob(_pinned.AddrOfPinnedObject(), bytes.Length, HB.MemoryMode.ReadOnly);
        _hbFace = new HB.Face(_blob, 0);
        unitsPerEm = _hbFace.UnitsPerEm > 0 ? _hbFace.UnitsPerEm : 1000;
        hbFont = new HB.Font(_hbFace);
        _nominal = new int[Math.Max(0, _hbFace.GlyphCount)];
        Array.Fill(_nominal, Unknown);
        hbFont.SetScale(unitsPerEm, unitsPerEm);
        if (!hbFont.TryGetHorizontalFontExtents(out var e))
            e = new HB.FontExtents { Ascender = unitsPerEm * 4 / 5, Descender = -unitsPerEm / 5 };
        ascent = e.Ascender / (float)unitsPerEm;
        descent = -e.Descender / (float)unitsPerEm;
        lineHeight = (e.Ascender - e.Descender + e.LineGap) / (float)unitsPerEm;
    }

    public string name { get; }
    public SKTypeface typeface { get; }
    public HB.Font hbFont { get; }
    public int unitsPerEm { get; }

    /// <summary>Metrics as fractions of the font size.</summary>
    public float ascent { get; }
    public float descent { get; }
    public float lineHeight { get; }

    public bool HasGlyph(int codepoint) => hbFont.TryGetGlyph((uint)codepoint, out uint g) && g != 0;

    /// <summary>A glyph's advance in font units as the font gives it, before shaping.</summary>
    public int NominalAdvance(uint glyph)
    {
        if (glyph >= _nominal.Length) return hbFont.GetHorizontalGlyphAdvance(glyph);
        int a = _nominal[glyph];
        if (a == Unknown) a = _nominal[glyph] = hbFont.GetHorizontalGlyphAdvance(glyph);
        return a;
    }

    /// <summary>
    /// A glyph's advance at a pixel size as the rasteriser's hinting gives it (whole pixels), so
    /// text placed by it spaces its hinted glyphs as they were drawn to be spaced.
    /// </summary>
    public float HintedAdvance(uint glyph, int pixelSize)
    {
        if (pixelSize != _hintedSize)
        {
            if (!_hintedBySize.TryGetValue(pixelSize, out _hinted))
            {
                _hintedBySize[pixelSize] = _hinted = new float[_nominal.Length];
                Array.Fill(_hinted, float.NaN);
            }
            _hintedSize = pixelSize;
        }
        if (glyph < _hinted!.Length && !float.IsNaN(_hinted[glyph])) return _hinted[glyph];
        using var font = GlyphRasterizer.HintedFont(typeface, pixelSize, bold: false, italic: false);
        Span<ushort> glyphs = stackalloc ushort[] { (ushort)glyph };
        Span<float> widths = stackalloc float[1];
        font.GetGlyphWidths(glyphs, widths, Span<SKRect>.Empty, null);
        float advance = MathF.Round(widths[0]);
        if (glyph < _hinted.Length) _hinted[glyph] = advance;
        return advance;
    }

    public void Dispose()
    {
        hbFont.Dispose();
        _hbFace.Dispose();
        _blob.Dispose();
        typeface.Dispose();
        if (_pinned.IsAllocated) _pinned.Free();
    }
}
