namespace ZoHost.Engine;

/// <summary>One asset of a bundle as its index lists it, with its payload.</summary>
internal sealed class BundleEntry
{
    public BundleEntry(string name, AssetKind kind, string file, byte[] payload, SpriteSettings? sprite)
    {
        Name = name;
        Kind = kind;
        File = file;
        Payload = payload;
        Sprite = sprite;
    }

    public string Name { get; }
    public AssetKind Kind { get; }

    /// <summary>The payload's file name inside the bundle (the source file's name).</summary>
    public string File { get; }

    public byte[] Payload { get; }

    /// <summary>Sprite settings of an image; null means the defaults.</summary>
    public SpriteSettings? Sprite { get; }

    /// <summary>Set while the object is being made, so a template that refers to itself is caught.</summary>
    public bool Making;

    /// <summary>The object made from the payload, once taken out.</summary>
    public EngineObject? Loaded;

    /// <summary>The sprite of an image entry, once taken out.</summary>
    public Sprite? LoadedSprite;
}
