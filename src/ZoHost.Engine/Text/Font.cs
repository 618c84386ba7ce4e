namespace ZoHost.Engine;

/// <summary>
/// A font as it came out of its bundle: the TrueType (or OpenType) file bytes. Its face (for
/// shaping and rasterising) and its glyph atlas are made on first use.
/// </summary>
public sealed class Font : EngineObject
{
    private FontFace? _face;
    private GlyphAtlas? _atlas;

    public Font(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.name = name;
        this.bytes = bytes;
    }

    public byte[] bytes { get; }

    /// <summary>
    /// Fonts that draw the characters a text's own font lacks, tried in order (the host fills it
    /// from the bundled system fonts, e.g. a CJK font for Chinese). The first one is also the
    /// font of a text that names none.
    /// </summary>
    public static readonly List<Font> fallbackFonts = new();

    /// <summary>Appends <paramref name="font"/> to <see cref="fallbackFonts"/> unless it is there already.</summary>
    public static void AddFallback(Font font)
    {
        if (!fallbackFonts.Contains(font)) fallbackFonts.Add(font);
    }

    /// <summary>Raised when a font's atlas texture was enlarged, so texts drawn from it must rebuild their coordinates.</summary>
    public static event Action<Font>? textureRebuilt;

    /// <summary>Whether the bytes start like a TrueType, OpenType or TrueType collection file.</summary>
    public static bool IsFontFile(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && (data.StartsWith(new byte[] { 0, 1, 0, 0 }) || data.StartsWith("true"u8)
                              || data.StartsWith("OTTO"u8) || data.StartsWith("ttcf"u8));

    internal FontFace face => _face ??= new FontFace(name, bytes);

    /// <summary>The atlas of every glyph texts in this font have drawn, fallback glyphs included.</summary>
    public GlyphAtlas atlas => _atlas ??= new GlyphAtlas(this);

    internal void RaiseTextureRebuilt()
    {
        Text.FontTextureRebuilt(this);
        textureRebuilt?.Invoke(this);
    }

    internal override void DestroyNow()
    {
        fallbackFonts.Remove(this);
        _face?.Dispose();
        _face = null;
        base.DestroyNow();
    }
}
