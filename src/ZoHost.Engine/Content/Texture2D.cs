using StbImageSharp;

namespace ZoHost.Engine;

/// <summary>
/// A texture held as CPU pixels: RGBA, 8 bits per channel, rows from the bottom row up
/// (pixel (0, 0) is the bottom-left corner, as in screen coordinates). Pixel edits take effect
/// for drawing after <see cref="Apply"/>, which raises <see cref="version"/>; the player uploads
/// a texture again whenever its version changed.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[] _rgba;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}x{height}");
        this.width = width;
        this.height = height;
        _rgba = new byte[width * height * 4];
    }

    public int width { get; private set; }
    public int height { get; private set; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    private static Texture2D? _white;

    /// <summary>A 4×4 opaque white texture: what a graphic without a texture of its own is drawn with.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (_white == null)
            {
                var t = new Texture2D(4, 4) { name = "white" };
                t._rgba.AsSpan().Fill(255);
                t.version = 1;
                _white = t;
            }
            return _white;
        }
    }

    /// <summary>Raised by every <see cref="Apply"/> and image load.</summary>
    public int version { get; private set; }

    /// <summary>The pixel bytes (RGBA, bottom row first) for upload; valid until the next change.</summary>
    public ReadOnlySpan<byte> rawData => _rgba;

    /// <summary>The pixel bytes themselves (RGBA, bottom row first), to be written in place; the writes take effect for drawing after <see cref="Apply"/>.</summary>
    public Span<byte> GetPixelData() => _rgba;

    /// <summary>A copy of the pixel bytes (RGBA, bottom row first).</summary>
    public byte[] GetRawTextureData() => (byte[])_rgba.Clone();

    /// <summary>Decodes a PNG or JPEG into a new texture; throws <see cref="InvalidDataException"/> when it is neither.</summary>
    public static Texture2D Decode(string name, byte[] encoded)
    {
        ImageResult img;
        try { img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new InvalidDataException($"image '{name}' cannot be decoded: {e.Message}", e); }
        var t = new Texture2D(img.Width, img.Height) { name = name };
        t.CopyFlipped(img.Data);
        t.version = 1;
        return t;
    }

    // A packed image's texture, cut from its atlas page: sprites made of it draw from the page
    // as long as its pixels are the page's (the version it was cut at).
    private Texture2D? _page;
    private RectInt _place;
    private int _cutVersion;

    internal void CutFrom(Texture2D page, RectInt place)
    {
        _page = page;
        _place = place;
        _cutVersion = version;
    }

    internal (Texture2D page, RectInt place)? PageAndPlace() =>
        _page != null && IsAlive(_page) && version == _cutVersion && _page.version == 1 ? (_page, _place) : null;

    /// <summary>Replaces every pixel with <paramref name="rgba"/> (RGBA, bottom row first, width × height × 4 bytes) and applies them.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _rgba.Length)
            throw new ArgumentException($"LoadRawTextureData needs {_rgba.Length} bytes for {width}x{height}, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(_rgba);
        Apply();
    }

    /// <summary>The pixels as a PNG file (lossless; the same pixels always give the same bytes).</summary>
    public byte[] EncodeToPNG() => PngWriter.Encode(width, height, _rgba);

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (texture unchanged) when it cannot be decoded.</summary>
    public bool LoadImage(byte[] encoded)
    {
        Texture2D decoded;
        try { decoded = Decode(name, encoded); }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message);
            return false;
        }
        width = decoded.width;
        height = decoded.height;
        _rgba = decoded._rgba;
        version++;
        return true;
    }

    // Decoders give rows from the top; the texture keeps them from the bottom.
    private void CopyFlipped(byte[] topDown)
    {
        int row = width * 4;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(topDown, (height - 1 - y) * row, _rgba, y * row, row);
    }

    /// <summary>The pixel at (x, y), coordinates clamped to the texture.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(Math.Clamp(x, 0, width - 1), Math.Clamp(y, 0, height - 1));
        return new Color(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
    }

    /// <summary>Sets one pixel; outside the texture nothing happens. Call <see cref="Apply"/> to show it.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return;
        Write(Index(x, y), c);
    }

    /// <summary>All pixels, bottom row first, left to right.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[width * height];
        for (int p = 0; p < result.Length; p++)
        {
            int i = p * 4;
            result[p] = new Color(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
        }
        return result;
    }

    /// <summary>Sets all pixels, bottom row first; the array must hold width × height colours.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != width * height)
            throw new ArgumentException($"SetPixels needs {width * height} colours for {width}x{height}, got {colors.Length}", nameof(colors));
        for (int p = 0; p < colors.Length; p++) Write(p * 4, colors[p]);
    }

    /// <summary>All pixels as byte colours, bottom row first, left to right.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[width * height];
        _rgba.CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(result.AsSpan()));
        return result;
    }

    /// <summary>
    /// Sets all pixels from byte colours, bottom row first: one copy, nothing allocated. The
    /// array must hold width × height colours; call <see cref="Apply"/> to show them.
    /// </summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != width * height)
            throw new ArgumentException($"SetPixels32 needs {width * height} colours for {width}x{height}, got {colors.Length}", nameof(colors));
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(colors.AsSpan()).CopyTo(_rgba);
    }

    /// <summary>Marks the pixels changed, so the player uploads them again.</summary>
    public void Apply() => version++;

    /// <summary>The pixel bytes for code that fills a texture in place (the glyph atlas); call <see cref="Apply"/> after.</summary>
    internal Span<byte> pixels => _rgba;

    /// <summary>Enlarges the texture, keeping every pixel at its coordinates; the new area is <paramref name="fill"/>.</summary>
    internal void Grow(int newWidth, int newHeight, Color fill)
    {
        if (newWidth < width || newHeight < height)
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"a texture grows, it cannot shrink from {width}x{height} to {newWidth}x{newHeight}");
        var grown = new byte[newWidth * newHeight * 4];
        var old = _rgba;
        int oldWidth = width;
        _rgba = grown;
        width = newWidth;
        height = newHeight;
        Write(0, fill);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(grown.AsSpan())
            .Fill(System.Runtime.InteropServices.MemoryMarshal.Read<uint>(grown));
        for (int y = 0; y < old.Length / (oldWidth * 4); y++)
            Buffer.BlockCopy(old, y * oldWidth * 4, grown, y * newWidth * 4, oldWidth * 4);
        version++;
    }

    private int Index(int x, int y) => (y * width + x) * 4;

    /// <summary>The alpha a renderer samples at <paramref name="uv"/> (0..1, v up), filtered and wrapped as the texture says.</summary>
    internal float AlphaAt(System.Numerics.Vector2 uv)
    {
        float x = uv.X * width - 0.5f, y = uv.Y * height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        if (filterMode == FilterMode.Point) return AlphaOf((int)MathF.Floor(x + 0.5f), (int)MathF.Floor(y + 0.5f)) / 255f;
        float fx = x - x0, fy = y - y0;
        float bottom = AlphaOf(x0, y0) * (1 - fx) + AlphaOf(x0 + 1, y0) * fx;
        float top = AlphaOf(x0, y0 + 1) * (1 - fx) + AlphaOf(x0 + 1, y0 + 1) * fx;
        return (bottom * (1 - fy) + top * fy) / 255f;
    }

    private int AlphaOf(int x, int y)
    {
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % width) + width) % width;
            y = ((y % height) + height) % height;
        }
        else
        {
            x = Math.Clamp(x, 0, width - 1);
            y = Math.Clamp(y, 0, height - 1);
        }
        return _rgba[Index(x, y) + 3];
    }

    private void Write(int i, Color c)
    {
        _rgba[i] = ToByte(c.r);
        _rgba[i + 1] = ToByte(c.g);
        _rgba[i + 2] = ToByte(c.b);
        _rgba[i + 3] = ToByte(c.a);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    internal override void DestroyNow()
    {
        _rgba = Array.Empty<byte>();
        base.DestroyNow();
    }
}
