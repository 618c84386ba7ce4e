using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ZoHost.Engine;

namespace ZoHost.Bundler;

/// <summary>
/// Turns each folder <c>bundles/&lt;name&gt;/</c> into the asset bundle "&lt;name in lower case&gt;",
/// checks every file (images decode, sounds are WAV/Ogg, templates name known components, fields
/// and existing assets), works out the dependencies (bundles the templates refer to, plus
/// <c>deps.json</c>) and adds the manifest bundle "data".
/// </summary>
internal static partial class AssetBundler
{
    /// <summary>
    /// Also the output subfolder in which ContentBuilder saves the asset bundles, so the manifest
    /// itself ends up as data/data.
    /// </summary>
    public const string ManifestBundle = "data";

    private sealed record Asset(string Shown, string FileName, AssetKind Kind, string Name, byte[] Payload)
    {
        public SpriteSettings? Sprite { get; set; }

        /// <summary>Sampling settings of an image's own texture; an image with them is not packed.</summary>
        public TextureSettings? Texture { get; set; }

        /// <summary>The atlas page a packed image went on, and its place there.</summary>
        public string? Page { get; set; }
        public RectInt Place { get; set; }

        /// <summary>Width and height of an image.</summary>
        public (int width, int height) Size { get; init; }
    }

    private sealed class Folder(string name, string shown)
    {
        public string Name { get; } = name;
        public string Shown { get; } = shown;
        public List<Asset> Assets { get; } = new();
        public SortedSet<string> Deps { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, Asset> ByKey { get; } = new(StringComparer.Ordinal);

        /// <summary>Whether the images are packed onto atlas pages (atlas.json: "pack").</summary>
        public bool Pack { get; set; } = true;

        /// <summary>The atlas pages: asset name and PNG payload.</summary>
        public List<(string name, byte[] png)> Pages { get; } = new();
    }

    /// <summary>
    /// Matched against the name already in lower case: "UI-Main" passes as "ui-main", while "-ui"
    /// and "ui.main" fail.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_][a-z0-9_-]*$")]
    private static partial Regex BundleNamePattern();

    /// <summary>
    /// The bundles (and the manifest); with <paramref name="only"/> just those named there, though
    /// every folder is still read and checked, since templates refer across bundles.
    /// </summary>
    public static SortedDictionary<string, BundleWriter> Build(string contentDir, IReadOnlyList<string> fontFolders, Faults faults,
        IReadOnlySet<string>? only = null)
    {
        var folders = ReadFolders(contentDir, faults);
        foreach (var f in folders.Values) ReadFiles(contentDir, f, fontFolders, faults, pack: only == null || only.Contains(f.Name));
        CheckTemplates(folders, faults);
        foreach (var name in only ?? (IEnumerable<string>)Array.Empty<string>())
            if (!folders.ContainsKey(name)) faults.Add($"bundles/{name}/", "no such bundle folder");

        var writers = new SortedDictionary<string, BundleWriter>(StringComparer.Ordinal);
        foreach (var f in folders.Values.Where(f => only == null || only.Contains(f.Name))) writers[f.Name] = Writer(f);
        writers[ManifestBundle] = new BundleWriter(ManifestBundle)
            .AddManifest(folders.Values.Select(f => new KeyValuePair<string, string[]>(f.Name, f.Deps.ToArray())));
        return writers;
    }

    private static SortedDictionary<string, Folder> ReadFolders(string contentDir, Faults faults)
    {
        var folders = new SortedDictionary<string, Folder>(StringComparer.Ordinal);
        var root = Path.Combine(contentDir, "bundles");
        // Having no bundles folder is allowed and leaves the manifest as the only bundle.
        if (!Directory.Exists(root)) return folders;
        foreach (var file in Directory.EnumerateFiles(root).Order(StringComparer.Ordinal))
        {
            if (!Path.GetFileName(file).StartsWith('.'))
                faults.Add("bundles/" + Path.GetFileName(file), "files belong in a bundle folder, bundles/<name>/");
        }
        // The fixed order decides which folder wins a clash: "UI" sorts before "ui", so "UI" is
        // kept and the fault is reported on "ui".
        foreach (var dir in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            var folderName = Path.GetFileName(dir);
            if (folderName.StartsWith('.')) continue;
            var shown = $"bundles/{folderName}/";
            var name = folderName.ToLowerInvariant();
            if (!BundleNamePattern().IsMatch(name))
                faults.Add(shown, $"\"{folderName}\" cannot name a bundle: use letters, digits, '_' and '-'");
            else if (name == ManifestBundle)
                faults.Add(shown, $"the bundle name \"{ManifestBundle}\" is taken by the bundle manifest");
            else if (folders.TryGetValue(name, out var other))
                faults.Add(shown, $"clashes with {other.Shown}: both make the bundle \"{name}\"");
            else
                folders[name] = new Folder(name, shown);
        }
        return folders;
    }

