using ZoHost.Engine;

namespace ZoHost.Bundler;

/// <summary>
/// What a file in a bundle folder becomes, by its name: "*.anim.json" an animation controller,
/// "*.lang.json" a localization table, other "*.json" an object template, PNG/JPEG a texture
/// (with its sprite), WAV/Ogg a sound, TTF/OTF/TTC a font, anything else a text asset. The
/// asset's name is the file name without that suffix ("btn.png" → "btn", "notes.txt" → "notes").
/// </summary>
internal static class AssetFileKind
{
    private static readonly (string suffix, AssetKind kind)[] Suffixes =
    {
        (".anim.json", AssetKind.Animation),
        (".lang.json", AssetKind.Localization),
        (".json", AssetKind.Template),
        (".png", AssetKind.Texture), (".jpg", AssetKind.Texture), (".jpeg", AssetKind.Texture),
        (".wav", AssetKind.Audio), (".ogg", AssetKind.Audio),
        (".ttf", AssetKind.Font), (".otf", AssetKind.Font), (".ttc", AssetKind.Font),
    };

    /// <summary>The sprite settings beside an image: "btn.sprite.json" for "btn.png".</summary>
    public const string SpriteSuffix = ".sprite.json";

    /// <summary>The sampling settings beside an image: "sky.texture.json" for "sky.png".</summary>
    public const string TextureSuffix = ".texture.json";

    /// <summary>The optional atlas settings at the top of a bundle folder: {"pack": false} keeps its images loose.</summary>
    public const string AtlasFile = "atlas.json";

    /// <summary>The optional list of further dependencies at the top of a bundle folder.</summary>
    public const string DepsFile = "deps.json";

    /// <summary>The optional list of system fonts to add to a bundle.</summary>
    public const string SystemFontsFile = "system-fonts.json";

    public static (AssetKind kind, string name) Of(string fileName)
    {
        foreach (var (suffix, kind) in Suffixes)
        {
            if (fileName.Length > suffix.Length && fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                return (kind, fileName[..^suffix.Length]);
        }
        int dot = fileName.LastIndexOf('.');
        return (AssetKind.Text, dot > 0 ? fileName[..dot] : fileName);
    }
}
