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
    /// font of a text that names none. Each world has its own list.
    /// </summary>
    public static List<Font> fallbackFonts => CurrentFonts.fallbacks;

    // Fonts used while no world runs (tools).
    private static readonly WorldFonts NoWorldFonts = new();

    internal static WorldFonts CurrentFonts => World.Current?.Fonts ?? NoWorldFonts;

    /// <summary>The world's fonts and the bundle this font was taken out of; null for a font made directly.</summary>
    internal (WorldFonts fonts, string bundle)? asset { get; init; }

    /// <summary>Appends <paramref name="font"/> to <see cref="fallbackFonts"/> unless it is there already.</summary>
    public static void AddFallback(Font font) => (font.asset?.fonts ?? CurrentFonts).AddFallback(font);

    /// <summary>
    /// The other fonts of the bundle this font came out of. They stand in for it after the
    /// bundle is unloaded without its objects too, for the texts that keep using it.
    /// </summary>
    internal Font[] bundleMates { get; set; } = [];

    /// <summary>Takes the font out of the fallback list it is in (its bundle was unloaded).</summary>
    internal void LeaveFallbacks() => (asset?.fonts ?? CurrentFonts).fallbacks.Remove(this);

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
        asset?.fonts.Forget(this);
        _face?.Dispose();
        _face = null;
        base.DestroyNow();
    }
}
