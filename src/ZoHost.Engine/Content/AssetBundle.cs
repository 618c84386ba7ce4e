using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZoHost.Engine;

/// <summary>
/// A resource bundle: one zip file whose first entry "index.json" lists the assets (name, kind,
/// payload file) in the bundle's own order, followed by one entry "assets/&lt;file&gt;" per payload
/// (see <see cref="BundleWriter"/>). Assets are made from their payloads when first taken out
/// and then kept, so loading an asset twice gives the same object. Loaded bundles are listed
/// process-wide by name, which is how templates find the bundles they refer to.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    internal const string IndexEntry = "index.json";
    internal const string PayloadFolder = "assets/";
    internal const int FormatVersion = 1;

    private static readonly List<AssetBundle> Loaded = new();

    private readonly List<BundleEntry> _entries;
    private readonly Dictionary<string, BundleEntry> _byName = new(StringComparer.Ordinal);
    private bool _unloaded;

    private AssetBundle(string name, List<BundleEntry> entries)
    {
        this.name = name;
        _entries = entries;
        foreach (var e in entries) _byName.TryAdd(e.Name, e);
        foreach (var e in entries) _byName.TryAdd(e.File, e);
    }

    /// <summary>Reads a bundle file synchronously; null (and a logged error naming the path) when it is missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error(e is FileNotFoundException or DirectoryNotFoundException
                ? $"AssetBundle.LoadFromFile: no bundle file at '{path}'"
                : $"AssetBundle.LoadFromFile: '{path}' cannot be read: {e.Message}");
            return null;
        }
        return Open(data, path, "AssetBundle.LoadFromFile");
    }

    /// <summary>Reads a bundle from its file bytes; null (and a logged error) when they are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary)
    {
        ArgumentNullException.ThrowIfNull(binary);
        return Open(binary, "memory", "AssetBundle.LoadFromMemory");
    }

    private static AssetBundle? Open(byte[] data, string source, string caller)
    {
        try
        {
            var b = Parse(data);
            b.Register();
            return b;
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error($"{caller}: '{source}' is not an asset bundle: {e.Message}");
            return null;
        }
    }

    /// <summary>Every bundle loaded and not unloaded, in load order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (Loaded) return Loaded.ToArray();
    }

    /// <summary>The most recently loaded bundle of that name that is still loaded, or null.</summary>
    public static AssetBundle? FindLoaded(string bundleName)
    {
        lock (Loaded)
        {
            for (int i = Loaded.Count - 1; i >= 0; i--)
                if (Loaded[i].name == bundleName) return Loaded[i];
        }
        return null;
    }

    /// <summary>Parses bundle bytes without listing the bundle as loaded (any thread).</summary>
    internal static AssetBundle Parse(byte[] data)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count == 0 || zip.Entries[0].FullName != IndexEntry)
                throw new InvalidDataException($"its first entry is not \"{IndexEntry}\"");
            var index = JsonNode.Parse(ReadEntry(zip.Entries[0])) as JsonObject
                ?? throw new InvalidDataException("its index is not a JSON object");
            if (index["format"]?.GetValue<int>() != FormatVersion)
                throw new InvalidDataException($"its index format is not {FormatVersion}");
            var bundleName = index["bundle"]?.GetValue<string>() ?? throw new InvalidDataException("its index names no bundle");
            var list = index["assets"] as JsonArray ?? throw new InvalidDataException("its index has no \"assets\" list");
            var entries = new List<BundleEntry>(list.Count);
            foreach (var node in list)
            {
                var a = node as JsonObject ?? throw new InvalidDataException("an index item is not an object");
                var assetName = a["name"]?.GetValue<string>() ?? throw new InvalidDataException("an index item has no name");
                var kindText = a["kind"]?.GetValue<string>() ?? "";
                if (!Enum.TryParse<AssetKind>(kindText, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
                    throw new InvalidDataException($"asset '{assetName}' has the unknown kind '{kindText}'");
                var file = a["file"]?.GetValue<string>() ?? assetName;
                var payload = zip.GetEntry(PayloadFolder + file) ?? throw new InvalidDataException($"the payload of asset '{assetName}' is missing");
                SpriteSettings? sprite = null;
                TextureSettings? texture = null;
                try
                {
                    if (a["sprite"] is JsonObject s) sprite = SpriteSettings.Parse(s.ToJsonString(), $"{bundleName}/{file}");
                    if (a["texture"] is JsonObject t) texture = TextureSettings.Parse(t.ToJsonString(), $"{bundleName}/{file}");
                }
                catch (ContentException e) { throw new InvalidDataException(e.Message); }
                string? page = null;
                RectInt place = default;
                if (kind == AssetKind.Packed)
                {
                    page = a["page"]?.GetValue<string>() ?? throw new InvalidDataException($"packed image '{assetName}' names no atlas page");
                    var p = a["place"] as JsonArray is { Count: 4 } pa ? pa.Select(n => n!.GetValue<int>()).ToArray()
                        : throw new InvalidDataException($"packed image '{assetName}' has no \"place\" [x, y, width, height]");
                    place = new RectInt(p[0], p[1], p[2], p[3]);
                }
                entries.Add(new BundleEntry(assetName, kind, file, ReadEntry(payload), sprite, texture, page, place));
            }
            return new AssetBundle(bundleName, entries);
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry e)
    {
        using var s = e.Open();
        var buffer = new byte[e.Length];
        s.ReadExactly(buffer);
        return buffer;
    }

    internal void Register()
    {
        lock (Loaded) Loaded.Add(this);
    }

    /// <summary>The asset names in the bundle's own order.</summary>
    public string[] GetAllAssetNames() => _entries.Select(e => e.Name).ToArray();

    /// <summary>Whether the bundle has an asset of this name (or payload file name).</summary>
    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>The asset of that name, of any kind; null when absent.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>The asset of that name when it is a <typeparamref name="T"/>; null when absent or of another kind.</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name (or payload file name) when it is of <paramref name="type"/>; null
    /// when absent or of another kind. An image is a <see cref="Texture2D"/>, and also a
    /// <see cref="Sprite"/> when a sprite is asked for.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded("LoadAsset") || name == null || !_byName.TryGetValue(name, out var e)) return null;
        if (e.Kind is AssetKind.Texture or AssetKind.Packed && type == typeof(Sprite)) return SpriteOf(e);
        var o = Take(e);
        return o != null && type.IsInstanceOfType(o) ? o : null;
    }

    /// <summary>Every asset in the bundle's order; an image gives its texture followed by its sprite.</summary>
    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public EngineObject[] LoadAllAssets(Type type)
    {
        if (!CheckLoaded("LoadAllAssets")) return Array.Empty<EngineObject>();
        var result = new List<EngineObject>();
        foreach (var e in _entries)
        {
            var o = Take(e);
            if (o != null && type.IsInstanceOfType(o)) result.Add(o);
            if (e.Kind is AssetKind.Texture or AssetKind.Packed && type.IsAssignableFrom(typeof(Sprite)) && SpriteOf(e) is Sprite s) result.Add(s);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Unloads the bundle: its payloads are released and it leaves the loaded list. With
    /// <paramref name="unloadAllLoadedObjects"/> the objects already taken out are destroyed too;
    /// without it they stay alive (copies of templates are never touched).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        lock (Loaded) Loaded.Remove(this);
        foreach (var e in _entries)
        {
            // A font is shared by every loaded copy of its bundle (see WorldFonts); it stands in
            // for the others while one of them is loaded.
            bool sharedFont = e.Loaded is Font font && HeldByLoadedBundle(font);
            if (e.Loaded is Font unused && !sharedFont) unused.LeaveFallbacks();
            if (unloadAllLoadedObjects)
            {
                DestroyImmediate(e.LoadedSprite);
                if (!sharedFont) DestroyImmediate(e.Loaded);
            }
            e.Loaded = null;
            e.LoadedSprite = null;
        }
        _entries.Clear();
        _byName.Clear();
        destroyed = true;
    }

    internal override void DestroyNow() => Unload(false);

    private static bool HeldByLoadedBundle(Font font)
    {
        lock (Loaded)
        {
            foreach (var b in Loaded)
                foreach (var e in b._entries)
                    if (e.Loaded == font) return true;
        }
        return false;
    }

    private bool CheckLoaded(string what)
    {
        if (!_unloaded) return true;
        EngineLog.Error($"AssetBundle.{what}: bundle '{name}' is unloaded");
        return false;
    }

    private EngineObject? Take(BundleEntry e)
    {
        if (e.Loaded != null) return e.Loaded;
        if (e.Making) throw new InvalidOperationException($"asset {name}/{e.Name} refers to itself");
        e.Making = true;
        try
        {
            e.Loaded = Create(e);
        }
        catch (Exception ex) when (ex is ContentException or InvalidDataException)
        {
            EngineLog.Error(ex.Message);
            return null;
        }
        finally { e.Making = false; }
        if (e.Loaded is Font) AdoptFonts();
        return e.Loaded;
    }

    // The fonts a game ships (its own and the system fonts the builder added) stand in for one
    // another: once one is used, every font of its bundle joins the fallback list, so a
    // Chinese character in a Latin font's text finds the CJK font. They leave the list when the
    // bundle is unloaded, except for the texts still using one of them.
    private void AdoptFonts()
    {
        var fonts = new List<Font>();
        foreach (var entry in _entries)
        {
            if (entry.Kind != AssetKind.Font) continue;
            if (entry.Loaded == null && !entry.Making) Take(entry);
            if (entry.Loaded is not Font f) continue;
            Font.AddFallback(f);
            fonts.Add(f);
        }
        foreach (var f in fonts) f.bundleMates = fonts.Where(other => other != f).ToArray();
    }

    private Sprite? SpriteOf(BundleEntry e)
    {
        if (e.LoadedSprite != null) return e.LoadedSprite;
        // A packed image's texture is cut from its page, and its sprite drawn from the page.
        if (Take(e) is not Texture2D t) return null;
        try
        {
            e.LoadedSprite = Sprite.Create(t, e.Sprite ?? SpriteSettings.Default);
        }
        catch (ArgumentException ex)
        {
            EngineLog.Error($"{name}/{e.File}: {ex.Message}");
            return null;
        }
        return e.LoadedSprite;
    }

    private Texture2D? PageOf(BundleEntry e) =>
        _byName.TryGetValue(e.Page!, out var page) && page.Kind == AssetKind.Atlas ? Take(page) as Texture2D : null;

    // The packed image's own pixels, as a texture of its own with the page's sampling.
    private Texture2D CutFromPage(BundleEntry e)
    {
        var page = PageOf(e) ?? throw new InvalidDataException($"{name}/{e.File}: the atlas page \"{e.Page}\" is not in the bundle");
        var p = e.Place;
        if (p.x < 0 || p.y < 0 || p.width <= 0 || p.height <= 0 || p.xMax > page.width || p.yMax > page.height)
            throw new InvalidDataException($"{name}/{e.File}: place {p} is not inside the {page.width}x{page.height} atlas page \"{e.Page}\"");
        var t = new Texture2D(p.width, p.height) { name = e.Name, filterMode = page.filterMode, wrapMode = page.wrapMode };
        var from = page.rawData;
        var to = t.pixels;
        for (int y = 0; y < p.height; y++)
            from.Slice(((p.y + y) * page.width + p.x) * 4, p.width * 4).CopyTo(to.Slice(y * p.width * 4));
        t.Apply();
        t.CutFrom(page, p);
        return t;
    }

    private static Texture2D DecodeTexture(BundleEntry e)
    {
        var t = Texture2D.Decode(e.Name, e.Payload);
        (e.Texture ?? TextureSettings.Default).ApplyTo(t);
        return t;
    }

    /// <summary>
    /// The asset resolver of templates read from bundles: finds the named bundle among the
    /// loaded ones and takes the asset out of it; a bundle that is not loaded is an error.
    /// </summary>
    public static object? ResolveFromLoaded(AssetReference reference, Type wanted)
    {
        var bundle = FindLoaded(reference.bundle)
            ?? throw new InvalidOperationException($"asset {reference.bundle}/{reference.asset} refers to bundle \"{reference.bundle}\", which is not loaded");
        return bundle.LoadAsset(reference.asset, wanted);
    }

    // A clip's frames: images of this bundle, or of another one that is loaded.
    private Sprite? FindSprite(AssetReference r) =>
        r.bundle == name ? LoadAsset<Sprite>(r.asset) : ResolveFromLoaded(r, typeof(Sprite)) as Sprite;

    private static GameObject ReadTemplate(byte[] payload, string file)
    {
        var text = new TextAsset(file, payload).text;
        var roots = ObjectFile.Parse(text, file, ResolveFromLoaded);
        if (roots.Count != 1)
        {
            foreach (var r in roots) DestroyImmediate(r);
            throw new ContentException(file, "", $"a template holds one object, this one holds {roots.Count}");
        }
        return roots[0];
    }

    private EngineObject Create(BundleEntry e)
    {
        var file = $"{name}/{e.File}";
        return e.Kind switch
        {
            AssetKind.Text => new TextAsset(e.Name, e.Payload),
            AssetKind.Texture or AssetKind.Atlas => DecodeTexture(e),
            AssetKind.Packed => CutFromPage(e),
            AssetKind.Manifest => AssetBundleManifest.Parse(e.Payload, file),
            AssetKind.Template => ReadTemplate(e.Payload, file),
            AssetKind.Audio => new AudioClip(e.Name, e.Payload),
            AssetKind.Animation => RuntimeAnimatorController.Parse(e.Name, e.Payload, file, name, FindSprite),
            AssetKind.Font => Font.CurrentFonts.FromBundle(name, e.Name, e.Payload),
            AssetKind.Localization => LocalizationTable.Parse(e.Name, e.Payload, file),
            _ => throw new InvalidDataException($"{file}: assets of kind {e.Kind} cannot be read by this engine"),
        };
    }
}