    private static void ReadFiles(string contentDir, Folder folder, IReadOnlyList<string> fontFolders, Faults faults, bool pack)
    {
        var dir = Path.Combine(contentDir, folder.Shown);
        var sidecars = new List<(string path, string shown, string key)>();
        var textureSidecars = new List<(string path, string shown, string key)>();
        foreach (var path in ContentFiles.Under(dir))
        {
            var rel = Path.GetRelativePath(dir, path).Replace('\\', '/');
            var shown = folder.Shown + rel;
            var fileName = Path.GetFileName(rel);
            if (rel == AssetFileKind.DepsFile) { ReadDeps(path, shown, folder, faults); continue; }
            if (rel == AssetFileKind.SystemFontsFile) { AddSystemFonts(path, shown, folder, fontFolders, faults); continue; }
            if (rel == AssetFileKind.AtlasFile) { ReadAtlasSettings(path, shown, folder, faults); continue; }
            if (fileName.EndsWith(AssetFileKind.TextureSuffix, StringComparison.OrdinalIgnoreCase))
            {
                textureSidecars.Add((path, shown, RelKey(rel, fileName[..^AssetFileKind.TextureSuffix.Length])));
                continue;
            }
            if (fileName.EndsWith(AssetFileKind.SpriteSuffix, StringComparison.OrdinalIgnoreCase))
            {
                sidecars.Add((path, shown, RelKey(rel, fileName[..^AssetFileKind.SpriteSuffix.Length])));
                continue;
            }
            var (kind, name) = AssetFileKind.Of(fileName);
            var payload = File.ReadAllBytes(path);
            if (Check(kind, name, payload, shown, out var size) is string problem) { faults.Add(shown, problem); continue; }
            Add(folder, new Asset(shown, fileName, kind, name, payload) { Size = size }, faults);
        }
        foreach (var (path, shown, key) in sidecars) ApplySprite(folder, path, shown, key, faults);
        foreach (var (path, shown, key) in textureSidecars) ApplyTexture(folder, path, shown, key, faults);
        if (folder.Pack && pack) PackImages(folder, faults);
    }

