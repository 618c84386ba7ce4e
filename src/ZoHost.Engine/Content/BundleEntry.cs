namespace ZoHost.Engine;

/// <summary>One asset of a bundle as its index lists it, with its payload.</summary>
internal sealed class BundleEntry
{
    public BundleEntry(string name, AssetKind kind, string file, byte[] payload, SpriteSettings? sprite,
        TextureSettings? texture = null, string? page = null, RectInt place = default)
    {
        Name = name;
        Kind = kind;
        File = file;
        Payload = payload;
        Sprite = sprite;
        Texture = texture;
        Page = page;
        Place = place;
    }

    public string Name { get; }
    public AssetKind Kind { get; }

    /// <summary>The payload's file name inside the bundle (the source file's name).</summary>
    public string File { get; }

    public byte[] Payload { get; }

    /// <summary>Sprite settings of an image (for a packed one, its rectangle is within the image); null means the defaults.</summary>
    public SpriteSettings? Sprite { get; }

    /// <summary>Sampling settings of an image or atlas page; null means the defaults.</summary>
    public TextureSettings? Texture { get; }

    /// <summary>The atlas page a packed image was put on.</summary>
    public string? Page { get; }

    /// <summary>Where on <see cref="Page"/> the packed image lies, in page pixels (bottom-left origin).</summary>
    public RectInt Place { get; }

    /// <summary>Set while the object is being made, so a template that refers to itself is caught.</summary>
    public bool Making;

    /// <summary>The object made from the payload, once taken out (for a packed image: its texture, cut from the page).</summary>
    public EngineObject? Loaded;

    /// <summary>The sprite of an image entry, once taken out.</summary>
    public Sprite? LoadedSprite;
}
