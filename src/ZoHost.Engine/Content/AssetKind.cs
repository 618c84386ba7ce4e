namespace ZoHost.Engine;

/// <summary>What a bundle entry holds; recorded in the bundle's index.</summary>
public enum AssetKind
{
    /// <summary>An object template (JSON), loaded as a template scene object.</summary>
    Template,
    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>A PNG or JPEG image, loaded as a <see cref="Texture2D"/> (and its <see cref="Sprite"/>).</summary>
    Texture,
    /// <summary>A WAV or Ogg Vorbis sound, loaded as an <see cref="AudioClip"/>.</summary>
    Audio,
    /// <summary>Named animation clips (JSON), loaded as a <see cref="RuntimeAnimatorController"/>.</summary>
    Animation,
    /// <summary>TrueType bytes, loaded as a <see cref="Font"/>.</summary>
    Font,
    /// <summary>Languages and phrases (JSON), loaded as a <see cref="LocalizationTable"/>.</summary>
    Localization,
    /// <summary>The bundle manifest (JSON), loaded as an <see cref="AssetBundleManifest"/>.</summary>
    Manifest,
    /// <summary>An atlas page (PNG) that packed images were put on, loaded as a <see cref="Texture2D"/>.</summary>
    Atlas,
    /// <summary>
    /// An image packed onto an atlas page (no payload of its own), loaded as its <see cref="Sprite"/>
    /// on the page, or as a <see cref="Texture2D"/> of its pixels when a texture is asked for.
    /// </summary>
    Packed,
}