    private static void ReadAtlasSettings(string path, string shown, Folder folder, Faults faults)
    {
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject o)
            {
                faults.Add(shown, "expected a JSON object, such as {\"pack\": false}");
                return;
            }
            foreach (var (key, value) in o)
            {
                if (key != "pack") faults.Add(shown, $"{key}: unknown key (keys: pack)");
                else if (value?.GetValueKind() is JsonValueKind.True or JsonValueKind.False) folder.Pack = value.GetValue<bool>();
                else faults.Add(shown, "pack: expected true or false");
            }
        }
        catch (JsonException e) { faults.Add(shown, $"invalid JSON: {e.Message}"); }
    }

    private static Asset? ImageFor(Folder folder, string key) =>
        folder.Assets.FirstOrDefault(a => a.Kind == AssetKind.Texture && RelKey(a.Shown[folder.Shown.Length..], a.Name) == key);

    private static void ApplyTexture(Folder folder, string path, string shown, string key, Faults faults)
    {
        var name = key[(key.LastIndexOf('/') + 1)..];
        var image = ImageFor(folder, key);
        if (image == null)
        {
            faults.Add(shown, $"texture settings for \"{name}\", but there is no image {name}.png or {name}.jpg beside it");
            return;
        }
        try { image.Texture = TextureSettings.Parse(File.ReadAllText(path), shown); }
        catch (ContentException e) { faults.Add(e.Message); }
    }

    /// <summary>
    /// Puts the folder's images onto atlas pages, so sprites of one bundle draw from one texture
    /// and batch together. An image with texture settings of its own keeps its own texture (a
    /// repeating or point-sampled image cannot share a page's sampling).
    /// </summary>
    private static void PackImages(Folder folder, Faults faults)
    {
        var images = new List<Asset>();
        foreach (var a in folder.Assets.Where(a => a.Kind == AssetKind.Texture && a.Texture == null))
        {
            var (width, height) = a.Size;
            if (width > AtlasPacker.MaxImageSide || height > AtlasPacker.MaxImageSide)
            {
                var field = width > AtlasPacker.MaxImageSide ? $"width: {width}" : $"height: {height}";
                faults.Add(a.Shown, $"{field} pixels is too large for an atlas page (at most {AtlasPacker.MaxImageSide} pixels a side, " +
                                    $"{AtlasPacker.MaxPageSize} with the extruded edges); put it in a folder with {AssetFileKind.AtlasFile} " +
                                    $"{{\"pack\": false}}, or give it a {a.Name}{AssetFileKind.TextureSuffix}");
                continue;
            }
            images.Add(a);
        }
        if (images.Count == 0) return;
        var textures = images.Select(a => Texture2D.Decode(a.Name, a.Payload)).ToList();
        try
        {
            var (pages, places) = AtlasPacker.Pack(textures);
            for (int p = 0; p < pages.Count; p++)
            {
                folder.Pages.Add((AtlasPageName(p), pages[p].EncodeToPNG()));
                EngineObject.DestroyImmediate(pages[p]);
            }
            for (int i = 0; i < images.Count; i++)
            {
                images[i].Page = AtlasPageName(places[i].page);
                images[i].Place = places[i].place;
            }
        }
        finally
        {
            foreach (var t in textures) EngineObject.DestroyImmediate(t);
        }
    }

    // Content files whose names start with "." are never read, so no asset can take a page's name.
    private static string AtlasPageName(int page) => $".atlas{page}";

    /// <summary>
    /// Gives an image and its settings file the same key: "icons/btn.png" with name "btn" and
    /// "icons/btn.sprite.json" both yield "icons/btn". A file at the top yields just its name.
    /// </summary>
    private static string RelKey(string rel, string name)
    {
        var d = Path.GetDirectoryName(rel)?.Replace('\\', '/') ?? "";
        return d.Length == 0 ? name : d + "/" + name;
    }

    /// <summary>Why the payload cannot be used as that kind, or null when it can.</summary>
    private static string? Check(AssetKind kind, string name, byte[] payload, string shown, out (int, int) size)
    {
        size = default;
        try
        {
            // Text assets and templates have no case and pass; templates can only be checked once
            // the other bundles are known, in CheckTemplates.
            switch (kind)
            {
                case AssetKind.Texture:
                    var t = Texture2D.Decode(name, payload);
                    size = (t.width, t.height);
                    // The decoding only proves the image readable and gives its size; the bundle
                    // gets the file's own bytes, so the texture is dropped.
                    EngineObject.DestroyImmediate(t);
                    break;
                case AssetKind.Audio:
                    // Bytes 4 to 7 hold the RIFF length and are not compared. The length test
                    // comes first because slicing a payload under 12 bytes would throw.
                    bool wav = payload.Length >= 12 && payload.AsSpan(0, 4).SequenceEqual("RIFF"u8) && payload.AsSpan(8, 4).SequenceEqual("WAVE"u8);
                    bool ogg = payload.AsSpan().StartsWith("OggS"u8);
                    if (!wav && !ogg) return "is not a WAV or Ogg sound file";
                    break;
                case AssetKind.Font:
                    if (!Font.IsFontFile(payload)) return "is not a TrueType or OpenType font file";
                    break;
                case AssetKind.Animation:
                    RuntimeAnimatorController.Parse(name, payload, shown);
                    break;
                case AssetKind.Localization:
                    LocalizationTable.Parse(name, payload, shown);
                    break;
            }
        }
        catch (InvalidDataException) { return "is not a PNG or JPEG image that can be decoded"; }
        catch (ContentException e) { return e.Where.Length == 0 ? e.Problem : $"{e.Where}: {e.Problem}"; }
        return null;
    }

    /// <summary>
    /// Subfolders do not count in the keys, so "a/btn.png" and "b/btn.png" clash, as do "btn.png"
    /// and "btn.wav" over "btn". The asset added first stays.
    /// </summary>
    private static void Add(Folder folder, Asset asset, Faults faults)
    {
        // Both keys are tested before either is stored, so a refused asset leaves no trace in the
        // folder. Distinct covers a file without a suffix, whose name equals its file name.
        foreach (var key in new[] { asset.Name, asset.FileName }.Distinct())
        {
            if (folder.ByKey.TryGetValue(key, out var other))
            {
                faults.Add(asset.Shown, $"clashes with {other.Shown}: both are called \"{key}\" in bundle \"{folder.Name}\"");
                return;
            }
        }
        folder.ByKey[asset.Name] = asset;
        folder.ByKey[asset.FileName] = asset;
        folder.Assets.Add(asset);
    }

    private static void ApplySprite(Folder folder, string path, string shown, string key, Faults faults)
    {
        var name = key[(key.LastIndexOf('/') + 1)..];
        var image = ImageFor(folder, key);
        if (image == null)
        {
            faults.Add(shown, $"sprite settings for \"{name}\", but there is no image {name}.png or {name}.jpg beside it");
            return;
        }
        try
        {
            var settings = SpriteSettings.Parse(File.ReadAllText(path), shown);
            var (width, height) = image.Size;
            if (settings.rect is Rect r && (r.xMax > width || r.yMax > height))
                faults.Add(shown, $"rect: {r} is not inside the {width}x{height} image {image.FileName}");
            else image.Sprite = settings;
        }
        catch (ContentException e) { faults.Add(e.Message); }
    }

    /// <summary>
    /// Null means the fault is already recorded, so callers just return. A returned list holds
    /// strings only, which lets them read each entry without a null or type check; it may be empty.
    /// </summary>
    private static JsonArray? ReadList(string path, string shown, Faults faults)
    {
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonArray a && a.All(n => n?.GetValueKind() == JsonValueKind.String)) return a;
            faults.Add(shown, "expected a JSON array of names, such as [\"common\"]");
        }
        catch (JsonException e) { faults.Add(shown, $"invalid JSON: {e.Message}"); }
        return null;
    }

    private static void ReadDeps(string path, string shown, Folder folder, Faults faults)
    {
        if (ReadList(path, shown, faults) is not JsonArray list) return;
        foreach (var n in list)
        {
            var dep = n!.GetValue<string>();
            if (dep == folder.Name) faults.Add(shown, $"bundle \"{dep}\" cannot depend on itself");
            else folder.Deps.Add(dep); // checked against the bundle folders once all are known
        }
    }

    private static void AddSystemFonts(string path, string shown, Folder folder, IReadOnlyList<string> fontFolders, Faults faults)
    {
        if (ReadList(path, shown, faults) is not JsonArray list) return;
        foreach (var n in list)
        {
            var fileName = n!.GetValue<string>();
            // Accepts a bare file name only: "sub/a.ttf" differs from its last part "a.ttf". The
            // names "." and ".." equal their own last part, so they are tested separately.
            if (fileName.Length == 0 || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
            {
                faults.Add(shown, $"\"{fileName}\" is not a font file name");
                continue;
            }
            // Matches from the existing folders are pooled and the ordinally first full path wins,
            // so "/usr/local/share/fonts/a.ttf" is taken before "/usr/share/fonts/a.ttf".
            var found = fontFolders.Where(Directory.Exists)
                .SelectMany(d => Directory.EnumerateFiles(d, fileName, SearchOption.AllDirectories))
                .Order(StringComparer.Ordinal).FirstOrDefault();
            if (found == null)
            {
                faults.Add(shown, $"system font \"{fileName}\" is not installed (looked in {string.Join(", ", fontFolders)})");
                continue;
            }
            var payload = File.ReadAllBytes(found);
            var (kind, name) = AssetFileKind.Of(fileName);
            if (kind != AssetKind.Font || !Font.IsFontFile(payload)) faults.Add(shown, $"{found} is not a TrueType or OpenType font file");
            else Add(folder, new Asset(shown, fileName, kind, name, payload), faults);
        }
    }

    /// <summary>
    /// Reads every template against the bundles being built, so an unknown component or field,
    /// a bad value or a reference to a missing asset is found now, and records the bundles each
    /// template refers to as dependencies of its bundle.
    /// </summary>
    private static void CheckTemplates(SortedDictionary<string, Folder> folders, Faults faults)
    {
        foreach (var f in folders.Values)
        {
            foreach (var dep in f.Deps.ToArray())
            {
                if (folders.ContainsKey(dep)) continue;
                faults.Add(f.Shown + AssetFileKind.DepsFile, $"bundle \"{dep}\" does not exist (no folder bundles/{dep}/)");
                f.Deps.Remove(dep);
            }
        }
        if (!folders.Values.Any(f => f.Assets.Any(a => a.Kind is AssetKind.Template or AssetKind.Animation))) return;

        var loaded = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
        try
        {
            foreach (var f in folders.Values)
                loaded[f.Name] = AssetBundle.LoadFromMemory(Writer(f).ToBytes()) ?? throw new InvalidOperationException($"bundle {f.Name} does not read back");
            foreach (var f in folders.Values)
            {
                foreach (var a in f.Assets.Where(a => a.Kind == AssetKind.Animation).ToArray())
                    CheckClipSprites(f, a, folders, loaded, faults);
            }
            foreach (var f in folders.Values)
            {
                foreach (var t in f.Assets.Where(a => a.Kind == AssetKind.Template).ToArray())
                    CheckTemplate(f, t, folders, loaded, faults);
            }
        }
        finally
        {
            foreach (var b in loaded.Values) b.Unload(true);
        }
    }

    /// <summary>
    /// Throws on malformed bytes instead of putting replacement characters in, which is how
    /// CheckTemplate notices text that is not UTF-8.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static void CheckTemplate(Folder f, Asset t, SortedDictionary<string, Folder> folders, Dictionary<string, AssetBundle> loaded, Faults faults)
    {
        string text;
        try { text = StrictUtf8.GetString(t.Payload.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? t.Payload[3..] : t.Payload); }
        catch (DecoderFallbackException) { faults.Add(t.Shown, "is not UTF-8 text"); f.Assets.Remove(t); return; }

        var refersTo = new SortedSet<string>(StringComparer.Ordinal);
        var clipFiles = new Dictionary<RuntimeAnimatorController, string>(ReferenceEqualityComparer.Instance);
        object? Resolve(AssetReference r, Type wanted)
        {
            if (!folders.ContainsKey(r.bundle))
                throw new InvalidOperationException($"asset {r.bundle}/{r.asset}: there is no bundle \"{r.bundle}\" (no folder bundles/{r.bundle}/; bundle names are lower case)");
            if (r.bundle != f.Name) refersTo.Add(r.bundle);
            var found = loaded[r.bundle].LoadAsset(r.asset, wanted);
            if (found is RuntimeAnimatorController c && folders[r.bundle].ByKey.TryGetValue(r.asset, out var file)) clipFiles[c] = file.Shown;
            return found;
        }

        List<GameObject> roots;
        try { roots = ObjectFile.Parse(text, t.Shown, Resolve); }
        catch (ContentException e)
        {
            faults.Add(e.Message);
            f.Assets.Remove(t);
            return;
        }
        if (roots.Count != 1) faults.Add(t.Shown, $"a template holds one object, this one holds {roots.Count}");
        foreach (var r in roots) CheckAnimated(r, t.Shown, clipFiles, faults);
        foreach (var r in roots) EngineObject.DestroyImmediate(r);
        f.Deps.UnionWith(refersTo);
    }

    /// <summary>
    /// The bundle of a folder: templates first (a window or sound bundle is used through its first
    /// asset), then the rest, each in file order, then the atlas pages.
    /// </summary>
    private static BundleWriter Writer(Folder f)
    {
        var w = new BundleWriter(f.Name);
        foreach (var a in f.Assets.Where(a => a.Kind == AssetKind.Template).Concat(f.Assets.Where(a => a.Kind != AssetKind.Template)))
        {
            if (a.Page != null) w.AddPacked(a.Name, a.FileName, a.Sprite, a.Page, a.Place);
            else w.Add(a.Name, a.Kind, a.FileName, a.Payload, a.Sprite, a.Texture);
        }
        foreach (var (name, png) in f.Pages) w.Add(name, AssetKind.Atlas, name + ".png", png);
        return w;
    }
}
