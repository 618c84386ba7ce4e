namespace ZoHost.Engine;

/// <summary>
/// A world's fonts: the fallback list texts use, and the fonts taken out of bundles, one per
/// font asset (bundle and asset name). A bundle loaded again gives the font it gave before
/// (same bytes), with its face and glyph atlas, instead of a second copy of the file, its
/// native face and its atlas on every reload.
/// </summary>
internal sealed class WorldFonts
{
    private readonly Dictionary<(string bundle, string asset), Font> _byAsset = new();

    public List<Font> fallbacks { get; } = new();

    /// <summary>The font of asset <paramref name="asset"/> of bundle <paramref name="bundle"/> holding <paramref name="bytes"/>.</summary>
    public Font FromBundle(string bundle, string asset, byte[] bytes)
    {
        if (_byAsset.TryGetValue((bundle, asset), out var known) && EngineObject.IsAlive(known) && known.bytes.AsSpan().SequenceEqual(bytes))
            return known;
        var font = new Font(asset, bytes) { asset = (this, bundle) };
        _byAsset[(bundle, asset)] = font;
        return font;
    }

    /// <summary>Appends <paramref name="font"/> to the fallbacks unless it is there.</summary>
    public void AddFallback(Font font)
    {
        if (fallbacks.Contains(font)) return;
        // A newer version of the same asset (its bytes changed) takes the old one's place.
        int same = font.asset is { } a ? fallbacks.FindIndex(f => f.asset == a && f.name == font.name) : -1;
        if (same >= 0) fallbacks[same] = font;
        else fallbacks.Add(font);
    }

    /// <summary>Forgets a destroyed font.</summary>
    public void Forget(Font font)
    {
        fallbacks.Remove(font);
        if (font.asset is { bundle: var bundle } && _byAsset.TryGetValue((bundle, font.name), out var known) && known == font)
            _byAsset.Remove((bundle, font.name));
    }
}
