using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZoHost.Engine;

/// <summary>
/// Writes bundle files (the format <see cref="AssetBundle"/> reads): the index entry first,
/// then the payloads in the order they were added. Output is byte-for-byte the same for the
/// same input (fixed entry times), so checksums of built content only change with content.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<BundleEntry> _assets = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public BundleWriter(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) throw new ArgumentException("a bundle needs a name", nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int Count => _assets.Count;

    /// <summary>
    /// Adds an asset. <paramref name="file"/> is the payload's file name in the bundle (the
    /// source file's name); assets are found by name or by file name, so both must be unique.
    /// </summary>
    public BundleWriter Add(string name, AssetKind kind, string file, byte[] payload, SpriteSettings? sprite = null,
        TextureSettings? texture = null) => Add(new BundleEntry(name, kind, file, payload, sprite, texture));

    /// <summary>
    /// Adds an image packed onto the atlas page <paramref name="page"/> (added with kind
    /// <see cref="AssetKind.Atlas"/>) at <paramref name="place"/>; <paramref name="sprite"/> is
    /// cut from the image as from the image alone.
    /// </summary>
    public BundleWriter AddPacked(string name, string file, SpriteSettings? sprite, string page, RectInt place) =>
        Add(new BundleEntry(name, AssetKind.Packed, file, Array.Empty<byte>(), sprite, null, page, place));

    private BundleWriter Add(BundleEntry e)
    {
        var (name, kind, file) = (e.Name, e.Kind, e.File);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(file);
        ArgumentNullException.ThrowIfNull(e.Payload);
        if (file.Contains('/') || file.Contains('\\')) throw new ArgumentException($"payload file name '{file}' must not hold a folder", nameof(file));
        if (e.Sprite != null && kind is not (AssetKind.Texture or AssetKind.Packed)) throw new ArgumentException("sprite settings belong to images only", "sprite");
        if (e.Texture != null && kind is not (AssetKind.Texture or AssetKind.Atlas)) throw new ArgumentException("texture settings belong to images only", "texture");
        if (!_names.Add(name)) throw new ArgumentException($"bundle '{BundleName}' already has an asset or file named '{name}'", nameof(name));
        if (file != name && !_names.Add(file))
        {
            _names.Remove(name);
            throw new ArgumentException($"bundle '{BundleName}' already has an asset or file named '{file}'", nameof(file));
        }
        _assets.Add(e);
        return this;
    }

    /// <summary>Adds a text asset whose payload file bears its name.</summary>
    public BundleWriter AddText(string name, byte[] bytes) => Add(name, AssetKind.Text, name, bytes);

    /// <summary>Adds the bundle manifest "AssetBundleManifest" for these bundles and their direct dependencies.</summary>
    public BundleWriter AddManifest(IEnumerable<KeyValuePair<string, string[]>> bundles) =>
        Add(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetBundleManifest.AssetName + ".json", AssetBundleManifest.ToJson(bundles));

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>Writes the bundle file (replacing any file at <paramref name="path"/>).</summary>
    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        WriteTo(fs);
    }

    private void WriteTo(Stream output)
    {
        var list = new JsonArray();
        foreach (var a in _assets)
        {
            var item = new JsonObject { ["name"] = a.Name, ["kind"] = a.Kind.ToString().ToLowerInvariant(), ["file"] = a.File };
            if (a.Sprite != null) item["sprite"] = a.Sprite.ToJson();
            if (a.Texture != null) item["texture"] = a.Texture.ToJson();
            if (a.Page != null)
            {
                item["page"] = a.Page;
                item["place"] = new JsonArray(a.Place.x, a.Place.y, a.Place.width, a.Place.height);
            }
            list.Add(item);
        }
        var index = new JsonObject { ["format"] = AssetBundle.FormatVersion, ["bundle"] = BundleName, ["assets"] = list };

        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        Write(zip, AssetBundle.IndexEntry, JsonSerializer.SerializeToUtf8Bytes(index, new JsonSerializerOptions { WriteIndented = true }), CompressionLevel.Optimal);
        foreach (var a in _assets)
        {
            // Images and Ogg sound are compressed already; packing them again only costs time.
            var level = a.Kind is AssetKind.Texture or AssetKind.Atlas or AssetKind.Audio ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            Write(zip, AssetBundle.PayloadFolder + a.File, a.Payload, level);
        }
    }

    private static void Write(ZipArchive zip, string entryName, byte[] data, CompressionLevel level)
    {
        var e = zip.CreateEntry(entryName, level);
        e.LastWriteTime = EntryTime;
        using var s = e.Open();
        s.Write(data);
    }
}
