using ZoHost.Scripting;
using System.Text;
using ZoHost.Engine;

namespace ZoHost.Bundler;

/// <summary>
/// Turns <c>scripts/**/*.lua</c> into script bundles named by <see cref="ScriptBundleName"/>, every
/// script scrambled with the script key, plus the manifest bundle named after the platform folder.
/// </summary>
internal static class ScriptBundler
{
    /// <summary>The platform folder of the script bundles, and the name of their manifest bundle (the host's <c>PlatformFolder</c>).</summary>
    public const string PlatformFolder = "Android";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The bundles keyed by file name (the manifest bundle included); faults go to <paramref name="faults"/>.</summary>
    public static SortedDictionary<string, BundleWriter> Build(string contentDir, Faults faults)
    {
        var bundles = new SortedDictionary<string, BundleWriter>(StringComparer.Ordinal);
        var scriptsDir = Path.Combine(contentDir, "scripts");
        if (!Directory.Exists(scriptsDir))
        {
            faults.Add("scripts/", "the folder is missing (the game needs at least scripts/Main.lua)");
            return bundles;
        }
        var owners = new Dictionary<(string, string), string>();
        foreach (var path in ContentFiles.Under(scriptsDir).Where(p => p.EndsWith(".lua", StringComparison.Ordinal)))
        {
            var scriptPath = Path.GetRelativePath(scriptsDir, path).Replace('\\', '/');
            var shown = "scripts/" + scriptPath;
            var (bundle, asset) = ScriptBundleName.For(scriptPath);
            if (bundle == PlatformFolder)
            {
                faults.Add(shown, $"its bundle name \"{bundle}\" is the name of the script manifest bundle");
                continue;
            }
            if (owners.TryGetValue((bundle, asset), out var other))
            {
                faults.Add(shown, $"clashes with {other}: both become {asset} in script bundle {bundle}");
                continue;
            }
            owners[(bundle, asset)] = shown;

            var bytes = File.ReadAllBytes(path);
            try { StrictUtf8.GetString(bytes); }
            catch (DecoderFallbackException e)
            {
                faults.Add(shown, $"is not UTF-8 text (bad byte at offset {e.Index})");
                continue;
            }
            // The VM loads the text as it is; a byte-order mark would be a syntax error there.
            if (bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
            Util.Encrypt(bytes, Encoding.UTF8.GetBytes(Util.luaInfo));

            if (!bundles.TryGetValue(bundle, out var writer)) bundles[bundle] = writer = new BundleWriter(bundle);
            writer.AddText(asset, bytes);
        }
        if (!owners.ContainsKey(("lua", "Main.lua.bytes")) && !faults.Any)
            faults.Add("scripts/Main.lua", "is missing: the game's entry point Main() lives there");

        var manifest = new BundleWriter(PlatformFolder)
            .AddManifest(bundles.Keys.Select(b => new KeyValuePair<string, string[]>(b, Array.Empty<string>())));
        bundles[PlatformFolder] = manifest;
        return bundles;
    }
}
